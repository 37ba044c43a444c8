/*
 * Answers Java calls by switching on the class or peer, the member name and the argument count, so
 * a simulated device needs no Java runtime. The small peer classes hold values only, while the
 * behaviour and the device state they depend on stay in SimulatedAndroid. A typical path creates a
 * File peer with New, turns it into a SimUri through CallStatic, fills a SimIntent through Call
 * and ends in StartActivity, which checks the intent and records it. Failures surface as a
 * JavaException that carries the name of the Java exception a caller would see.
 */
using Tessel.Engine;

namespace Tessel.Platforms.Android;

/// <summary>A Java object on the simulated side of the bridge.</summary>
internal abstract class SimObject : JavaPeer;

internal sealed class SimActivity : SimObject
{
    public override string ClassName => "android.app.Activity";
    public override string ToString() => "org.tessel.engine.EngineActivity@1";
}

internal sealed class SimContext : SimObject
{
    public override string ClassName => "android.app.Application";
}

internal sealed class SimTelephony : SimObject
{
    public override string ClassName => SimulatedAndroid.TelephonyManager;
}

internal sealed class SimFile(string path) : SimObject
{
    public string Path { get; } = path;
    public override string ClassName => "java.io.File";
    public override string ToString() => Path;
}

/// <summary>
/// Scheme and authority are passed in beside the text rather than parsed from it, because
/// StartActivity decides on Scheme and copies Authority into the record. A file URI has a null
/// authority.
/// </summary>
internal sealed class SimUri(string text, string scheme, string? authority) : SimObject
{
    public string Text { get; } = text;
    public string Scheme { get; } = scheme;
    public string? Authority { get; } = authority;
    public override string ClassName => "android.net.Uri";
    public override string ToString() => Text;
}

internal sealed class SimIntent(string? action) : SimObject
{
    public string? Action { get; } = action;
    public SimUri? Data { get; set; }
    public string? Type { get; set; }
    public int Flags { get; set; }
    public string? ComponentPackage { get; set; }
    public string? ComponentClass { get; set; }
    public override string ClassName => SimulatedAndroid.Intent;

    /// <summary>
    /// StartActivity puts this text in its "No Activity found" message. The cmp part appears only
    /// once a component class is set, and flags print in hex, so 0x10000000 combined with 1 reads
    /// flg=0x10000001.
    /// </summary>
    public override string ToString() =>
        $"Intent {{ act={Action} dat={Data?.Text} typ={Type} flg=0x{Flags:x}{(ComponentClass is null ? "" : $" cmp={ComponentPackage}/{ComponentClass}")} }}";
}

// The Java side of the bridge: the classes a simulated device answers for, and their behaviour.
public sealed partial class SimulatedAndroid
{
    public const string BuildVersion = "android.os.Build$VERSION";
    public const string TelephonyManager = "android.telephony.TelephonyManager";
    public const string Intent = "android.content.Intent";
    public const string File = "java.io.File";
    /// <summary>
    /// Within this class the constant hides the System.Uri type, which is why the code below writes
    /// System.Uri in full.
    /// </summary>
    public const string Uri = "android.net.Uri";
    public const string FileProvider = "android.support.v4.content.FileProvider";

    /// <summary>
    /// Being listed only gets a name past RequireClass; the switches still decide what it can do.
    /// New on "android.content.Context" therefore fails with NoSuchMethodError, not
    /// ClassNotFoundException.
    /// </summary>
    private static readonly HashSet<string> KnownClasses =
    [
        BuildVersion, TelephonyManager, Intent, File, Uri, FileProvider, AndroidBridge.EngineActivityClass,
        "android.app.Activity", "android.content.Context",
    ];

    public void RequireClass(string className)
    {
        if (!KnownClasses.Contains(className)) throw new JavaException("java.lang.ClassNotFoundException", className);
    }

    /// <summary>
    /// A class outside the switch gives NoSuchFieldError too, since RequireClass is not consulted
    /// here. Each read of the current activity creates a fresh peer, so two reads are not the same
    /// reference; null stands for having no activity.
    /// </summary>
    public object? GetStatic(string className, string fieldName) => (className, fieldName) switch
    {
        (BuildVersion, "SDK_INT") => ApiLevel,
        (Intent, "ACTION_VIEW") => ActionView,
        (Intent, "FLAG_ACTIVITY_NEW_TASK") => FlagActivityNewTask,
        (Intent, "FLAG_GRANT_READ_URI_PERMISSION") => FlagGrantReadUriPermission,
        (AndroidBridge.EngineActivityClass, AndroidBridge.CurrentActivityField) =>
            HasCurrentActivity ? new SimActivity() : null,
        _ => throw new JavaException("java.lang.NoSuchFieldError", $"no static field with name='{fieldName}' in class {className}"),
    };

