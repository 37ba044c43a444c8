using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.World;

/// <summary>A host of 400 x 300 pixels with an orthographic camera at z = −10 seeing 10 units high (30 pixels a unit).</summary>
internal sealed class WorldScene : IDisposable
{
    public WorldScene(Dictionary<string, string>? settings = null)
    {
        Host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300, Log = Log.Quiet(), Settings = settings ?? [] });
        Camera = Host.CreateObject("Camera").AddComponent<Camera>();
        Camera.Transform.LocalPosition = new Vector3(0, 0, -10);
    }

    public EngineHost Host { get; }
    public Camera Camera { get; }
    public DrawList Frame => Host.Frame;

    /// <summary>A plain sprite of w x h texels (w/100 units) at a position.</summary>
    public SpriteRenderer Sprite(string name, Vector3 at, float w = 100, float h = 100, Color? color = null, GameObject? parent = null)
    {
        var obj = parent is null ? Host.CreateObject(name) : new GameObject(name, parent);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(name, null, new RectF(0, 0, w, h), default);
        if (color is { } c) r.Color = c;
        return r;
    }

    public void Step() => Host.Step(1 / 30f);

    /// <summary>The world meshes of the frame, in draw order.</summary>
    public List<MeshDraw> Meshes() => [.. Frame.Commands.Where(c => c.Kind == DrawKind.Mesh).Select(c => Frame.Meshes[c.Index])];

    /// <summary>Where each vertex of a world mesh lands on the screen.</summary>
    public static Vector2[] ScreenPoints(MeshDraw m) =>
        [.. m.Mesh.Vertices.Select(v => { var h = Vector4.Transform(new Vector4(v, 1), m.Projection!.Value); return new Vector2(h.X / h.W, h.Y / h.W); })];

    public void Dispose() => Host.Dispose();
}
