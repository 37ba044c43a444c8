using Tessel.Engine;
using Tessel.Shell.Boot;

namespace Tessel.Shell;

/// <summary>How the shell's components, which the engine creates by type, reach the shell of the host they live in.</summary>
public static class ShellOfHost
{
    /// <summary>The shell <see cref="ShellServices.Build"/> gave <paramref name="host"/>.</summary>
    public static ShellServices Shell(this EngineHost host) => host.Services.Get<ShellServices>();
}
