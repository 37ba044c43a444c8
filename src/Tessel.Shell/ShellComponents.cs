using Tessel.Engine;

namespace Tessel.Shell;

/// <summary>Makes the shell's components known to a host's scene files.</summary>
public static class ShellComponents
{
    public static void RegisterIn(ComponentRegistry registry) => registry.RegisterAll(typeof(ShellComponents).Assembly);
}
