using Tessel.Engine;

namespace Tessel.Shell;

/// <summary>Makes the shell's components known to scene files; call once before the first scene loads.</summary>
public static class ShellRuntime
{
    private static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        ComponentRegistry.RegisterAll(typeof(ShellRuntime).Assembly);
    }
}
