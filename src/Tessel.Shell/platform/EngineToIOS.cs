using Tessel.Engine;

namespace Tessel.Shell;

/// <summary>
/// The scripts' door to native iOS functions. The native side is not part of this shell, so the
/// calls only log and answer neutral values.
/// </summary>
public static class EngineToIOS
{
    public static string getIDFA()
    {
        Log.Info("call getIDFA");
        return "";
    }

    public static bool isPhoneX()
    {
        Log.Info("call isPhoneX");
        return false;
    }

    public static void CallStatic(string methodName, string jsonStr) =>
        Log.Info("CallStatic methodName=" + methodName + " jsonStr=" + jsonStr);
}
