/*
 * Exercises the graphics helpers that scripts use: raw quads, mesh data from tables, the gray
 * camera effect, the burn effect, polygon hit areas, page and button listeners, and the Android
 * activity lookup. Most tests build objects in a small UI scene on the script rig's host, act on
 * them from Lua or C#, step a frame and inspect the draw commands, the meshes or the recorded
 * clicks. The scene, the Lua state and the log capture share that one host.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Shell.Script;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

public sealed class CustomGraphicsTests : IDisposable
{
    private readonly ScriptRig rig = new();
    private readonly LogCapture log;
    private readonly UiScene ui;

    public CustomGraphicsTests()
    {
        // The capture starts before any script or scene runs, so it sees their warnings as well.
        // The calls table must exist before a listener appends to it.
        log = new LogCapture(rig.Log);
        rig.Start("calls = {}");
        ui = new UiScene(host: rig.Host);
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    /// <summary>
    /// Puts the pivot in the middle without moving the rectangle on screen. A new pivot alone would
    /// shift it by half its size, so the position moves by the same amount, 50 by 50 for a 100 by
    /// 100 rectangle. This holds for a pivot that started at zero.
    /// </summary>
    private static void Centre(GameObject o)
    {
        o.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        o.RectTransform.AnchoredPosition += o.RectTransform.SizeDelta / 2;
    }

    /// <summary>
    /// Reads the last frame, so a step must come first. A mesh command carries an index into the
    /// frame's mesh list; the check for a single one keeps the caller from looking at some other
    /// object's mesh.
    /// </summary>
    private MeshDraw OnlyMesh()
    {
        var frame = rig.Host.Frame;
        var meshes = frame.Commands.Where(c => c.Kind == DrawKind.Mesh).ToList();
        Assert.Single(meshes);
        return frame.Meshes[meshes[0].Index];
    }

    [Fact]
    public void A_raw_graphic_draws_a_textured_unit_quad_whose_uvs_scripts_change_and_whose_vertices_count_only_at_creation()
    {
        var obj = ui.Rect("raw", 100, 100, 100, 100, image: false);
        Centre(obj);
        // The quad is one unit wide, so a scale of 100 makes it fill the rectangle.
        obj.Transform.LocalScale = new Vector3(100, 100, 1);
        rig.Lua.Run("""
            raw = GameObject.Find('Canvas/raw'):AddComponent('RawGraphic')
            raw.texture = Texture2D.New(2, 2)
            """);
        ui.Step();
        var m = OnlyMesh();
        Assert.NotNull(m.Texture);
        // The unit quad around the pivot (the rectangle's centre) covers the rectangle on screen.
        var corners = m.Mesh.VertexSpan.ToArray().Select(v => Vector2.Transform(new Vector2(v.X, v.Y), m.ToScreen)).ToArray();
        // The first vertex is (-0.5, -0.5) around the centre at (150, 150). Scaled by 100 and with
        // y pointing down on screen, it lands at 150 - 50 = 100 and 150 + 50 = 200.
        Assert.Equal(new Vector2(100, 200), corners[0]);
        Assert.Equal(new Vector2(200, 100), corners[1]);
        Assert.Equal([new(0, 0), new(1, 1), new(1, 0), new(0, 1)], m.Mesh.UvSpan.ToArray());
        // Two triangles that share the diagonal between vertices 0 and 1.
        Assert.Equal([0, 1, 2, 1, 0, 3], m.Mesh.TriangleSpan.ToArray());

        rig.Lua.Run("""
            raw.uv = { Vector2.New(0, 0), Vector2.New(0.5, 0.5), Vector2.New(0.5, 0), Vector2.New(0, 0.5) }
            raw.vertices = { Vector3.New(-2, -2, 0), Vector3.New(2, 2, 0), Vector3.New(2, -2, 0), Vector3.New(-2, 2, 0) }
            raw:UpdateMesh()
            """);
        ui.Step();
        m = OnlyMesh();
        Assert.Equal([new(0, 0), new(0.5f, 0.5f), new(0.5f, 0), new(0, 0.5f)], m.Mesh.UvSpan.ToArray());
        // The script set corners at -2 and 2, but UpdateMesh took over the uvs alone; the vertex
        // is still the one from creation.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), m.Mesh.VertexSpan[0]);
        Assert.Same(m.Texture, rig.Eval("raw.mainTexture"));
    }

    [Fact]
    public void Set_table_copies_bytes_and_a_length_beyond_them_fails_after_copying_what_exists()
    {
        // A length of zero copies nothing, whatever the string holds.
        rig.Lua.Run("t = { 'a', 'b', 'c', 'd' } CommonInterface.setTable(t, 'xyz', 0)");
        Assert.Equal("a b c d", rig.Eval("table.concat(t, ' ')"));
        // The length of 2 stops before the third byte. Bytes arrive as numbers: A is 65 and B is
        // 66.
        rig.Lua.Run("CommonInterface.setTable(t, 'AB\\255', 2)");
        Assert.Equal("65 66 c d", rig.Eval("table.concat(t, ' ')"));
        // All three bytes are copied before the error is raised, so the table changes although the
        // call fails. The fourth entry keeps its letter.
        var error = rig.ErrorOf("CommonInterface.setTable(t, 'xyz', 5)");
        Assert.Contains("beyond the 3 bytes", error);
        Assert.Equal("120 121 122 d", rig.Eval("table.concat(t, ' ')"));
    }

    [Fact]
    public void Set_uv_reads_the_table_it_is_given_and_a_short_table_changes_neither_the_mesh_nor_the_shared_list()
    {
        // The extra argument is cut out of the text before it runs, so setUV receives the mesh and
        // the table. The second entry is a plain table with x and y, which is accepted like a
        // Vector2.
        rig.Lua.Run("""
            mesh = Mesh.New()
            mesh.vertices = { Vector3.New(0,0,0), Vector3.New(1,0,0), Vector3.New(1,1,0), Vector3.New(0,1,0) }
            local uvs = { Vector2.New(0, 0), { x = 0.5, y = 0 }, Vector2.New(0.5, 0.5), Vector2.New(0, 0.5) }
            CommonInterface.setUV(mesh, uvs, 'something after the table')
            """.Replace(", 'something after the table'", ""));
        var mesh = (Mesh)rig.Eval("mesh")!;
        Assert.Equal([new(0, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 0.5f)], mesh.UvSpan.ToArray());
        var version = mesh.Version;
        // The mesh has four vertices and the table two entries, so reading fails at entry 3. The
        // unchanged version shows that nothing was written to the mesh, and the shared list below
        // still has the four earlier values.
        var error = rig.ErrorOf("CommonInterface.setUV(mesh, { Vector2.New(1, 1), Vector2.New(1, 1) })");
        Assert.Contains("entry 3", error);
        Assert.Equal(version, mesh.Version);
        var common = rig.Host.Services.Get<CommonInterface>();
        Assert.Equal([new(0, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 0.5f)], common.List.ToArray());
    }

    [Fact]
    public void Camera_gray_adds_the_effect_when_enabling_and_the_frame_turns_gray_after_the_camera_canvases()
    {
        var cam = rig.Host.CreateObject("Main Camera").AddComponent<Camera>();
        // Switching gray off on a camera without the effect must not add one.
        rig.Lua.Run("CommonInterface.cameraGray(Camera.main, false)");
        Assert.Null(cam.GetComponent<GrayscaleEffect>());
        rig.Lua.Run("CommonInterface.cameraGray(Camera.main, true)");
        // A canvas drawn by the camera comes before the grayscale command and so turns gray; the
        // overlay canvas made below is drawn after it and keeps its colours.
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Rect("picture", 0, 0, 10, 10);
        var overlay = rig.Host.CreateObject("Hud");
        overlay.EnsureRectTransform();
        overlay.AddComponent<Canvas>();
        new GameObject("label", overlay).EnsureRectTransform().GameObject.AddComponent<Image>();
        ui.Step();
        Assert.Equal([DrawKind.Quad, DrawKind.Grayscale, DrawKind.Quad], rig.Host.Frame.Commands.Select(c => c.Kind));
        rig.Lua.Run("CommonInterface.cameraGray(Camera.main, false)");
        ui.Step();
        Assert.DoesNotContain(rig.Host.Frame.Commands, c => c.Kind == DrawKind.Grayscale);
    }

    [Fact]
    public void Pointer_click_handler_clicks_the_object_as_a_tap_would()
    {
        var button = ui.Rect("b", 0, 0, 10, 10).AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.Lua.Run("CommonInterface.PointerClickHandler(GameObject.Find('Canvas/b'))");
        // The click is counted without a frame step, so the handler calls the listeners directly.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Burn_to_fade_out_writes_the_cutoff_in_its_first_frame_then_only_on_change_and_without_a_material_warns_once()
    {
        var obj = ui.Rect("burn", 0, 0, 10, 10);
        var material = new Material(Material.AlphaTestShader);
        obj.GetComponent<Image>()!.Material = material;
        var burn = obj.AddComponent<BurnToFadeOut>();
        // The material's version rises with each write, which makes writes countable: one in the
        // first frame, none in the next three, and one more after alphaCutoff changes although two
        // frames pass.
        var v0 = material.Version;
        ui.Step();
        Assert.Equal(v0 + 1, material.Version);
        Assert.True(material.HasProperty("_Cutoff"));
        ui.Step(3);
        Assert.Equal(v0 + 1, material.Version);
        burn.alphaCutoff = 0.4f;
        ui.Step(2);
        Assert.Equal(v0 + 2, material.Version);
        Assert.Equal(0.4f, material.GetFloat("_Cutoff"));

        // Without an image there is no material to write to; three frames must give one warning,
        // not three.
        ui.Rect("bare", 0, 0, 10, 10, image: false).AddComponent<BurnToFadeOut>();
        ui.Step(3);
        Assert.Single(log.StartingWith("BurnToFadeOut bare"));
    }

    [Fact]
    public void A_tap_on_a_polygon_images_transparent_corner_reaches_the_button_behind_and_without_a_shape_the_rectangle_counts()
    {
        var clicks = new List<string>();
        var back = ui.Rect("back", 100, 100, 100, 100);
        back.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("back"));
        // Both buttons cover the same rectangle and the front one is created later. A click on
        // "back" therefore means that the front refused the hit.
        var front = ui.Rect("front", 100, 100, 100, 100, image: false);
        Centre(front);
        front.AddComponent<UIPolygon>();
        front.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("front"));
        ui.Step();
        ui.Tap(105, 105); // no shape yet: the whole rectangle is the front's
        Assert.Single(log.StartingWith("UIPolygon front"));

        // A diamond touching the middle of each edge (local units around the centre, y up).
        front.AddComponent<PolygonCollider2D>().Points = [new(0, -50), new(50, 0), new(0, 50), new(-50, 0)];
        // This point is 45 left of and 45 above the centre. The diamond contains points whose two
        // distances add up to at most 50, so 90 is outside, while the tap at (195, 150) gives 45 +
        // 0 and is inside.
        ui.Tap(105, 105);   // top left corner: outside the diamond
        ui.Tap(150, 150);   // centre
        ui.Tap(195, 150);   // inside near the right tip
        ui.Tap(190, 190);   // bottom right corner
        Assert.Equal(["front", "back", "front", "front", "back"], clicks);
    }

    [Fact]
    public void A_page_listener_from_Lua_hears_page_numbers_and_is_released_when_replaced()
    {
        var view = ui.Rect("view", 0, 0, 100, 100);
        ui.Rect("pages", 0, 0, 300, 100, view);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = view.FindChild("pages")!.RectTransform;
        view.AddComponent<ScrollRectHelper>()._scrollrect = scroll;
        // The weak table does not keep the first listener alive. Once the second listener replaces
        // it, nothing else should hold it and the collection clears the entry. The page change to
        // 3 is then heard by the new listener, which records the type of its argument.
        rig.Lua.Run("""
            h = GameObject.Find('Canvas/view'):GetComponent('ScrollRectHelper')
            weak = setmetatable({}, { __mode = 'v' })
            weak[1] = function(p) calls[#calls + 1] = 'old ' .. p end
            h:AddOnPageChangeLuaListener(weak[1])
            h.totalPage = 3
            h.currentPage = 2
            h:AddOnPageChangeLuaListener(function(p) calls[#calls + 1] = math.type and math.type(p) or type(p) end)
            h.currentPage = 3
            collectgarbage() collectgarbage()
            """);
        Assert.Equal("old 2", rig.Eval("calls[1]"));
        // Where math.type exists, a page number passed as a float reports "float"; Lua versions
        // without that function report "number".
        Assert.Contains(rig.Eval("calls[2]"), new object[] { "float", "number" });
        Assert.Equal([null], rig.Lua.Run("return weak[1]"));
        Assert.Contains("at least 1", rig.ErrorOf("h.totalPage = 0"));
        // The refused value must leave the earlier page count in place.
        Assert.Equal(3L, rig.Eval("h.totalPage"));
    }

    [Fact]
    public void The_android_activity_is_the_static_field_of_the_class_given()
    {
        var device = new Tessel.Platforms.Android.SimulatedAndroid("com.tessel.sample");
        // A separate Android host with a simulated device is used here, as the rig's host is not
        // set up with one.
        using var host = new EngineHost(new EngineOptions { Platform = RuntimePlatform.Android, Java = device, Log = Log.Quiet() });
        using var activityClass = new JavaClass(host.Java, AndroidBridge.EngineActivityClass);
        var activity = new CommonInterface(host).GetAndroidJavaActivity(activityClass, AndroidBridge.CurrentActivityField);
        Assert.NotNull(activity);
        // An unknown field name raises the Java exception and does not come back as null.
        Assert.Throws<JavaException>(() => new CommonInterface(host).GetAndroidJavaActivity(activityClass, "noSuchField"));
    }

    [Fact]
    public void Button_listeners_from_Lua_are_released_when_removed_and_when_the_button_is_destroyed()
    {
        ui.Rect("a", 0, 0, 10, 10).AddComponent<Button>();
        ui.Rect("b", 20, 0, 10, 10).AddComponent<Button>();
        // Covers two ways to let a listener go: button a drops its listeners and button b is
        // destroyed. The collection runs in the same script with no frame between, so the release
        // cannot wait for a later step.
        rig.Lua.Run("""
            weak = setmetatable({}, { __mode = 'v' })
            weak[1] = function() end
            weak[2] = function() end
            local a = GameObject.Find('Canvas/a'):GetComponent('Button')
            local b = GameObject.Find('Canvas/b'):GetComponent('Button')
            a.onClick:AddListener(weak[1])
            b.onClick:AddListener(weak[2])
            a.onClick:RemoveAllListeners()
            GameObject.Destroy(GameObject.Find('Canvas/b'))
            collectgarbage() collectgarbage()
            """);
        Assert.Equal([null, null], rig.Lua.Run("return weak[1], weak[2]"));
    }
}
