namespace Tessel.Engine;

/// <summary>Names on the Java side that belong to the engine itself.</summary>
public static class AndroidBridge
{
    /// <summary>The engine's activity class; its static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string EngineActivityClass = "org.tessel.engine.EngineActivity";
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The engine's current activity, or null when there is none. The caller releases it.</summary>
    public static JavaObject? CurrentActivity(IJavaBridge bridge)
    {
        using var engine = new JavaClass(bridge, EngineActivityClass);
        return engine.GetStatic<JavaObject>(CurrentActivityField);
    }
}
