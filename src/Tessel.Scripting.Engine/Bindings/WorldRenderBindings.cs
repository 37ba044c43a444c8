/*
 * Declares into a LuaBinder the classes, functions and number tables through which Lua scripts
 * work with cameras, renderers, lights and render textures. Declare runs one step per group. The
 * members are lambdas that forward to the engine objects; those that need the screen size, the
 * scenes, the textures or the world capture the EngineHost and ask it when a script uses them, so
 * they see its state at that moment. Render textures made by scripts go through Owned, which ties
 * them to the active scene. Enums reach scripts as plain integers, and some setters check such a
 * number before they pass it on.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>The world's drawing for the scripts: cameras, renderers, lights, render textures and raw images.</summary>
public static class WorldRenderBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        DeclareCamera(b, host);
        DeclareRenderers(b);
        DeclareLights(b, host);
        DeclareTextures(b, host);
        DeclareEnums(b);
    }

    private static void DeclareCamera(LuaBinder b, EngineHost host)
    {
        // The setters take the rectangle by ref and assign a changed copy back, so the write lands
        // in the caller's value; with a plain parameter it would change only a local copy and be
        // lost. xMax and yMax have getters only.
        b.Class<RectF>("Rect")
            .Constructor(() => new RectF(0, 0, 0, 0))
            .Constructor((float x, float y, float w, float h) => new RectF(x, y, w, h))
            .Field("x", r => r.X, (ref RectF r, float v) => r = r with { X = v })
            .Field("y", r => r.Y, (ref RectF r, float v) => r = r with { Y = v })
            .Field("width", r => r.Width, (ref RectF r, float v) => r = r with { Width = v })
            .Field("height", r => r.Height, (ref RectF r, float v) => r = r with { Height = v })
            .Property("xMax", r => r.XMax)
            .Property("yMax", r => r.YMax);
        // The clearFlags setter throws before it assigns, so a number that names no
        // CameraClearFlags leaves the camera as it was. WorldToScreenPoint passes one target
        // height both to the projection and to the flip in ScreenToLua; two different heights
        // would shift y. With a 720 pixel high target, an engine y of 100 reaches the script as
        // 620, while x and z pass unchanged.
        b.Class<Camera>("Camera")
            .StaticProperty("main", () => host.Scenes.MainCamera)
            .Property("backgroundColor", c => c.BackgroundColor, (c, v) => c.BackgroundColor = v)
            .Property("orthographic", c => c.Orthographic, (c, v) => c.Orthographic = v)
            .Property("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Property("fieldOfView", c => c.FieldOfView, (c, v) => c.FieldOfView = v)
            .Property("nearClipPlane", c => c.NearClipPlane, (c, v) => c.NearClipPlane = v)
            .Property("farClipPlane", c => c.FarClipPlane, (c, v) => c.FarClipPlane = v)
            .Property("depth", c => c.Depth, (c, v) => c.Depth = v)
            .Property("clearFlags", c => c.ClearFlags, (c, v) => c.ClearFlags = Enum.IsDefined(v) ? v : throw new ArgumentException($"clearFlags {(int)v} is not a CameraClearFlags"))
            .Property("cullingMask", c => c.CullingMask, (c, v) => c.CullingMask = v)
            .Property("rect", c => c.Rect, (c, v) => c.Rect = v)
            .Property("targetTexture", c => c.TargetTexture, (c, v) => c.TargetTexture = v)
            .Method("WorldToScreenPoint", (Camera c, Vector3 p) => ScreenToLua(c.WorldToScreenPoint(p, TargetWidth(c, host), TargetHeight(c, host)), TargetHeight(c, host)))
            .Method("ScreenPointToRay", (Camera c, Vector3 p) => c.ScreenPointToRay(new Vector2(p.X, p.Y), host.ScreenWidth, host.ScreenHeight));
    }

    /// <summary>
    /// A camera that draws into a texture is measured by that texture, one without by the host's
    /// screen.
    /// </summary>
    private static int TargetWidth(Camera c, EngineHost host) => c.TargetTexture?.Width ?? host.ScreenWidth;
    private static int TargetHeight(Camera c, EngineHost host) => c.TargetTexture?.Height ?? host.ScreenHeight;

    // Scripts take screen points from the bottom left, as they give them.
    private static Vector3 ScreenToLua(Vector3 p, int height) => new(p.X, height - p.Y, p.Z);

    private static void DeclareRenderers(LuaBinder b)
    {
        // Getters only: a script reads bounds but cannot change them through these properties.
        b.Class<Bounds>("Bounds")
            .Property("center", x => x.Center)
            .Property("size", x => x.Size)
            .Property("extents", x => x.Extents)
            .Property("min", x => x.Min)
            .Property("max", x => x.Max);
        // A nil string arrives as null, so a nil sortingLayerName selects the default layer; null
        // lists become empty ones. The single materials pass null on to the renderer: the "!" only
        // silences the compiler and checks nothing.
        b.Class<Renderer>("Renderer")
            .Property("bounds", r => r.Bounds)
            .Property("sortingLayerName", r => r.SortingLayerName, (r, v) => r.SortingLayerName = v ?? SortingLayers.DefaultName)
            .Property("sortingOrder", r => r.SortingOrder, (r, v) => r.SortingOrder = v)
            .Property("material", r => r.Material, (r, v) => r.Material = v!)
            .Property("sharedMaterial", r => r.SharedMaterial, (r, v) => r.SharedMaterial = v)
            .Property("materials", r => r.Materials, (r, v) => r.Materials = v ?? [])
            .Property("sharedMaterials", r => r.SharedMaterials, (r, v) => r.SharedMaterials = v ?? []);
        b.Class<SpriteRenderer>("SpriteRenderer")
            .Property("sprite", r => r.Sprite, (r, v) => r.Sprite = v)
            .Property("color", r => r.Color, (r, v) => r.Color = v)
            .Property("flipX", r => r.FlipX, (r, v) => r.FlipX = v)
            .Property("flipY", r => r.FlipY, (r, v) => r.FlipY = v)
            .Property("drawMode", r => r.DrawMode, (r, v) => r.DrawMode = Enum.IsDefined(v) ? v : throw new ArgumentException($"drawMode {(int)v} is not a SpriteDrawMode"))
            .Property("size", r => r.Size, (r, v) => r.Size = v);
        b.LazyClass<MeshFilter>("MeshFilter", cls => cls
            .Property("mesh", f => f.Mesh, (f, v) => f.Mesh = v)
            .Property("sharedMesh", f => f.SharedMesh, (f, v) => f.SharedMesh = v));
        // Registers the name with no members of its own.
        b.LazyClass<MeshRenderer>("MeshRenderer", _ => { });
    }

    private static void DeclareLights(LuaBinder b, EngineHost host)
    {
        // Only type is checked here; color, intensity and range reach the light as the script gave
        // them.
        b.Class<Light>("Light")
            .Property("type", l => l.Type, (l, v) => l.Type = Enum.IsDefined(v) ? v : throw new ArgumentException($"type {(int)v} is not a LightType"))
            .Property("color", l => l.Color, (l, v) => l.Color = v)
            .Property("intensity", l => l.Intensity, (l, v) => l.Intensity = v)
            .Property("range", l => l.Range, (l, v) => l.Range = v);
        b.StaticClass("WorldLighting")
            .StaticProperty("ambientLight", () => host.World.AmbientLight, v => host.World.AmbientLight = v);
    }

    private static void DeclareTextures(LuaBinder b, EngineHost host)
    {
        // The constructors leave the texture uncreated until something calls Create, while
        // GetTemporary returns one already created. ReleaseTemporary does the same as the Release
        // method. Size, depth and format have no setters, so a script that wants others makes a
        // new texture. A nil name is stored as empty text.
        b.LazyClass<RenderTexture>("RenderTexture", cls => cls
            .Constructor((int w, int h) => Owned(host, new RenderTexture(host.Textures, w, h)))
            .Constructor((int w, int h, int depth) => Owned(host, new RenderTexture(host.Textures, w, h, depth)))
            .Constructor((int w, int h, int depth, RenderTextureFormat format) => Owned(host, new RenderTexture(host.Textures, w, h, depth, format)))
            .Static("GetTemporary", (int w, int h) => Temporary(host, w, h))
            .Static("ReleaseTemporary", (RenderTexture t) => t.Release())
            .Property("name", t => t.Name, (t, v) => t.Name = v ?? "")
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)
            .Property("depth", t => t.Depth)
            .Property("format", t => t.Format)
            .Method("Create", t => t.Create())
            .Method("Release", t => t.Release())
            .Method("IsCreated", t => t.IsCreated)
            .Method("ReadPixels", t => t.ReadPixels()));
        b.Class<RawImage>("RawImage")
            .Property("texture", r => r.Texture, (r, v) => r.Texture = v)
            .Property("uvRect", r => r.UvRect, (r, v) => r.UvRect = v);
    }

    // A script's render texture belongs to the scene it was made in: unloading that scene releases it.
    private static RenderTexture Owned(EngineHost host, RenderTexture t)
    {
        // The scene is the one active at this call; a later change of active scene does not move
        // the texture.
        t.Owner = host.Scenes.ActiveScene;
        return t;
    }

    /// <summary>
    /// Makes a new texture on each call; nothing is pooled or reused here.
    /// </summary>
    private static RenderTexture Temporary(EngineHost host, int w, int h)
    {
        var t = Owned(host, new RenderTexture(host.Textures, w, h));
        t.Create();
        return t;
    }

    private static void DeclareEnums(LuaBinder b)
    {
        Numbers<CameraClearFlags>(b, "CameraClearFlags");
        Numbers<SpriteDrawMode>(b, "SpriteDrawMode");
        Numbers<LightType>(b, "LightType");
        Numbers<RenderTextureFormat>(b, "RenderTextureFormat");
    }

    /// <summary>
    /// Publishes an enum as a static class with one read-only number per value, under the value's
    /// C# name. The values must be distinct, because two names for one number would both print as
    /// the same name.
    /// </summary>
    private static void Numbers<T>(LuaBinder b, string name) where T : struct, Enum
    {
        var c = b.StaticClass(name);
        foreach (var v in Enum.GetValues<T>())
        {
            // Converted once, at declaration, and throws if the value does not fit an int. The
            // variable lives inside the loop body, so each getter captures its own number; one
            // declared outside would make them all return the last.
            var n = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
            c.StaticProperty(v.ToString(), () => n);
        }
    }
}
