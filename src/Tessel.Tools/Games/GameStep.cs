namespace Tessel.Tools.Games;

/// <summary>
/// A step of a game that tessel runs: its build step (before the bundles are built) or its server
/// (beside a play run). The working directory is the game folder.
/// </summary>
public abstract record GameStep(IReadOnlyList<string> Args)
{
    /// <summary>How the step is named in lines and errors.</summary>
    public abstract string Describe();
}

/// <summary>A .NET project of the game folder: built with `dotnet build -c Release`, its output run with `dotnet`.</summary>
public sealed record ProjectStep(string Project, IReadOnlyList<string> Args) : GameStep(Args)
{
    public override string Describe() => Project;
}

/// <summary>A program run as given, without a shell.</summary>
public sealed record CommandStep(string Program, IReadOnlyList<string> Args) : GameStep(Args)
{
    public override string Describe() => string.Join(' ', [Program, .. Args]);
}
