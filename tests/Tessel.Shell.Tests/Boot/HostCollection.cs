namespace Tessel.Shell.Tests;

/// <summary>
/// Tests that create an engine host (the process's current host) or touch the shell's static
/// state run in this collection, one at a time and apart from the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "engine host";
}