    public object? CallStatic(string className, string methodName, object?[] args)
    {
        var method = methodName;
        switch (className, method, args.Length)
        {
            case (Uri, "fromFile", 1):
            {
                var file = Arg<SimFile>(args, 0, className, method);
                return new SimUri(new System.Uri(Path.GetFullPath(file.Path)).AbsoluteUri, "file", null);
            }
            case (FileProvider, "getUriForFile", 3):
            {
                // The context is only checked to be a simulated object; its value is not used, and
                // null is refused.
                Arg<SimObject>(args, 0, className, method);
                var authority = Arg<string>(args, 1, className, method);
                var file = Arg<SimFile>(args, 2, className, method);
                // The authority must match exactly. With no override, package "com.example.app"
                // accepts only "com.example.app.fileprovider".
                if (!HasFileProvider || authority != EffectiveAuthority)
                    throw new JavaException("java.lang.IllegalArgumentException", "Couldn't find meta-data for provider with authority " + authority);
                var full = Path.GetFullPath(file.Path);
                var root = FileProviderRoot is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(FileProviderRoot));
                // The separator added to the root keeps sibling directories out: root
                // "/sdcard/files" covers "/sdcard/files/a.apk" but not "/sdcard/files2/a.apk". The
                // comparison is case-sensitive.
                if (root is not null && !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new JavaException("java.lang.IllegalArgumentException", "Failed to find configured root that contains " + full);
                var relative = root is null ? full.TrimStart('/') : Path.GetRelativePath(root, full).Replace('\\', '/');
                // Segments are escaped one by one so that the slashes between them survive: "sub
                // dir/a.apk" becomes "sub%20dir/a.apk".
                var encoded = string.Join('/', relative.Split('/').Select(System.Uri.EscapeDataString));
                return new SimUri($"content://{authority}/external_files/{encoded}", "content", authority);
            }
        }
        throw NoMethod(className, method, args, isStatic: true);
    }

    public JavaPeer New(string className, object?[] args)
    {
        RequireClass(className);
        switch (className, args.Length)
        {
            case (TelephonyManager, 0): return new SimTelephony();
            case (Intent, 0): return new SimIntent(null);
            case (Intent, 1): return new SimIntent(Arg<string>(args, 0, className, "<init>"));
            case (File, 1): return new SimFile(Arg<string>(args, 0, className, "<init>"));
        }
        throw NoMethod(className, "<init>", args, isStatic: false);
    }

    public object? Call(JavaPeer peer, string methodName, object?[] args)
    {
        var method = methodName;
        // The peer must come from this bridge's own classes; any other JavaPeer fails the cast
        // with InvalidCastException.
        var target = (SimObject)peer;
        switch (target, method, args.Length)
        {
            case (SimActivity, "getApplicationContext", 0): return new SimContext();
            case (SimActivity or SimContext, "getPackageName", 0): return PackageName;
            case (SimActivity, "startActivity", 1):
                StartActivity(Arg<SimIntent>(args, 0, target.ClassName, method));
                return null;
            // Below the required API level the guard fails and the call falls through to
            // NoSuchMethodError, as if the method did not exist. At level 24, getDeviceId with a
            // slot answers while getImei and getMeid do not.
            case (SimTelephony, "getImei", 1) when ApiLevel >= 26:
                return Telephony(method, () => Slot(Imei, Arg<int>(args, 0, target.ClassName, method)));
            case (SimTelephony, "getMeid", 1) when ApiLevel >= 26:
                return Telephony(method, () => Slot(Meid, Arg<int>(args, 0, target.ClassName, method)));
            case (SimTelephony, "getDeviceId", 0):
                return Telephony(method, () => DeviceId ?? Slot(Imei, 0));
            case (SimTelephony, "getDeviceId", 1) when ApiLevel >= 23:
                return Telephony(method, () => Slot(Imei, Arg<int>(args, 0, target.ClassName, method)));
            case (SimIntent intent, "setDataAndType", 2):
                // Both values are replaced together, and null clears one. Null needs its own test
                // because Arg refuses it.
                intent.Data = args[0] is null ? null : Arg<SimUri>(args, 0, target.ClassName, method);
                intent.Type = args[1] is null ? null : Arg<string>(args, 1, target.ClassName, method);
                return intent;
            case (SimIntent intent, "addFlags", 1):
                // Flags accumulate, so repeated calls add bits and never clear earlier ones.
                intent.Flags |= Arg<int>(args, 0, target.ClassName, method);
                return intent;
            case (SimIntent intent, "setClassName", 2):
                intent.ComponentPackage = Arg<string>(args, 0, target.ClassName, method);
                intent.ComponentClass = Arg<string>(args, 1, target.ClassName, method);
                return intent;
            case (SimIntent intent, "getAction", 0): return intent.Action;
            case (SimIntent intent, "getFlags", 0): return intent.Flags;
            case (SimIntent intent, "getType", 0): return intent.Type;
            case (SimFile file, "getAbsolutePath", 0): return Path.GetFullPath(file.Path);
            case (SimUri uri, "toString", 0): return uri.Text;
        }
        throw NoMethod(target.ClassName, method, args, isStatic: false);
    }

