/*
 * Runs the Python generator into a temporary file and compares the result with the committed
 * invokers, so neither can change without the other. It needs python3 on the path and the
 * repository's source tree at hand.
 */
using System.Diagnostics;
using Tessel.Testing;

namespace Tessel.Scripting.Tests;

/// <summary>The committed thunks are exactly what their generator writes: an edit to either shows here.</summary>
public sealed class GeneratedInvokersTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test runs on the same machine from writing to one file.
    /// </summary>
    private readonly string output = Path.Combine(Path.GetTempPath(), $"tessel-invokers-{Guid.NewGuid():N}.g.cs");

    /// <summary>
    /// File.Delete does nothing when the file is absent, so cleanup also works after a generator
    /// that wrote nothing.
    /// </summary>
    public void Dispose() => File.Delete(output);

    [Fact]
    public void Regenerating_the_invokers_gives_the_committed_file()
    {
        var binding = Path.Combine(RepositoryRoot.Path, "src", "Tessel.Scripting", "Binding");
        var start = new ProcessStartInfo("python3") { WorkingDirectory = binding, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("gen_invokers.py");
        start.ArgumentList.Add(output);
        using var python = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start (it is a prerequisite of the tests)");
        // Standard error is drained before the wait; a child blocked on a full pipe would never
        // exit.
        var errors = python.StandardError.ReadToEnd();
        Assert.True(python.WaitForExit(TimeSpan.FromSeconds(60)), "the generator did not finish");
        Assert.True(python.ExitCode == 0, "the generator failed: " + errors);
        var committed = File.ReadAllText(Path.Combine(binding, "Invokers.g.cs"));
        Assert.True(committed == File.ReadAllText(output),
            "Invokers.g.cs differs from what gen_invokers.py writes: edit the generator, then run it in src/Tessel.Scripting/Binding");
    }
}
