using Tessel.Scripting;
using Tessel.Shell.Boot;

namespace Tessel.Shell.Bindings;

/// <summary>Every class of the shell the scripts see, declared over one host's shell.</summary>
public static class ShellBindings
{
    public static void Declare(LuaBinder b, ShellServices shell)
    {
        var host = shell.Host;
        BootBindings.Declare(b, shell);
        ResourceBindings.Declare(b, shell.Session);
        ManifestBindings.Declare(b);
        ScriptBindings.Declare(b);
        UiBindings.Declare(b, host);
        NetBindings.Declare(b, shell);
        SocketBindings.Declare(b, shell);
        CompressBindings.Declare(b, shell);
        FileBindings.Declare(b, shell);
        PlatformBindings.Declare(b, host);
        BridgeBindings.Declare(b, shell);
        PlatformBindings.DeclarePackageInstall(FileBindings.DeclareText(b.StaticClass("Util").AllowNew(), shell), shell);
    }
}
