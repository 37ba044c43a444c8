using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>
/// The "scriptSandbox" setting. The sandbox is on unless it says "false" (or "0", "off"): a
/// development tool that needs the whole library (a debugger, a profiler) turns it off; the
/// content of a release never should, so a host that runs without it says so when it starts.
/// </summary>
public static class ScriptSandboxSetting
{
    public const string Name = "scriptSandbox";

    /// <summary>The line a host logs as a warning when it starts with the sandbox off.</summary>
    public const string OffWarning = "scriptSandbox=false: scripts reach files, processes and native code of this machine (for development tools only)";

    /// <summary>False only when the setting turns the sandbox off.</summary>
    public static bool IsOn(Settings settings) =>
        settings.Get(Name)?.Trim().ToLowerInvariant() is not ("false" or "0" or "off" or "no");
}
