using Tessel.Engine;

namespace Tessel.Shell;

/// <summary>Queries of the Android device through the engine's Java bridge.</summary>
internal static class AndroidInfo
{
    /// <summary>android.os.Build.VERSION.SDK_INT. Throws when the bridge fails (off Android, for one).</summary>
    public static int ApiLevel()
    {
        using var version = new JavaClass("android.os.Build$VERSION");
        return version.GetStatic<int>("SDK_INT");
    }

    /// <summary>IMEI (<paramref name="isGSM"/>) or MEID of a SIM slot; null off Android. Throws when the device refuses.</summary>
    public static string? Imei(int slotIndex, bool isGSM)
    {
        if (Application.Platform != RuntimePlatform.Android) return null;
        using var telephony = new JavaObject("android.telephony.TelephonyManager");
        var level = ApiLevel();
        if (level >= 26) return telephony.Call<string>(isGSM ? "getImei" : "getMeid", slotIndex);
        if (level < 23) return telephony.Call<string>("getDeviceId");
        return telephony.Call<string>("getDeviceId", slotIndex);
    }
}
