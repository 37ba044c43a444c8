namespace Tessel.Engine;

/// <summary>An object on the Java side of a bridge; what it is belongs to the bridge.</summary>
public abstract class JavaPeer
{
    /// <summary>The Java class name ("android.content.Intent").</summary>
    public abstract string ClassName { get; }
}

/// <summary>
/// The bridge to a platform's Java classes, as one seam: <see cref="JavaClass"/> and
/// <see cref="JavaObject"/> go through the bridge of their host. Hosts that are not Android have
/// <see cref="NoJavaBridge"/>; a simulated Android device implements it on the desktop.
/// Failures on the Java side are thrown as <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Throws a ClassNotFoundException for a class the bridge does not know.</summary>
    void RequireClass(string className);

    object? GetStatic(string className, string fieldName);

    object? CallStatic(string className, string methodName, object?[] args);

    /// <summary>A new object made by the constructor of <paramref name="className"/> that takes <paramref name="args"/>.</summary>
    JavaPeer New(string className, object?[] args);

    object? Call(JavaPeer target, string methodName, object?[] args);

    object? Get(JavaPeer target, string fieldName);

    /// <summary>Counts the bridge handles the application holds (each <see cref="JavaClass"/> and <see cref="JavaObject"/> until released).</summary>
    void HandleOpened();

    void HandleReleased();
}

/// <summary>The bridge of a host without a Java VM: every use throws.</summary>
public sealed class NoJavaBridge(RuntimePlatform platform) : IJavaBridge
{
    private JavaException None() => new("java.lang.UnsupportedOperationException", $"no Java VM: the platform is {platform}");

    public void RequireClass(string className) => throw None();
    public object? GetStatic(string className, string fieldName) => throw None();
    public object? CallStatic(string className, string methodName, object?[] args) => throw None();
    public JavaPeer New(string className, object?[] args) => throw None();
    public object? Call(JavaPeer target, string methodName, object?[] args) => throw None();
    public object? Get(JavaPeer target, string fieldName) => throw None();
    public void HandleOpened() { }
    public void HandleReleased() { }
}
