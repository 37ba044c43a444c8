namespace Tessel.Engine;

/// <summary>A Java exception that crossed the bridge: the Java class of the throwable and its message.</summary>
public sealed class JavaException(string javaClass, string message) : Exception(javaClass + ": " + message)
{
    public string JavaClass { get; } = javaClass;
    public string JavaMessage { get; } = message;
}

/// <summary>
/// A Java class reached through a bridge by its name ("android.content.Intent"): its static
/// fields and static methods. Release it with <see cref="Dispose"/>.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly IJavaBridge bridge;
    private bool released;

    public JavaClass(IJavaBridge bridge, string className)
    {
        this.bridge = bridge;
        bridge.RequireClass(className);
        ClassName = className;
        bridge.HandleOpened();
    }

    public string ClassName { get; }

    public T GetStatic<T>(string fieldName) => JavaValues.Convert<T>(bridge, bridge.GetStatic(ClassName, fieldName));

    public T CallStatic<T>(string methodName, params object?[] args) =>
        JavaValues.Convert<T>(bridge, bridge.CallStatic(ClassName, methodName, JavaValues.Unwrap(args)));

    public void CallStatic(string methodName, params object?[] args) => bridge.CallStatic(ClassName, methodName, JavaValues.Unwrap(args));

    public void Dispose()
    {
        if (released) return;
        released = true;
        bridge.HandleReleased();
    }
}

/// <summary>
/// A Java object reached through a bridge: created with a constructor of its class, or returned
/// by a call. Release it with <see cref="Dispose"/>.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly IJavaBridge bridge;
    private bool released;

    /// <summary>Creates an object with the constructor of <paramref name="className"/> that takes <paramref name="args"/>.</summary>
    public JavaObject(IJavaBridge bridge, string className, params object?[] args)
        : this(bridge, bridge.New(className, JavaValues.Unwrap(args)))
    {
    }

    internal JavaObject(IJavaBridge bridge, JavaPeer target)
    {
        this.bridge = bridge;
        Target = target;
        bridge.HandleOpened();
    }

    public JavaPeer Target { get; }

    public string ClassName => Target.ClassName;

    public T Call<T>(string methodName, params object?[] args) =>
        JavaValues.Convert<T>(bridge, bridge.Call(Target, methodName, JavaValues.Unwrap(args)));

    public void Call(string methodName, params object?[] args) => bridge.Call(Target, methodName, JavaValues.Unwrap(args));

    public T Get<T>(string fieldName) => JavaValues.Convert<T>(bridge, bridge.Get(Target, fieldName));

    /// <summary>Java's toString of the object.</summary>
    public override string ToString() => Target.ToString() ?? ClassName;

    public void Dispose()
    {
        if (released) return;
        released = true;
        bridge.HandleReleased();
    }
}

/// <summary>Values crossing the bridge: objects travel as their peers, results are read as the caller's type.</summary>
internal static class JavaValues
{
    public static object?[] Unwrap(object?[]? args)
    {
        if (args is null) return [];
        var plain = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) plain[i] = args[i] is JavaObject o ? o.Target : args[i];
        return plain;
    }

    public static T Convert<T>(IJavaBridge bridge, object? value)
    {
        if (value is null) return default!;
        if (typeof(T) == typeof(JavaObject))
        {
            if (value is not JavaPeer peer) throw new JavaException("java.lang.ClassCastException", $"{value.GetType().Name} is not an object");
            return (T)(object)new JavaObject(bridge, peer);
        }
        if (value is T t) return t;
        if (typeof(T) == typeof(string)) return (T)(object)value.ToString()!;
        try { return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new JavaException("java.lang.ClassCastException", $"{value.GetType().Name} cannot be read as {typeof(T).Name}");
        }
    }
}
