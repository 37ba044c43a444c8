namespace Tessel.Engine;

/// <summary>A Java exception that crossed the bridge: the Java class of the throwable and its message.</summary>
public sealed class JavaException(string javaClass, string message) : Exception(javaClass + ": " + message)
{
    public string JavaClass { get; } = javaClass;
    public string JavaMessage { get; } = message;
}

/// <summary>
/// A Java class reached through the bridge by its name ("android.content.Intent"): its static
/// fields and static methods. Only a host that simulates Android has a Java side; elsewhere every
/// use throws. Release it with <see cref="Dispose"/>.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly AndroidDevice device;
    private bool released;

    public JavaClass(string className)
    {
        device = JavaRuntime.DeviceOfCurrentHost();
        JavaRuntime.RequireClass(className);
        ClassName = className;
        device.HandleOpened();
    }

    public string ClassName { get; }

    public T GetStatic<T>(string fieldName) => JavaRuntime.Convert<T>(device, JavaRuntime.GetStatic(device, ClassName, fieldName));

    public T CallStatic<T>(string methodName, params object?[] args) =>
        JavaRuntime.Convert<T>(device, JavaRuntime.CallStatic(device, ClassName, methodName, JavaRuntime.Unwrap(args)));

    public void CallStatic(string methodName, params object?[] args) =>
        JavaRuntime.CallStatic(device, ClassName, methodName, JavaRuntime.Unwrap(args));

    public void Dispose()
    {
        if (released) return;
        released = true;
        device.HandleReleased();
    }
}

/// <summary>
/// A Java object reached through the bridge: created with a constructor of its class, or returned
/// by a call. Release it with <see cref="Dispose"/>.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly AndroidDevice device;
    private bool released;

    /// <summary>Creates an object with the constructor of <paramref name="className"/> that takes <paramref name="args"/>.</summary>
    public JavaObject(string className, params object?[] args)
    {
        device = JavaRuntime.DeviceOfCurrentHost();
        Target = JavaRuntime.New(device, className, JavaRuntime.Unwrap(args));
        device.HandleOpened();
    }

    internal JavaObject(AndroidDevice device, SimObject target)
    {
        this.device = device;
        Target = target;
        device.HandleOpened();
    }

    internal SimObject Target { get; }

    public string ClassName => Target.ClassName;

    public T Call<T>(string methodName, params object?[] args) =>
        JavaRuntime.Convert<T>(device, JavaRuntime.Call(device, Target, methodName, JavaRuntime.Unwrap(args)));

    public void Call(string methodName, params object?[] args) => JavaRuntime.Call(device, Target, methodName, JavaRuntime.Unwrap(args));

    public T Get<T>(string fieldName) => JavaRuntime.Convert<T>(device, JavaRuntime.Get(Target, fieldName));

    /// <summary>Java's toString of the object.</summary>
    public override string ToString() => Target.ToString() ?? ClassName;

    public void Dispose()
    {
        if (released) return;
        released = true;
        device.HandleReleased();
    }
}
