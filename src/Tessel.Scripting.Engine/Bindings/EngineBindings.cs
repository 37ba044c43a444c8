/*
 * Declares the core script API on a Lua binder and starts the sibling binding classes, so one call
 * to Declare sets up everything for one host. Math types, scene objects, basic UI and the static
 * classes are declared here; the remaining areas are delegated. Lambdas that need the engine
 * capture the host and read it when the script calls, so Time or Screen show the current values.
 * AddComponent and GetComponent turn a type name from Lua into a component and serve both
 * GameObject and Component.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>
/// The engine classes scripts use, over one host: what looks static to the scripts (Time,
/// Application, GameObject.Find) is a view of the host the bindings were declared for. Adding a
/// member is one line in the class's chain; the Lua names follow the engine's script
/// conventions (camelCase properties, PascalCase methods).
/// </summary>
public static class EngineBindings
{
    /// <summary>
    /// Call it once per binder and host. Closures keep hold of the host, so a second host needs
    /// bindings of its own.
    /// </summary>
    public static void Declare(LuaBinder b, EngineHost host)
    {
        DeclareMath(b);
        DeclareScene(b, host);
        DeclareUi(b, host);
        DeclareFacts(b, host);
        // A new binding class takes effect only when it is added to this list.
        EngineInteractionBindings.Declare(b, host);
        UiEventBindings.Declare(b, host);
        UiControlBindings.Declare(b, host);
        PhysicsBindings.Declare(b, host);
        UiInputBindings.Declare(b, host);
        ContentBindings.Declare(b, host);
        AudioBindings.Declare(b);
        AssetRenderBindings.Declare(b, host);
        ParticleBindings.Declare(b, host);
        WorldRenderBindings.Declare(b, host);
        UiLayoutBindings.Declare(b, host);
        AnimationBindings.Declare(b, host);
    }

    /// <summary>
    /// Value types without a host. Two rules apply to both vectors: a field setter works by ref, so
    /// that it alters the stored value, and Lerp is limited to the range between its two ends.
    /// </summary>
    private static void DeclareMath(LuaBinder b)
    {
        // The zero vector is its own normalized form, because dividing by its length of 0 would
        // give NaN; (3, 4) has magnitude 5 and normalizes to (0.6, 0.8). Lerp clamps t, since
        // Vector2.Lerp itself would run past the ends: t = 1.5 gives the second vector. The two
        // __mul entries allow both v * 2 and 2 * v. The unary minus is declared with a second
        // operand because Lua passes one to __unm, and it is ignored.
        b.Class<Vector2>("Vector2")
            .Constructor(() => Vector2.Zero)
            .Constructor((float x, float y) => new Vector2(x, y))
            .Field("x", v => v.X, (ref Vector2 v, float x) => v.X = x)
            .Field("y", v => v.Y, (ref Vector2 v, float y) => v.Y = y)
            .Property("magnitude", v => v.Length())
            .Property("normalized", v => v == Vector2.Zero ? v : Vector2.Normalize(v))
            .StaticProperty("zero", () => Vector2.Zero)
            .StaticProperty("one", () => Vector2.One)
            .Static("Distance", (Vector2 a, Vector2 c) => Vector2.Distance(a, c))
            .Static("Dot", (Vector2 a, Vector2 c) => Vector2.Dot(a, c))
            .Static("Lerp", (Vector2 a, Vector2 c, float t) => Vector2.Lerp(a, c, Math.Clamp(t, 0f, 1f)))
            .Operator("__add", (Vector2 a, Vector2 c) => a + c)
            .Operator("__sub", (Vector2 a, Vector2 c) => a - c)
            .Operator("__mul", (Vector2 a, float k) => a * k)
            .Operator("__mul", (float k, Vector2 a) => a * k)
            .Operator("__div", (Vector2 a, float k) => a / k)
            .Operator("__unm", (Vector2 a, Vector2 _) => -a);

        // Same rules as Vector2. With two arguments z becomes 0, so UI code can leave it out. Up
        // is +Y, right is +X and forward is +Z.
        b.Class<Vector3>("Vector3")
            .Constructor(() => Vector3.Zero)
            .Constructor((float x, float y) => new Vector3(x, y, 0))
            .Constructor((float x, float y, float z) => new Vector3(x, y, z))
            .Field("x", v => v.X, (ref Vector3 v, float x) => v.X = x)
            .Field("y", v => v.Y, (ref Vector3 v, float y) => v.Y = y)
            .Field("z", v => v.Z, (ref Vector3 v, float z) => v.Z = z)
            .Property("magnitude", v => v.Length())
            .Property("normalized", v => v == Vector3.Zero ? v : Vector3.Normalize(v))
            .StaticProperty("zero", () => Vector3.Zero)
            .StaticProperty("one", () => Vector3.One)
            .StaticProperty("up", () => Vector3.UnitY)
            .StaticProperty("right", () => Vector3.UnitX)
            .StaticProperty("forward", () => Vector3.UnitZ)
            .Static("Distance", (Vector3 a, Vector3 c) => Vector3.Distance(a, c))
            .Static("Dot", (Vector3 a, Vector3 c) => Vector3.Dot(a, c))
            .Static("Cross", (Vector3 a, Vector3 c) => Vector3.Cross(a, c))
            .Static("Lerp", (Vector3 a, Vector3 c, float t) => Vector3.Lerp(a, c, Math.Clamp(t, 0f, 1f)))
            .Operator("__add", (Vector3 a, Vector3 c) => a + c)
            .Operator("__sub", (Vector3 a, Vector3 c) => a - c)
            .Operator("__mul", (Vector3 a, float k) => a * k)
            .Operator("__mul", (float k, Vector3 a) => a * k)
            .Operator("__div", (Vector3 a, float k) => a / k)
            .Operator("__unm", (Vector3 a, Vector3 _) => -a);

        // Setters replace the whole colour with a changed copy, made by the with expression, and
        // store it through the ref; the other three channels keep their values. Color() without
        // arguments is black, and yellow is the softer (1, 0.92, 0.016) and not (1, 1, 0).
        b.Class<Color>("Color")
            .Constructor(() => Color.Black)
            .Constructor((float r, float g, float bl) => new Color(r, g, bl))
            .Constructor((float r, float g, float bl, float a) => new Color(r, g, bl, a))
            .Field("r", c => c.R, (ref Color c, float v) => c = c with { R = v })
            .Field("g", c => c.G, (ref Color c, float v) => c = c with { G = v })
            .Field("b", c => c.B, (ref Color c, float v) => c = c with { B = v })
            .Field("a", c => c.A, (ref Color c, float v) => c = c with { A = v })
            .StaticProperty("white", () => Color.White)
            .StaticProperty("black", () => Color.Black)
            .StaticProperty("clear", () => Color.Clear)
            .StaticProperty("red", () => new Color(1, 0, 0))
            .StaticProperty("green", () => new Color(0, 1, 0))
            .StaticProperty("blue", () => new Color(0, 0, 1))
            .StaticProperty("yellow", () => new Color(1, 0.92f, 0.016f))
            .Static("FromHex", (string hex) => Color.FromHex(hex))
            .Static("Lerp", (Color a, Color c, float t) => Lerp(a, c, t))
            .Method("ToHex", c => c.ToHex());
    }

    /// <summary>
    /// Blends the four channels separately, alpha included. From a red of 0.2 to a red of 0.6 at t
    /// = 0.25 the result is 0.2 + 0.4 * 0.25 = 0.3.
    /// </summary>
    private static Color Lerp(Color a, Color c, float t)
    {
        // Keeps the result between the two colours: a t below 0 gives the first, a t above 1 the
        // second.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (c.R - a.R) * t, a.G + (c.G - a.G) * t, a.B + (c.B - a.B) * t, a.A + (c.A - a.A) * t);
    }

    /// <summary>
    /// Objects, components and transforms. Creation and search go through the captured host, so
    /// scripts never name the host themselves.
    /// </summary>
    private static void DeclareScene(LuaBinder b, EngineHost host)
    {
        // A new object needs either the host or a parent: without a parent it is created on the
        // host, with one only the parent is passed. Instantiate takes a template's name, not an
        // object to copy. GetChild counts from 0 and indexes the list directly, so with a
        // childCount of 2 the children are 0 and 1. The active flags are read-only and change
        // through SetActive; the parent changes through SetParent, which also accepts nil.
        b.Class<GameObject>("GameObject")
            .Constructor(() => new GameObject("New Game Object", host))
            .Constructor((string name) => new GameObject(name, host))
            .Constructor((string name, GameObject parent) => new GameObject(name, parent))
            .Static("Find", (string path) => host.Find(path))
            .Static("Destroy", (GameObject o) => GameObject.Destroy(o))
            .Static("Destroy", (Component c) => GameObject.Destroy(c))
            .Static("Instantiate", (string template) => SceneFile.InstantiateTemplate(host, template))
            .Static("Instantiate", (string template, GameObject parent) => SceneFile.InstantiateTemplate(host, template, parent))
            .Static("DontDestroyOnLoad", (GameObject o) => o.DontDestroyOnLoad())
            .Property("name", g => g.Name, (g, v) => g.Name = v)
            .Property("layer", g => g.Layer, (g, v) => g.Layer = v)
            .Property("activeSelf", g => g.ActiveSelf)
            .Property("activeInHierarchy", g => g.ActiveInHierarchy)
            .Property("transform", g => g.Transform)
            .Property("parent", g => g.Parent)
            .Property("childCount", g => g.Children.Count)
            .Method("SetActive", (GameObject g, bool v) => g.SetActive(v))
            .Method("SetParent", (GameObject g, GameObject? p) => g.SetParent(p))
            .Method("FindChild", (GameObject g, string path) => g.FindChild(path))
            .Method("GetChild", (GameObject g, int i) => g.Children[i])
            .Method("AddComponent", (GameObject g, string type) => AddComponent(host, g, type))
            .Method("GetComponent", (GameObject g, string type) => GetComponent(host, g, type))
            .Method("AddRectTransform", g => g.EnsureRectTransform());

        // GetComponent and AddComponent act on the object that owns the component and share the
        // helpers below with GameObject, so both spellings find and create the same things.
        b.Class<Component>("Component")
            .Static("Destroy", (Component c) => GameObject.Destroy(c))
            .Property("gameObject", c => c.GameObject)
            .Property("transform", c => c.Transform)
            .Property("name", c => c.Name)
            .Property("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Property("isActiveAndEnabled", c => c.IsActiveAndEnabled)
            .Method("GetComponent", (Component c, string type) => GetComponent(host, c.GameObject, type))
            .Method("AddComponent", (Component c, string type) => AddComponent(host, c.GameObject, type));

        // Here SetSiblingIndex goes through the transform's GameObject, while the other members
        // call the transform itself. Parent is read-only as a property; SetParent changes it and
        // takes nil.
        b.Class<Transform>("Transform")
            .Property("localPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Property("position", t => t.Position, (t, v) => t.Position = v)
            .Property("localScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
            .Property("localRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v)
            .Property("parent", t => t.Parent)
            .Property("childCount", t => t.ChildCount)
            .Method("GetChild", (Transform t, int i) => t.GetChild(i))
            .Method("Find", (Transform t, string path) => t.Find(path))
            .Method("SetParent", (Transform t, Transform? p) => t.SetParent(p))
            .Method("SetAsLastSibling", t => t.SetAsLastSibling())
            .Method("SetSiblingIndex", (Transform t, int i) => t.GameObject.SetSiblingIndex(i));

        // Layout values only; what a plain transform offers is declared on Transform.
        b.Class<RectTransform>("RectTransform")
            .Property("anchorMin", r => r.AnchorMin, (r, v) => r.AnchorMin = v)
            .Property("anchorMax", r => r.AnchorMax, (r, v) => r.AnchorMax = v)
            .Property("pivot", r => r.Pivot, (r, v) => r.Pivot = v)
            .Property("sizeDelta", r => r.SizeDelta, (r, v) => r.SizeDelta = v)
            .Property("anchoredPosition", r => r.AnchoredPosition, (r, v) => r.AnchoredPosition = v);
    }

    /// <summary>
    /// The basic visual classes. Events, controls, input and layout of the UI are declared by their
    /// own binding classes.
    /// </summary>
    private static void DeclareUi(LuaBinder b, EngineHost host)
    {
        // Colour, material and the dirty calls are declared here and not repeated on Image or
        // Text, so a change to them belongs in this chain.
        b.Class<Graphic>("Graphic")
            .Property("color", g => g.Color, (g, v) => g.Color = v)
            .Property("raycastTarget", g => g.RaycastTarget, (g, v) => g.RaycastTarget = v)
            .Property("material", g => g.Material, (g, v) => g.Material = v)
            .Property("canvasRenderer", g => g.CanvasRenderer)
            .Method("SetAllDirty", g => g.SetAllDirty())
            .Method("SetVerticesDirty", g => g.SetVerticesDirty());
        // The sprite can be set in two ways, through the property or through SetSprite, and these
        // are separate engine members; a change to one does not cover the other.
        b.Class<Image>("Image")
            .Property("fillAmount", i => i.FillAmount, (i, v) => i.FillAmount = v)
            .Property("sprite", i => i.Sprite, (i, v) => i.Sprite = v)
            .Property("imageType", i => i.ImageType, (i, v) => i.ImageType = v)
            .Property("fillMethod", i => i.FillMethod, (i, v) => i.FillMethod = v)
            .Property("fillOrigin", i => i.FillOrigin, (i, v) => i.FillOrigin = v)
            .Method("SetSprite", (Image i, Sprite s) => i.SetSprite(s));
        // Lua's text is the engine's Value. A nil is stored as an empty string, so clearing a
        // label with nil works and the engine gets no null from here.
        b.Class<Text>("Text")
            .Property("text", t => t.Value, (t, v) => t.Value = v ?? "")
            .Property("fontSize", t => t.FontSize, (t, v) => t.FontSize = v)
            .Property("alignment", t => t.Alignment, (t, v) => t.Alignment = v)
            .Property("font", t => t.Font, (t, v) => t.Font = v);
        b.Class<Canvas>("Canvas")
            .Property("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v)
            .Property("renderMode", c => c.RenderMode, (c, v) => c.RenderMode = v);
        // Two similar names: scaleFactor reads and writes the setting, while currentScaleFactor
        // only reads the engine's current factor. Code that needs the factor in use should read
        // the latter.
        b.Class<CanvasScaler>("CanvasScaler")
            .Property("referenceResolution", c => c.ReferenceResolution, (c, v) => c.ReferenceResolution = v)
            .Property("matchWidthOrHeight", c => c.MatchWidthOrHeight, (c, v) => c.MatchWidthOrHeight = v)
            .Property("scaleMode", c => c.ScaleMode, (c, v) => c.ScaleMode = v)
            .Property("screenMatchMode", c => c.ScreenMatchMode, (c, v) => c.ScreenMatchMode = v)
            .Property("scaleFactor", c => c.ScaleFactorSetting, (c, v) => c.ScaleFactorSetting = v)
            .Property("physicalUnit", c => c.PhysicalUnit, (c, v) => c.PhysicalUnit = v)
            .Property("fallbackScreenDPI", c => c.FallbackScreenDpi, (c, v) => c.FallbackScreenDpi = v)
            .Property("currentScaleFactor", c => c.CurrentScaleFactor);
        // Has no constructor and no setters, so scripts only use rays that the engine gives them.
        b.Class<Ray>("Ray")
            .Property("origin", r => r.Origin)
            .Property("direction", r => r.Direction)
            .Method("GetPoint", (Ray r, float d) => r.GetPoint(d));
    }

    /// <summary>
    /// Static classes over the host. The getters run at each access, which is why the host is
    /// captured and not its values: a copied number would stay at what it was during Declare.
    /// </summary>
    private static void DeclareFacts(LuaBinder b, EngineHost host)
    {
        // Read-only for scripts. Note that deltaTime is the host's StepDeltaTime, not a member of
        // the same name.
        b.StaticClass("Time")
            .StaticProperty("deltaTime", () => host.Time.StepDeltaTime)
            .StaticProperty("time", () => host.Time.Time)
            .StaticProperty("frameCount", () => host.Time.FrameCount)
            .StaticProperty("fixedDeltaTime", () => host.Time.FixedDeltaTime)
            .StaticProperty("realtimeSinceStartup", () => host.Time.RealtimeSinceStartup);

        // One integer constant per key, named by the enum's ToString, so renaming a C# member
        // breaks the scripts that use its name.
        var keys = b.StaticClass("KeyCode");
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            // Belongs to this pass of the loop, so each getter returns its own key's number.
            var code = (int)k;
            keys.StaticProperty(k.ToString(), () => code);
        }
        // Keys arrive as KeyCode through the binder, mouse buttons as plain numbers. The Lua
        // mousePosition is the host's PointerPosition.
        b.StaticClass("Input")
            .Static("GetKeyDown", (KeyCode k) => host.Input.GetKeyDown(k))
            .Static("GetKeyUp", (KeyCode k) => host.Input.GetKeyUp(k))
            .Static("GetKey", (KeyCode k) => host.Input.GetKey(k))
            .Static("GetMouseButton", (int button) => host.Input.GetMouseButton(button))
            .Static("GetMouseButtonDown", (int button) => host.Input.GetMouseButtonDown(button))
            .Static("GetMouseButtonUp", (int button) => host.Input.GetMouseButtonUp(button))
            .StaticProperty("mousePosition", () => host.Input.PointerPosition)
            .StaticProperty("mouseScrollDelta", () => host.Input.MouseScrollDelta)
            .StaticProperty("inputString", () => host.Input.InputString);

        // Platform and internetReachability are strings made by ToString, so scripts compare them
        // with enum member names. The path names do not match the storage names:
        // persistentDataPath is External, streamingAssetsPath is Internal, dataPath is Data and
        // temporaryCachePath is Temporary. Only targetFrameRate can be set.
        b.StaticClass("Application")
            .StaticProperty("platform", () => host.App.Platform.ToString())
            .StaticProperty("isMobilePlatform", () => host.App.IsMobilePlatform)
            .StaticProperty("identifier", () => host.App.Identifier)
            .StaticProperty("version", () => host.App.Version)
            .StaticProperty("productName", () => host.App.ProductName)
            .StaticProperty("dataPath", () => host.Storage.Data.Location)
            .StaticProperty("persistentDataPath", () => host.Storage.External.Location)
            .StaticProperty("streamingAssetsPath", () => host.Storage.Internal.Location)
            .StaticProperty("temporaryCachePath", () => host.Storage.Temporary.Location)
            .StaticProperty("internetReachability", () => host.App.Reachability.ToString())
            .StaticProperty("targetFrameRate", () => host.App.TargetFrameRate, v => host.App.TargetFrameRate = v)
            .Static("Quit", () => host.Quit())
            .Static("UnloadUnusedAssets", () => host.UnloadUnusedAssets());

        // Size comes from the host, dpi from the device and sleepTimeout from the application;
        // only the last can be written.
        b.StaticClass("Screen")
            .StaticProperty("width", () => host.ScreenWidth)
            .StaticProperty("height", () => host.ScreenHeight)
            .StaticProperty("dpi", () => host.App.Device.ScreenDpi)
            .StaticProperty("sleepTimeout", () => host.App.SleepTimeout, v => host.App.SleepTimeout = v);

        b.StaticClass("Log")
            .Static("Info", (string message) => host.Log.Info(message))
            // Chatter a script repeats (a poll's answer, a heartbeat): the log file has it, the console only with --verbose.
            .Static("Detail", (string message) => host.Log.Detail(message))
            .Static("Warning", (string message) => host.Log.Warning(message))
            // A script's own error: the stack of the binding that logs it would say nothing about it.
            .Static("Error", (string message) => host.Log.Write(LogType.Error, message, ""));
    }

    /// <summary>
    /// Accepts registered component names only, not the class names that GetComponent also
    /// understands, because creating needs the registry's factory.
    /// </summary>
    private static Component AddComponent(EngineHost host, GameObject g, string type)
    {
        // An unknown name throws instead of returning nil, so a typo shows at the call and not
        // later at the first use of the result.
        if (!host.Components.TryGet(type, out var t)) throw new ArgumentException($"unknown component type \"{type}\"");
        return g.AddComponent(t.Create());
    }

    /// <summary>By registered component name, or by the name of any class or base class of a component.</summary>
    private static Component? GetComponent(EngineHost host, GameObject g, string type)
    {
        // A registered name settles the matter: if the object has no such component, this result
        // is returned and the search by class name below is not tried.
        if (host.Components.TryGet(type, out var t)) return g.GetComponent(t.ClrType);
        // Goes in the order of the object's components, so the first match wins when several fit.
        foreach (var c in g.Components)
        {
            // A destroyed component can still be in the list and must not be handed to a script.
            if (c.IsDestroyed) continue;
            // Compares the plain class name, without namespace and with exact case, from the
            // concrete type up through its bases. If "Component" is not a registered name, it
            // matches the first component that is not destroyed, as they all derive from that
            // class.
            for (var k = c.GetType(); k is not null; k = k.BaseType)
                if (k.Name == type) return c;
        }
        // No match is a normal answer: scripts get nil and can test for it, unlike with
        // AddComponent.
        return null;
    }
}
