/*
 * Answers Java bridge calls in-process, with small objects standing in for Android ones and an
 * AndroidDevice supplying the settings. Static fields, static calls, constructors and instance
 * calls are each dispatched by name, and calls also by argument count, with argument types checked
 * afterwards. Dispatch matches bare simulated objects, so wrapped arguments must go through Unwrap
 * first, and Convert wraps or casts a result for the caller. Failures are thrown as JavaException
 * carrying the Java exception's class name. An intent that finds a handler ends as a record on the
 * device.
 */
namespace Tessel.Engine;

/// <summary>A Java object on the simulated side of the bridge.</summary>
internal abstract class SimObject
{
    public abstract string ClassName { get; }
}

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
    public override string ClassName => JavaRuntime.TelephonyManager;
}

internal sealed class SimFile(string path) : SimObject
{
    public string Path { get; } = path;
    public override string ClassName => "java.io.File";
    public override string ToString() => Path;
}

/// <summary>
/// Authority is null for file URIs and set for those built by the file provider; Scheme decides
/// whether StartActivity refuses the URI.
/// </summary>
internal sealed class SimUri(string text, string scheme, string? authority) : SimObject
{
    public string Text { get; } = text;
    public string Scheme { get; } = scheme;
    public string? Authority { get; } = authority;
    public override string ClassName => "android.net.Uri";
    public override string ToString() => Text;
}

/// <summary>
/// Mutable: the setters dispatched in Call change this instance and return it, so chained calls all
/// work on one intent.
/// </summary>
internal sealed class SimIntent(string? action) : SimObject
{
    public string? Action { get; } = action;
    public SimUri? Data { get; set; }
    public string? Type { get; set; }
    public int Flags { get; set; }
    public string? ComponentPackage { get; set; }
    public string? ComponentClass { get; set; }
    public override string ClassName => JavaRuntime.Intent;

    /// <summary>
    /// The component is printed only when a class is set, and flags are in hex, so 10 shows as
    /// flg=0xa. StartActivity puts this text in its error when no activity handles the intent.
    /// </summary>
    public override string ToString() =>
        $"Intent {{ act={Action} dat={Data?.Text} typ={Type} flg=0x{Flags:x}{(ComponentClass is null ? "" : $" cmp={ComponentPackage}/{ComponentClass}")} }}";
}

/// <summary>The Java side of the bridge: the classes a simulated device answers for, and their behaviour.</summary>
internal static class JavaRuntime
{
    public const string BuildVersion = "android.os.Build$VERSION";
    public const string TelephonyManager = "android.telephony.TelephonyManager";
    public const string Intent = "android.content.Intent";
    public const string File = "java.io.File";
    public const string Uri = "android.net.Uri";
    public const string FileProvider = "android.support.v4.content.FileProvider";

    /// <summary>
    /// Being listed only gets a name past RequireClass; a class can be constructed only if New also
    /// has a case for it. Uri, for example, passes the check and then fails with NoSuchMethodError.
    /// </summary>
    private static readonly HashSet<string> Classes =
    [
        BuildVersion, TelephonyManager, Intent, File, Uri, FileProvider, AndroidBridge.EngineActivityClass,
        "android.app.Activity", "android.content.Context",
    ];

    public static AndroidDevice DeviceOfCurrentHost()
    {
        var host = EngineHost.Current;
        if (host.App.Platform != RuntimePlatform.Android)
            throw new JavaException("java.lang.UnsupportedOperationException", $"no Java VM: the platform is {host.App.Platform}");
        return AndroidDevice.For(host);
    }

    public static void RequireClass(string className)
    {
        if (!Classes.Contains(className)) throw new JavaException("java.lang.ClassNotFoundException", className);
    }

