/*
 * Checks the Lua bindings of cameras, sprites, meshes, lights, render textures and legacy
 * animation against the frame the engine produces. Start writes the given text as Main.lua and
 * returns the ScriptHost that ran it; tests then step the engine or run more Lua in the same state
 * through host.Lua. They compare draw commands, pixels read back, which classes have been bound so
 * far, and the text of errors. Two of the tests also end with the engine's count of render
 * textures at zero.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Scripting.Engine.Tests;

/// <summary>
/// The tests are inherited by the two nested classes, which differ only in the backend handed to
/// the constructor. Every test gets its own engine and script directory.
/// </summary>
public abstract class WorldRenderBindingTests : IDisposable
{
    public sealed class LuaJit() : WorldRenderBindingTests(LuaBackend.LuaJit);
    public sealed class Lua54() : WorldRenderBindingTests(LuaBackend.Lua54);

    private readonly LuaBackend backend;
    private readonly string scripts = Directory.CreateTempSubdirectory("tessel-world-").FullName;
    private readonly EngineHost engine = new(new EngineOptions { Log = Log.Quiet(), ScreenWidth = 400, ScreenHeight = 300 });

    protected WorldRenderBindingTests(LuaBackend backend) => this.backend = backend;

    public void Dispose()
    {
        engine.Dispose();
        // Recursive, since Start leaves Main.lua in the directory.
        Directory.Delete(scripts, true);
    }

    /// <summary>
    /// The file must exist before the host is added, because adding it runs Main.lua. Calling this
    /// twice in one test would overwrite the first script and add a second host to the same engine.
    /// </summary>
    private ScriptHost Start(string main)
    {
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), main);
        var options = new ScriptHostOptions { DefaultSearchPaths = [Path.Combine(scripts, "?.lua")], Backend = backend };
        return (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(options));
    }

    /// <summary>
    /// One world is drawn by two cameras, into the map and onto the screen, so the same objects can
    /// be checked under different culling masks. The sprites are created front first, which means
    /// that the order back, middle, front can only come from sorting.
    /// </summary>
    [Fact]
    public void A_script_builds_a_sorted_world_a_lit_mesh_and_a_minimap_on_a_raw_image()
    {
        // The main camera's mask 511 has bits 0 to 8 set, so layer 9 is the first it leaves out.
        // The map camera sets no mask and sees the extra sprite too.
        var host = Start("""
            local cam = GameObject.New("Camera"):AddComponent("Camera")
            cam.transform.position = Vector3.New(0, 0, -10)
            cam.orthographicSize = 5
            local function sprite(name, r, layer, order)
              local s = GameObject.New(name):AddComponent("SpriteRenderer")
              s.sprite = Sprite.Create(name, 100, 100)
              s.color = Color.New(r, 0, 0)
              s.sortingLayerName = layer
              s.sortingOrder = order
              return s
            end
            sprite("front", 0.3, "Foreground", 0).flipX = true
            sprite("back", 0.1, "Background", 0)
            sprite("middle", 0.2, "Default", 7)
            -- Only the minimap sees layer 9.
            sprite("map only", 0.9, "Default", 0).gameObject.layer = 9
            cam.cullingMask = 511
            local sun = GameObject.New("Sun"):AddComponent("Light")
            sun.type = LightType.Directional
            sun.intensity = 0.5
            WorldLighting.ambientLight = Color.New(0.25, 0.25, 0.25)
            local quad = GameObject.New("Quad")
            local mesh = Mesh.New()
            mesh.vertices = { Vector3.New(0, 0, 0), Vector3.New(1, 0, 0), Vector3.New(0, 1, 0) }
            mesh.triangles = { 0, 1, 2 }
            quad:AddComponent("MeshFilter").sharedMesh = mesh
            local renderer = quad:AddComponent("MeshRenderer")
            renderer.sortingLayerName = "Foreground"
            renderer.sortingOrder = 1
            map = RenderTexture.New(16, 16)
            created = map:IsCreated()
            local mapCam = GameObject.New("Map Camera"):AddComponent("Camera")
            mapCam.transform.position = Vector3.New(0, 0, -10)
            mapCam.targetTexture = map
            mapCam.clearFlags = CameraClearFlags.SolidColor
            mapCam.backgroundColor = Color.New(0, 0, 1)
            local canvas = GameObject.New("Canvas")
            canvas:AddComponent("Canvas")
            local raw = GameObject.New("Map", canvas)
            raw:AddRectTransform().sizeDelta = Vector2.New(64, 64)
            raw = raw:AddComponent("RawImage")
            raw.texture = map
            raw.uvRect = Rect.New(0, 0, 0.5, 1)
            screenPoint = cam:WorldToScreenPoint(Vector3.New(1, 1, 0))
            """);
        engine.Step(1 / 30f);

        // Read from a global stored right after New: a render texture is not created until
        // something is drawn into it, and IsCreated further down is true after the step.
        Assert.Equal(false, host.Lua!.GetGlobal("created"));
        // The position comes back as the engine's Vector3 and not as a Lua table, so it can be
        // compared directly.
        var screen = Assert.IsType<Vector3>(host.Lua.GetGlobal("screenPoint"));
        // Scripts take screen points from the bottom left: 30 pixels a unit from (200, 150).
        Assert.Equal(new Vector3(230, 180, 10), screen);
        var frame = engine.Frame;
        // A mesh command carries only an index into the frame's Meshes, so the colour has to be
        // looked up there. The filter drops target switches and the canvas's raw image.
        var meshes = frame.Commands.Where(c => c.Kind == DrawKind.Mesh).Select(c => frame.Meshes[c.Index]).ToList();
        // Into the map first, then the screen; each: back, middle, front, then the lit mesh (Foreground 1).
        Assert.Equal(9, meshes.Count);
        // Five draws go into the map, four sprites and the mesh. The extra sprite with red 0.9 has
        // order 0 in the Default layer, so it lies between the background and the middle sprite,
        // whose order is 7.
        Assert.Equal([0.1f, 0.9f, 0.2f, 0.3f], meshes.Take(4).Select(m => m.Color.R));
        // Skips the map's five draws. Red 0.9 is absent here, because the main camera culls layer
        // 9.
        Assert.Equal([0.1f, 0.2f, 0.3f], meshes.Skip(5).Take(3).Select(m => m.Color.R));
        // Ambient 0.25 plus the sun's 0.5 at full strength gives 0.75 in each channel, with the
        // mesh itself white.
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f), meshes[4].Color);
        Assert.Equal(meshes[4].Color, meshes[8].Color);
        // The map has to be drawn before the canvas shows it, so the frame opens by switching to
        // that target.
        Assert.Equal(DrawKind.BeginTarget, frame.Commands[0].Kind);
        // The map's pixel (8, 8) is just inside the lit triangle at the origin; (2, 2) is background.
        Assert.Equal("true 0.75 0.75 0.75 1 / 0 0 1 1", host.Lua.Run("""
            local pixels = map:ReadPixels()
            local function text(c) return c.r .. " " .. c.g .. " " .. c.b .. " " .. c.a end
            return tostring(map:IsCreated()) .. " " .. text(pixels:GetPixel(8, 8)) .. " / " .. text(pixels:GetPixel(2, 2))
            """)[0]);
        // A temporary texture counts as created as soon as it is handed out, unlike one from New.
        // The map is released in the same chunk, so both textures are given back before the count
        // below.
        Assert.Equal("false true", host.Lua.Run("""
            map:Release()
            local t = RenderTexture.GetTemporary(8, 8)
            local made = t:IsCreated()
            RenderTexture.ReleaseTemporary(t)
            return tostring(map:IsCreated()) .. " " .. tostring(made)
            """)[0]);
        Assert.Equal(0, engine.Textures.RenderTextureCount);
    }

    /// <summary>
    /// Classes are bound in stages here: none after a plain sprite script, then two, then the rest
    /// of the animation group. The order of the names in lazy matters, because Skip(3) picks out
    /// the three animation classes.
    /// </summary>
    [Fact]
    public void Mesh_renderers_render_textures_and_legacy_animation_are_bound_on_first_use_only()
    {
        string[] lazy = ["MeshRenderer", "MeshFilter", "RenderTexture", "Animation", "AnimationState", "AnimationClip"];
        var host = Start("""
            local s = GameObject.New("plain"):AddComponent("SpriteRenderer")
            s.sprite = Sprite.Create("plain", 10, 10)
            """);
        var lua = host.Lua!;
        // The name is passed as the assertion's message, so a failure says which class was bound
        // too early.
        Assert.All(lazy, n => Assert.False(lua.IsBound(n), n));

        // A component handed to Lua binds its class before any script names it; naming a class binds it too.
        var r = lua.Run("""
            local go = GameObject.New("quad")
            local renderer = go:AddComponent("MeshRenderer")
            renderer.sortingOrder = 3
            local bound = rawget(_G, "MeshRenderer") ~= nil
            local map = RenderTexture.New(8, 4)
            return bound, renderer.sortingOrder, map.width * 10 + map.height
            """);
        // Numbers may arrive as double or long depending on the backend, so doubles are cast to
        // long first. The last value packs both sizes into one number: 8 * 10 + 4 = 84.
        Assert.Equal([true, 3L, 84L], r.Select(v => v is double d ? (object)(long)d : v));
        Assert.True(lua.IsBound("MeshRenderer"));
        Assert.True(lua.IsBound("RenderTexture"));
        // MeshFilter stays unbound although MeshRenderer was used, so binding one class does not
        // pull in its neighbours.
        Assert.All(lazy.Skip(3).Append("MeshFilter"), n => Assert.False(lua.IsBound(n), n));

        // A state reached through its animation binds on the way out, with the clip's class.
        Assert.Equal(2.0, Convert.ToDouble(lua.Run("""
            local a = GameObject.New("mover"):AddComponent("Animation")
            local clip = AnimationClip.New("slide")
            clip:SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, 2, 1))
            a:AddClip(clip, "slide")
            return a:GetState("slide").length
            """)[0]));
        Assert.All(lazy.Skip(3), n => Assert.True(lua.IsBound(n), n));
    }

    /// <summary>
    /// Each row is a chunk that must fail, with the part of the message that names the refused
    /// value or the accepted type. Contains is used because the full message holds more than that.
    /// </summary>
    [Theory]
    [InlineData("RenderTexture.New(0, 8)", "render texture size 0x8")]
    [InlineData("RenderTexture.New(8, 8, 5)", "depth 5")]
    [InlineData("GameObject.New('r'):AddComponent('RawImage').texture = Mesh.New()", "a raw image shows a Texture2D")]
    [InlineData("GameObject.New('c'):AddComponent('Camera').clearFlags = 9", "clearFlags 9")]
    [InlineData("GameObject.New('s'):AddComponent('SpriteRenderer').drawMode = 4", "drawMode 4")]
    [InlineData("GameObject.New('l').layer = 32", "layer 32")]
    public void Bad_values_from_a_script_raise_a_Lua_error_that_says_what_is_wrong(string code, string message)
    {
        // The main script only has to succeed, so that the exception below can come from the
        // tested chunk alone.
        var host = Start("x = 1");
        var e = Assert.ThrowsAny<Exception>(() => host.Lua!.Run(code));
        Assert.Contains(message, e.Message);
        // A refused size or depth must not leave a half-made texture in the engine's count.
        Assert.Equal(0, engine.Textures.RenderTextureCount);
    }
}
