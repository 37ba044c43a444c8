/*
 * Generates the Lua API reference as text and either writes it to a file or, with --check,
 * compares it with the file there. The target is --out or, without it, a fixed path in the
 * repository, which must then be found. The exit code carries the outcome, so the check can serve
 * in a script.
 */
using Tessel.Tools.Api;

namespace Tessel.Tools.Commands;

/// <summary>Writes (or checks) the Lua API reference, docs/lua-api.md, from the script host's bindings.</summary>
public sealed class ApiCommand : ToolCommand
{
    public override string Name => "api";
    public override string Summary => "write docs/lua-api.md, the Lua API reference, from the bindings";

    protected override IEnumerable<System.CommandLine.Symbol> Declare() =>
    [
        Flag("--check", "write nothing; exit 0 when the file matches the bindings, 1 when it differs"),
        Text("--out", "FILE", $"the file to write or check (default: {LuaApiReference.RelativePath} of this repository)"),
    ];

    public override async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var a = Parse(args);
        var check = a.GetValue<bool>("--check");
        var target = a.GetValue<string>("--out");

        if (target is null)
        {
            // The repository is looked for only without --out, so the command also runs outside a
            // checkout when given a file.
            var repo = PlayPlayer.FindRepoRoot();
            if (repo is null)
            {
                error.WriteLine($"tessel api: no {PlayPlayer.SolutionFile} above {AppContext.BaseDirectory} or the working directory; give --out FILE");
                return ExitCodes.Failed;
            }
            target = Path.Join(repo, LuaApiReference.RelativePath);
        }
        target = Path.GetFullPath(target);

        var text = LuaApiReference.Generate();
        if (check)
        {
            // The whole text must be equal, line endings included; a missing file fails like a
            // differing one, with its own wording.
            if (File.Exists(target) && await File.ReadAllTextAsync(target) == text)
            {
                output.WriteLine($"{target} matches the bindings");
                return ExitCodes.Ok;
            }
            var state = File.Exists(target) ? "differs from the bindings" : "is missing";
            error.WriteLine($"tessel api: {target} {state}; run `tessel api` ({LuaApiReference.RegenerateCommand}) to write it");
            return ExitCodes.Failed;
        }
        try
        {
            // Creates a missing folder for --out; for a path already there it does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            await File.WriteAllTextAsync(target, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tessel api: cannot write {target}: {e.Message}");
            return ExitCodes.Failed;
        }
        output.WriteLine($"wrote {target}");
        return ExitCodes.Ok;
    }
}