    /// <summary>
    /// Fills a new array, leaving the caller's untouched. A null array becomes an empty one, so it
    /// matches the cases for zero arguments; null elements stay null.
    /// </summary>
    public static object?[] Unwrap(object?[]? args)
    {
        if (args is null) return [];
        var plain = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) plain[i] = args[i] is JavaObject o ? o.Target : args[i];
        return plain;
    }

    /// <summary>
    /// The order of the tests matters: null, wrapping, exact type, text, then numeric conversion.
    /// Null becomes default, so a missing value read as int is 0.
    /// </summary>
    public static T Convert<T>(AndroidDevice device, object? value)
    {
        if (value is null) return default!;
        // Must precede the plain type test, because results arrive as bare SimObjects and need the
        // device attached to be callable again. A string or number asked for as an object is a
        // cast error.
        if (typeof(T) == typeof(JavaObject))
        {
            if (value is not SimObject sim) throw new JavaException("java.lang.ClassCastException", $"{value.GetType().Name} is not an object");
            return (T)(object)new JavaObject(device, sim);
        }
        if (value is T t) return t;
        if (typeof(T) == typeof(string)) return (T)(object)value.ToString()!;
        // Handles cases such as int 26 read as long. A value that doesn't fit, such as 300 read as
        // byte, overflows and is reported as a Java cast error.
        try { return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new JavaException("java.lang.ClassCastException", $"{value.GetType().Name} cannot be read as {typeof(T).Name}");
        }
    }

    /// <summary>
    /// Does not consult the class list, so an unknown class is reported as a missing field. Without
    /// a current activity that field reads as null rather than throwing.
    /// </summary>
    public static object? GetStatic(AndroidDevice device, string className, string field) => (className, field) switch
    {
        (BuildVersion, "SDK_INT") => device.ApiLevel,
        (Intent, "ACTION_VIEW") => AndroidDevice.ActionView,
        (Intent, "FLAG_ACTIVITY_NEW_TASK") => AndroidDevice.FlagActivityNewTask,
        (Intent, "FLAG_GRANT_READ_URI_PERMISSION") => AndroidDevice.FlagGrantReadUriPermission,
        (AndroidBridge.EngineActivityClass, AndroidBridge.CurrentActivityField) =>
            device.HasCurrentActivity ? new SimActivity() : null,
        _ => throw new JavaException("java.lang.NoSuchFieldError", $"no static field with name='{field}' in class {className}"),
    };

    public static object? CallStatic(AndroidDevice device, string className, string method, object?[] args)
    {
        switch (className, method, args.Length)
        {
            case (Uri, "fromFile", 1):
            {
                var file = Arg<SimFile>(args, 0, className, method);
                return new SimUri(new System.Uri(Path.GetFullPath(file.Path)).AbsoluteUri, "file", null);
            }
            case (FileProvider, "getUriForFile", 3):
            {
                // The result is dropped; the call only insists that the context argument is a
                // non-null simulated object.
                Arg<SimObject>(args, 0, className, method);
                var authority = Arg<string>(args, 1, className, method);
                var file = Arg<SimFile>(args, 2, className, method);
                if (!device.HasFileProvider || authority != device.EffectiveAuthority)
                    throw new JavaException("java.lang.IllegalArgumentException", "Couldn't find meta-data for provider with authority " + authority);
                var full = Path.GetFullPath(file.Path);
                // The trailing separator is trimmed so that the prefix test can add exactly one.
                var root = device.FileProviderRoot is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(device.FileProviderRoot));
                // The added separator keeps a sibling out: with root /data/files, the path
                // /data/files2/a.apk does not match. The root directory itself is refused too.
                if (root is not null && !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new JavaException("java.lang.IllegalArgumentException", "Failed to find configured root that contains " + full);
                var relative = root is null ? full.TrimStart('/') : Path.GetRelativePath(root, full).Replace('\\', '/');
                // Each segment is escaped separately so the slashes survive: my app/a.apk becomes
                // my%20app/a.apk.
                var encoded = string.Join('/', relative.Split('/').Select(System.Uri.EscapeDataString));
                return new SimUri($"content://{authority}/external_files/{encoded}", "content", authority);
            }
        }
        throw NoMethod(className, method, args, isStatic: true);
    }

    public static SimObject New(AndroidDevice device, string className, object?[] args)
    {
        // Checked first so that an unknown class gives ClassNotFoundException, while a known class
        // with unsuitable arguments gives NoSuchMethodError.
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

    /// <summary>
    /// Null is returned both for void methods and for absent values. Guards on the API level let a
    /// method fall through to NoSuchMethodError on devices too old to have it.
    /// </summary>
    public static object? Call(AndroidDevice device, SimObject target, string method, object?[] args)
    {
        switch (target, method, args.Length)
        {
            case (SimActivity, "getApplicationContext", 0): return new SimContext();
            case (SimActivity or SimContext, "getPackageName", 0): return device.PackageName;
            case (SimActivity, "startActivity", 1):
                StartActivity(device, Arg<SimIntent>(args, 0, target.ClassName, method));
                return null;
            case (SimTelephony, "getImei", 1) when device.ApiLevel >= 26:
                // The slot argument is read inside the lambda, after the permission check, so
                // without the permission even a wrongly typed slot gives SecurityException.
                return Telephony(device, method, () => Slot(device.Imei, Arg<int>(args, 0, target.ClassName, method)));
            case (SimTelephony, "getMeid", 1) when device.ApiLevel >= 26:
                return Telephony(device, method, () => Slot(device.Meid, Arg<int>(args, 0, target.ClassName, method)));
            case (SimTelephony, "getDeviceId", 0):
                // An explicit DeviceId wins; otherwise the first IMEI is used, or null when there
                // is none.
                return Telephony(device, method, () => device.DeviceId ?? Slot(device.Imei, 0));
            case (SimTelephony, "getDeviceId", 1) when device.ApiLevel >= 23:
                return Telephony(device, method, () => Slot(device.Imei, Arg<int>(args, 0, target.ClassName, method)));
            case (SimIntent intent, "setDataAndType", 2):
                // Null is tested here because Arg rejects it; passing null clears the earlier
                // value.
                intent.Data = args[0] is null ? null : Arg<SimUri>(args, 0, target.ClassName, method);
                intent.Type = args[1] is null ? null : Arg<string>(args, 1, target.ClassName, method);
                return intent;
            case (SimIntent intent, "addFlags", 1):
                // Flags accumulate: adding 1 and then 2 gives 3, and adding either again changes
                // nothing.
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

    /// <summary>
    /// No simulated object exposes instance fields, so every read throws.
    /// </summary>
    public static object? Get(SimObject target, string field) =>
        throw new JavaException("java.lang.NoSuchFieldError", $"no field with name='{field}' in class {target.ClassName}");

    /// <summary>
    /// Throws unless the device accepts the intent, so only successful starts are recorded.
    /// </summary>
    private static void StartActivity(AndroidDevice device, SimIntent intent)
    {
        // From API 24 on, handing a file:// URI to another application is refused by the system.
        if (device.ApiLevel >= 24 && intent.Data is { Scheme: "file" } data)
            throw new JavaException("android.os.FileUriExposedException", data.Text + " exposed beyond app through Intent.getData()");
        // An intent with a component class is matched on package and class alone, ignoring action
        // and type. Any other needs the package viewer, the view action and exactly this MIME
        // type.
        var handled = intent.ComponentClass is not null
            ? device.HasPackageInstallerActivity && intent.ComponentPackage == AndroidDevice.PackageInstallerPackage
              && intent.ComponentClass == AndroidDevice.PackageInstallerActivity
            : device.HasPackageViewer && intent.Action == AndroidDevice.ActionView && intent.Type == "application/vnd.android.package-archive";
        if (!handled)
        {
            throw new JavaException("android.content.ActivityNotFoundException", intent.ComponentClass is not null
                ? $"Unable to find explicit activity class {{{intent.ComponentPackage}/{intent.ComponentClass}}}; have you declared this activity in your AndroidManifest.xml?"
                : "No Activity found to handle " + intent);
        }
        // Strings and numbers are copied out, so later changes to the intent do not alter the
        // record.
        device.Record(new StartedIntent(intent.Action, intent.Data?.Text, intent.Type, intent.Flags,
            intent.ComponentPackage, intent.ComponentClass, intent.Data?.Authority));
    }

    /// <summary>
    /// The permission is checked before read runs, so the delegate must hold all work that depends
    /// on it.
    /// </summary>
    private static string? Telephony(AndroidDevice device, string method, Func<string?> read)
    {
        if (!device.ReadPhoneStateGranted)
            throw new JavaException("java.lang.SecurityException", $"{method}: Neither user 10086 nor current process has android.permission.READ_PHONE_STATE.");
        return read();
    }

    /// <summary>
    /// A slot outside the array reads as null instead of throwing: with two values, both -1 and 2
    /// give null.
    /// </summary>
    private static string? Slot(string?[] values, int slot) => slot >= 0 && slot < values.Length ? values[slot] : null;

    /// <summary>
    /// Callers have already matched the argument count, so index is in range. Null never matches T
    /// and is reported as a missing method, like a wrong type.
    /// </summary>
    private static T Arg<T>(object?[] args, int index, string className, string method)
    {
        if (args[index] is T t) return t;
        throw NoMethod(className, method, args, isStatic: false);
    }

    /// <summary>
    /// The signature is built from the actual arguments and has no return type: a string and an int
    /// give (Ljava/lang/String;I).
    /// </summary>
    private static JavaException NoMethod(string className, string method, object?[] args, bool isStatic) =>
        new("java.lang.NoSuchMethodError", $"no {(isStatic ? "static" : "non-static")} method with name='{method}' signature='({string.Concat(args.Select(Signature))})' in class L{className.Replace('.', '/')};");

    /// <summary>
    /// Uses JVM type descriptors. Null carries no type, so it falls to Object, as does any unlisted
    /// type.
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
