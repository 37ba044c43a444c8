using System.CommandLine;
using Tessel.Player;

namespace Tessel.Tools.Commands;

/// <summary>
/// A command whose options are declared once for System.CommandLine, which parses them (with
/// response files, "--name=value" and help) for the command and renders its help text.
/// </summary>
public abstract class ToolCommand : ICommand
{
    public abstract string Name { get; }
    public abstract string Summary { get; }

    /// <summary>Text after the option list: formats, examples.</summary>
    protected virtual string Notes => "";

    /// <summary>The command's options and arguments, made afresh for each parse.</summary>
    protected abstract IEnumerable<Symbol> Declare();

    /// <summary>The command as System.CommandLine sees it (play passes the player's options on).</summary>
    public Command Command()
    {
        var command = new Command(Name, Summary);
        foreach (var symbol in Declare())
        {
            if (symbol is Option option) command.Add(option);
            else if (symbol is Argument argument) command.Add(argument);
        }
        return command;
    }

    public string Usage
    {
        get
        {
            var text = new StringWriter();
            new RootCommand { Command() }.Parse([Name, "--help"]).Invoke(new InvocationConfiguration { Output = text });
            var usage = text.ToString().TrimEnd().Replace("tessel.dll", "tessel", StringComparison.Ordinal) + "\n";
            return Notes.Length == 0 ? usage : usage + "\n" + Notes.TrimEnd() + "\n";
        }
    }

    /// <summary>Parses <paramref name="args"/>; throws <see cref="UsageException"/> with one line on the first error.</summary>
    protected ParseResult Parse(string[] args, Action<Command>? adjust = null)
    {
        var command = Command();
        adjust?.Invoke(command);
        var result = new RootCommand { command }.Parse([Name, .. args]);
        if (CommandLineErrors.FirstError(result) is { } error) throw new UsageException(error);
        return result;
    }

    public abstract Task<int> RunAsync(string[] args, TextWriter output, TextWriter error);

    protected static Option<string> Text(string name, string helpName, string description) =>
        new(name) { Description = description, HelpName = helpName };

    protected static Option<string[]> Many(string name, string helpName, string description) =>
        new(name) { Description = description, HelpName = helpName, Arity = ArgumentArity.OneOrMore };

    protected static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>A whole number from 0 to <paramref name="max"/>.</summary>
    protected static Option<int> Count(string name, string description, int max = 100, int fallback = 0, string helpName = "N") => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n <= max) return n;
            r.AddError($"{name} needs a number from 0 to {max}, got \"{text}\"");
            return 0;
        },
    };

    protected static Option<int> Port(string name, int fallback, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port <= 65535) return port;
            r.AddError($"{name} needs a port from 0 to 65535, got \"{text}\"");
            return 0;
        },
    };
}