    public object? Get(JavaPeer target, string fieldName) =>
        throw new JavaException("java.lang.NoSuchFieldError", $"no field with name='{fieldName}' in class {target.ClassName}");

    private void StartActivity(SimIntent intent)
    {
        // From API 24 on, handing a file:// URI to another application is refused by the system.
        if (ApiLevel >= 24 && intent.Data is { Scheme: "file" } data)
            throw new JavaException("android.os.FileUriExposedException", data.Text + " exposed beyond app through Intent.getData()");
        // An explicit component is matched by package and class alone, ignoring action and type.
        // Without one, both the VIEW action and the exact package MIME type are needed.
        var handled = intent.ComponentClass is not null
            ? HasPackageInstallerActivity && intent.ComponentPackage == PackageInstallerPackage
              && intent.ComponentClass == PackageInstallerActivity
            : HasPackageViewer && intent.Action == ActionView && intent.Type == "application/vnd.android.package-archive";
        if (!handled)
        {
            throw new JavaException("android.content.ActivityNotFoundException", intent.ComponentClass is not null
                ? $"Unable to find explicit activity class {{{intent.ComponentPackage}/{intent.ComponentClass}}}; have you declared this activity in your AndroidManifest.xml?"
                : "No Activity found to handle " + intent);
        }
        // Recording comes last, so a refused start leaves no entry in StartedActivities.
        Record(new StartedIntent(intent.Action, intent.Data?.Text, intent.Type, intent.Flags,
            intent.ComponentPackage, intent.ComponentClass, intent.Data?.Authority));
    }

    /// <summary>
    /// The value is read through a delegate so that the permission check runs first: without the
    /// permission, even a slot argument of the wrong type gives SecurityException.
    /// </summary>
    private string? Telephony(string method, Func<string?> read)
    {
        if (!ReadPhoneStateGranted)
            throw new JavaException("java.lang.SecurityException", $"{method}: Neither user 10086 nor current process has android.permission.READ_PHONE_STATE.");
        return read();
    }

    /// <summary>
    /// A slot outside the array yields null, the same answer as a slot that has no identifier.
    /// </summary>
    private static string? Slot(string?[] values, int slot) => slot >= 0 && slot < values.Length ? values[slot] : null;

    /// <summary>
    /// A null or wrongly typed argument is reported as a missing method, because Java looks methods
    /// up by signature. No numeric conversion happens: a long does not pass for an int.
    /// </summary>
    private static T Arg<T>(object?[] args, int index, string className, string method)
    {
        if (args[index] is T t) return t;
        throw NoMethod(className, method, args, isStatic: false);
    }

    private static JavaException NoMethod(string className, string method, object?[] args, bool isStatic) =>
        new("java.lang.NoSuchMethodError", $"no {(isStatic ? "static" : "non-static")} method with name='{method}' signature='({string.Concat(args.Select(Signature))})' in class L{className.Replace('.', '/')};");

    /// <summary>
    /// Builds the JNI type code from the runtime value, so an int and a string together give
    /// "ILjava/lang/String;". Null has no type to inspect and is shown as Object.
    /// </summary>
    private static string Signature(object? arg) => arg switch
    {
        int => "I",
        long => "J",
        bool => "Z",
        float => "F",
        double => "D",
        string => "Ljava/lang/String;",
        SimObject o => "L" + o.ClassName.Replace('.', '/') + ";",
        _ => "Ljava/lang/Object;",
    };
}
