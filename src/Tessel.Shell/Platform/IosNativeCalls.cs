using Tessel.Engine;

namespace Tessel.Shell.Platform;

/// <summary>
/// The scripts' door to native iOS functions (they know it as EngineToIOS). The native side is
/// not part of this shell, so the calls only log and answer neutral values.
/// </summary>
public sealed class IosNativeCalls(Log log)
{
    public string AdvertisingIdentifier()
    {
        log.Info("call getIDFA");
        return "";
    }

    public bool IsNotchedScreen()
    {
        log.Info("call isPhoneX");
        return false;
    }

    public void CallStatic(string methodName, string jsonStr) =>
        log.Info("CallStatic methodName=" + methodName + " jsonStr=" + jsonStr);
}
