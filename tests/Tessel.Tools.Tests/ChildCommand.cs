using System.Diagnostics;
using System.Text;

namespace Tessel.Tools.Tests;

/// <summary>
/// A command run as a user would run it from a shell, in a folder and an environment of the
/// test's own: the variables MSBuild and the test host set for themselves are left out, so a
/// `dotnet` started here sees the machine as a terminal does.
/// </summary>
internal sealed class ChildCommand(string workingDirectory, IReadOnlyDictionary<string, string> environment)
{
    private static readonly string[] HostPrefixes = ["MSBUILD", "VSTEST", "TESTINGPLATFORM", "DOTNET_HOST_PATH"];

    public string WorkingDirectory { get; } = workingDirectory;

    private ProcessStartInfo Info(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = WorkingDirectory,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var name in start.Environment.Keys.ToList())
            if (HostPrefixes.Any(p => name.StartsWith(p, StringComparison.OrdinalIgnoreCase))) start.Environment.Remove(name);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Runs to the end (killed after <paramref name="timeout"/>); fails with the output when the exit code is not 0.</summary>
    public async Task<string> RunAsync(TimeSpan timeout, string program, params string[] args)
    {
        var running = Start(program, args);
        var code = await running.ExitAsync(timeout);
        Assert.True(code == 0, $"`{program} {string.Join(' ', args)}` exited with {code}:\n{running.Output}");
        return running.Output;
    }

    public Running Start(string program, params string[] args) => new(Process.Start(Info(program, args))!);

    /// <summary>A started command; its output and error lines are collected in one text, in the order they came.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder lines = new();
        private readonly Task pumps;
        private readonly List<(string Text, TaskCompletionSource Seen)> watches = [];

        public Running(Process process)
        {
            this.process = process;
            process.StandardInput.Close();
            pumps = Task.WhenAll(Pump(process.StandardOutput), Pump(process.StandardError));
        }

        public int Id => process.Id;

        public string Output
        {
            get { lock (lines) return lines.ToString(); }
        }

        private async Task Pump(StreamReader from)
        {
            while (await from.ReadLineAsync() is { } line)
            {
                lock (lines)
                {
                    lines.AppendLine(line);
                    foreach (var w in watches.Where(w => line.Contains(w.Text, StringComparison.Ordinal))) w.Seen.TrySetResult();
                }
            }
        }

        /// <summary>Waits for a line holding <paramref name="text"/>; fails with the output when the command ends first or the time is up.</summary>
        public async Task WaitForLineAsync(string text, TimeSpan timeout)
        {
            var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (lines)
            {
                if (lines.ToString().Split('\n').Any(l => l.Contains(text, StringComparison.Ordinal))) return;
                watches.Add((text, seen));
            }
            var ended = process.WaitForExitAsync();
            var first = await Task.WhenAny(seen.Task, ended, Task.Delay(timeout));
            if (first == seen.Task) return;
            await Task.WhenAny(pumps, Task.Delay(TimeSpan.FromSeconds(5)));
            Assert.Fail((first == ended ? $"the command exited with {process.ExitCode} before a line holding \"{text}\"" : $"no line holding \"{text}\" within {timeout.TotalSeconds:0} s") + $":\n{Output}");
        }

        /// <summary>Waits for the end (killing the command after <paramref name="timeout"/>) and returns the exit code.</summary>
        public async Task<int> ExitAsync(TimeSpan timeout)
        {
            try { await process.WaitForExitAsync().WaitAsync(timeout); }
            catch (TimeoutException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the command did not end within {timeout.TotalSeconds:0} s:\n{Output}");
            }
            await pumps.WaitAsync(TimeSpan.FromSeconds(10));
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }
}
