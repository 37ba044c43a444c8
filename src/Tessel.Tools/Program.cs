/*
 * Turns the first word of the command line into a command, runs it with the remaining words and
 * returns its exit code to the shell. Help and version requests are answered before any lookup,
 * and a command's own help before it runs. Usage text asked for goes to standard output,
 * complaints to standard error.
 */
using Tessel.Tools.Commands;

namespace Tessel.Tools;

/// <summary>The `tessel` command: dispatches to one command per word.</summary>
public static class Program
{
    /// <summary>Every command the tool knows; a new command is one more entry here and one file in Commands/.</summary>
    public static IReadOnlyList<ICommand> Commands { get; } =
    [
        new BuildCommand(),
        new PublishCommand(),
        new ServeCommand(),
        new PlayCommand(),
        new KeygenCommand(),
        new ApiCommand(),
        new ChatServerCommand(),
    ];

    public static async Task<int> Main(string[] args)
    {
        // An empty command line prints the same overview as a help request but returns the usage
        // code, so a script that forgot the command sees a failure.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            // An unknown topic gives null and so falls back to the overview, still with the
            // success code.
            var topic = args.Length > 1 ? Find(args[1]) : null;
            Console.Out.Write(topic?.Usage ?? Overview());
            return args.Length == 0 ? ExitCodes.Usage : ExitCodes.Ok;
        }
        if (args[0] is "--version")
        {
            Console.Out.WriteLine("tessel " + Player.ProductVersion.From(typeof(Program).Assembly));
            return ExitCodes.Ok;
        }
        var command = Find(args[0]);
        if (command is null)
        {
            // Compares only the first two characters, in list order: "pubish" is cut to "pu",
            // which finds publish. The Math.Min keeps a one-letter word from overrunning the
            // slice.
            var near = Commands.Select(c => c.Name).FirstOrDefault(n => n.StartsWith(args[0][..Math.Min(2, args[0].Length)], StringComparison.Ordinal));
            Console.Error.WriteLine($"tessel: unknown command \"{args[0]}\"" + (near is null ? "" : $"; did you mean {near}?") + " (see `tessel --help`)");
            return ExitCodes.Usage;
        }
        var rest = args[1..];
        // After a lone "--" the words are another program's (play hands them to the game's server).
        if (rest.TakeWhile(a => a != "--").Any(a => a is "--help" or "-h"))
        {
            Console.Out.Write(command.Usage);
            return ExitCodes.Ok;
        }
        try
        {
            // Only UsageException becomes a message and exit code here; other exceptions leave
            // Main.
            return await command.RunAsync(rest, Console.Out, Console.Error);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"tessel {command.Name}: {e.Message} (see `tessel {command.Name} --help`)");
            return ExitCodes.Usage;
        }
    }

    private static ICommand? Find(string name) => Commands.FirstOrDefault(c => c.Name == name);

    private static string Overview()
    {
        var text = new System.Text.StringBuilder("usage: tessel <command> [options]\n\ncommands:\n");
        // Names are padded to twelve columns; a longer one would push its summary out of line.
        foreach (var c in Commands) text.Append($"  {c.Name,-12}{c.Summary}\n");
        text.Append("\n`tessel <command> --help` shows a command's options; `tessel --version` the tool's version.\n");
        return text.ToString();
    }
}
