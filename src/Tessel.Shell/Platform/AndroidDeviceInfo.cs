using Tessel.Engine;

namespace Tessel.Shell.Platform;

/// <summary>Queries of the Android device through a host's Java bridge.</summary>
public sealed class AndroidDeviceInfo(IJavaBridge java, RuntimePlatform platform)
{

    /// <summary>android.os.Build.VERSION.SDK_INT. Throws when the bridge fails (off Android, for one).</summary>
    public int ApiLevel()
    {
        using var version = new JavaClass(java, "android.os.Build$VERSION");
        return version.GetStatic<int>("SDK_INT");
    }

    /// <summary>IMEI (<paramref name="isGsm"/>) or MEID of a SIM slot; null off Android. Throws when the device refuses.</summary>
    public string? Imei(int slotIndex, bool isGsm)
    {
        if (platform != RuntimePlatform.Android) return null;
        using var telephony = new JavaObject(java, "android.telephony.TelephonyManager");
        var level = ApiLevel();
        if (level >= 26) return telephony.Call<string>(isGsm ? "getImei" : "getMeid", slotIndex);
        if (level < 23) return telephony.Call<string>("getDeviceId");
        return telephony.Call<string>("getDeviceId", slotIndex);
    }
}
