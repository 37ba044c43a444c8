namespace Tessel.Tools.Commands;

/// <summary>One word of the `tessel` command.</summary>
public interface ICommand
{
    string Name { get; }

    /// <summary>One line for the command list.</summary>
    string Summary { get; }

    /// <summary>The full help text, ending in a line end.</summary>
    string Usage { get; }

    /// <summary>Runs with the arguments after the command word; returns the exit code. Throws <see cref="UsageException"/> on bad arguments.</summary>
    Task<int> RunAsync(string[] args, TextWriter output, TextWriter error);
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;
}

/// <summary>The arguments do not make a valid call of the command.</summary>
public sealed class UsageException(string message) : Exception(message);
