using Tessel.Engine;

namespace Tessel.Platforms.Android;

/// <summary>An activity that a simulated device was asked to start, as the system saw the intent.</summary>
public sealed record StartedIntent(
    string? Action,
    string? DataUri,
    string? MimeType,
    int Flags,
    string? ComponentPackage,
    string? ComponentClass,
    string? Authority);

/// <summary>
/// A simulated Android device as the Java bridge of a host: API level, telephony identifiers,
/// package name, the current activity and a file provider. <see cref="JavaClass"/> and
/// <see cref="JavaObject"/> answer from it, and it records every activity start so that tests can
/// see which intent reached the system.
/// </summary>
public sealed partial class SimulatedAndroid : IJavaBridge
{
    public const string ActionView = "android.intent.action.VIEW";
    public const int FlagActivityNewTask = 0x10000000;
    public const int FlagGrantReadUriPermission = 0x00000001;
    public const string PackageInstallerPackage = "com.android.packageinstaller";
    public const string PackageInstallerActivity = "com.android.packageinstaller.PackageInstallerActivity";

    private readonly List<StartedIntent> started = [];
    private int openHandles;

    public SimulatedAndroid(string packageName)
    {
        PackageName = packageName;
        var seed = (uint)StableHash(packageName);
        Imei = [LuhnImei(seed), LuhnImei(seed * 2654435761u + 1)];
        Meid = [(seed % 0xFFFFFFFFFFFFFFul).ToString("X14"), ((ulong)seed * 40503 % 0xFFFFFFFFFFFFFFul).ToString("X14")];
    }

    /// <summary>Build.VERSION.SDK_INT.</summary>
    public int ApiLevel { get; set; } = 24;

    public string PackageName { get; set; }

    /// <summary>IMEI per SIM slot (null: the slot gives none).</summary>
    public string?[] Imei { get; set; }

    /// <summary>MEID per SIM slot (null: the slot gives none).</summary>
    public string?[] Meid { get; set; }

    /// <summary>What getDeviceId() without a slot answers; the first slot's IMEI unless set.</summary>
    public string? DeviceId { get; set; }

    /// <summary>Without it the telephony queries throw a SecurityException, as on a device that refused the permission.</summary>
    public bool ReadPhoneStateGranted { get; set; } = true;

    /// <summary>Whether the application declares its file provider.</summary>
    public bool HasFileProvider { get; set; } = true;

    /// <summary>The declared provider's authority; the package name + ".fileprovider" unless set.</summary>
    public string? FileProviderAuthority { get; set; }

    /// <summary>The directory the provider's paths cover; files elsewhere get no content URI. Null: any file.</summary>
    public string? FileProviderRoot { get; set; }

    /// <summary>Whether some activity handles a VIEW intent for a package file.</summary>
    public bool HasPackageViewer { get; set; } = true;

    /// <summary>Whether the system package installer activity can be addressed by its class name.</summary>
    public bool HasPackageInstallerActivity { get; set; } = true;

    public bool HasCurrentActivity { get; set; } = true;

    public IReadOnlyList<StartedIntent> StartedActivities
    {
        get { lock (started) return [.. started]; }
    }

    /// <summary>Bridge objects created and not yet released.</summary>
    public int OpenHandles => Volatile.Read(ref openHandles);

    internal string EffectiveAuthority => FileProviderAuthority ?? PackageName + ".fileprovider";

    internal void Record(StartedIntent intent)
    {
        lock (started) started.Add(intent);
    }

    public void HandleOpened() => Interlocked.Increment(ref openHandles);
    public void HandleReleased() => Interlocked.Decrement(ref openHandles);

    private static int StableHash(string s)
    {
        var h = 17;
        foreach (var c in s) h = unchecked(h * 31 + c);
        return h;
    }

    // 14 digits from the seed and the Luhn check digit, as a real IMEI has.
    private static string LuhnImei(uint seed)
    {
        var digits = ("35" + (seed % 1_000_000_000_000ul).ToString("D12")).ToCharArray();
        var sum = 0;
        for (var i = 0; i < 14; i++)
        {
            var d = digits[i] - '0';
            if (i % 2 == 1) { d *= 2; if (d > 9) d -= 9; }
            sum += d;
        }
        return new string(digits) + (char)('0' + (10 - sum % 10) % 10);
    }
}
