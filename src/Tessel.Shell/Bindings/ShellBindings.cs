using Tessel.Scripting;
using Tessel.Shell.Boot;

namespace Tessel.Shell.Bindings;

/// <summary>Every class of the shell the scripts see, declared for one host's session.</summary>
public static class ShellBindings
{
    public static void Declare(LuaBinder b, ShellSession session)
    {
        var host = session.Host;
        BootBindings.Declare(b, session);
        ResourceBindings.Declare(b, session);
        ManifestBindings.Declare(b);
        ScriptBindings.Declare(b);
        UiBindings.Declare(b, host);
        NetBindings.Declare(b, host);
        SocketBindings.Declare(b, host);
        CompressBindings.Declare(b, host);
        FileBindings.Declare(b, host);
        PlatformBindings.Declare(b, host);
        BridgeBindings.Declare(b, host);
        PlatformBindings.DeclarePackageInstall(FileBindings.DeclareText(b.StaticClass("Util").AllowNew(), host), host);
    }
}
