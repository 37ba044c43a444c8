using System.Numerics;
using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Script;

/// <summary>Small services for scripts: a simulated click, the Android activity, the gray camera, byte copies and mesh texture coordinates.</summary>
public sealed class CommonInterface(EngineHost host)
{
    private readonly Vector2[] list = new Vector2[4];
    private readonly Vector2[] read = new Vector2[4];

    /// <summary>The four coordinates the last successful <see cref="setUV"/> applied.</summary>
    public ReadOnlySpan<Vector2> List => list;

    /// <summary>Delivers a click to <paramref name="clickObj"/>'s click handlers, as a tap would.</summary>
    public void PointerClickHandler(GameObject clickObj)
    {
        ArgumentNullException.ThrowIfNull(clickObj);
        var data = new PointerEventData(EventSystem.CurrentIn(host)) { Position = host.Input.PointerPosition, PressPosition = host.Input.PointerPosition, PointerPress = clickObj };
        ExecuteEvents.Execute(clickObj, data, EventTriggerType.PointerClick);
    }

    /// <summary>The static field <paramref name="activity"/> of a Java class, as a Java object.</summary>
    public JavaObject? GetAndroidJavaActivity(JavaClass javaClass, string activity)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        return javaClass.GetStatic<JavaObject?>(activity);
    }

    /// <summary>Turns the camera's grayscale effect on or off; turning it on adds the effect to a camera without one.</summary>
    public void cameraGray(Camera camera, bool state)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var effect = camera.GetComponent<GrayscaleEffect>();
        if (effect is null)
        {
            if (!state) return;
            effect = camera.AddComponent<GrayscaleEffect>();
        }
        effect.Enabled = state;
    }

    /// <summary>Sets table[i] = bytes[i − 1] for i = 1 … len (raw); a len beyond the bytes fails after the bytes that exist are set.</summary>
    public void setTable(LuaTableRef table, byte[] bytes, int len)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(bytes);
        if (len <= 0) return;
        table.SetBytes(bytes.AsSpan(0, System.Math.Min(len, bytes.Length)));
        if (len > bytes.Length) throw new IndexOutOfRangeException($"CommonInterface.setTable len {len} is beyond the {bytes.Length} bytes");
    }

    /// <summary>Sets the mesh's texture coordinates to entries 1 to 4 of the table (values with x and y); a short table changes nothing.</summary>
    public void setUV(Mesh mesh, LuaTableRef table)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(table);
        for (var i = 0; i < 4; i++)
        {
            if (!TryVector(table.Get(i + 1), out read[i]))
                throw new ArgumentException($"CommonInterface.setUV needs four 2D vectors; entry {i + 1} is not one");
        }
        read.CopyTo(list, 0);
        mesh.SetUVs(list);
    }

    private static bool TryVector(object? value, out Vector2 v)
    {
        switch (value)
        {
            case Vector2 v2: v = v2; return true;
            case Vector3 v3: v = new Vector2(v3.X, v3.Y); return true;
            case LuaTableRef t:
                using (t)
                {
                    if (ToFloat(t.Get("x")) is { } x && ToFloat(t.Get("y")) is { } y) { v = new Vector2(x, y); return true; }
                }
                break;
        }
        v = default;
        return false;
    }

    private static float? ToFloat(object? o) => o switch
    {
        double d => (float)d,
        long l => l,
        int i => i,
        float f => f,
        _ => null,
    };
}
