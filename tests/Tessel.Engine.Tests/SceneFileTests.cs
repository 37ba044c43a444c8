/*
 * Covers the path from scene text to live objects: SceneFile.Parse reads the JSON into a
 * definition, and LoadScene on a host creates objects and components from it. Component types are
 * looked up by name in the host's registry, so a test component has to be registered before its
 * scene is loaded. The refusal tests compare fragments of the exception messages, and one test
 * loads the installer scene from the repository itself.
 */
using Tessel.Engine;

namespace Tessel.Engine.Tests;

public class SceneFileTests
{
    /// <summary>
    /// Mixes public fields and properties, with a scalar, an array, an object reference, a colour
    /// and a list of nested objects, so one load exercises several kinds of member. Scene keys are
    /// in camel case: "tint" fills Tint.
    /// </summary>
    public class Probe : Component
    {
        public int count;
        public string[] names = [];
        public GameObject? target;
        public Color Tint { get; set; }
        public List<Entry> Entries { get; set; } = [];
        public bool awakeSawTarget;
        /// <summary>
        /// Records what is visible at the moment of Awake. It is true only if the reference is
        /// already assigned and an object listed later in the file already exists.
        /// </summary>
        protected override void Awake() => awakeSawTarget = target is not null && Host.Find("Later") is not null;
    }

    public class Entry
    {
        public string key = "";
        public float value;
    }

    [Fact]
    public void Serialised_members_references_and_creation_after_the_whole_scene()
    {
        using var host = new EngineHost();
        host.Components.Register<Probe>();
        // "First" refers to "Later" before the file has declared it, so references can be resolved
        // only once the objects exist.
        var scene = host.Scenes.LoadScene(SceneFile.Parse("""
            {
              // comments are allowed
              "format": "tessel-scene", "version": 1, "name": "s", "buildIndex": 3,
              "objects": [
                { "name": "First", "components": [ { "type": "Probe", "count": 7, "names": ["a", "b"], "target": "Later",
                  "tint": "#FF000080", "entries": [ { "key": "k", "value": 1.5 } ] } ] },
                { "name": "Later", "active": false }
              ]
            }
            """));
        Assert.Equal(3, scene.BuildIndex);
        var probe = host.Find("First")!.GetComponent<Probe>()!;
        Assert.Equal(7, probe.count);
        Assert.Equal(["a", "b"], probe.names);
        Assert.Same(host.Find("Later"), probe.target);
        // Alpha is the last pair of hex digits: 80 in #FF000080 is 128.
        Assert.Equal(128, probe.Tint.A8);
        Assert.Equal(1.5f, Assert.Single(probe.Entries).value);
        Assert.True(probe.awakeSawTarget);
        // Find returns the object although it is inactive, which also lets the reference above
        // resolve to it.
        Assert.False(host.Find("Later")!.ActiveSelf);
    }

    [Theory]
    [InlineData("""{ "format": "tessel-scene", "version": 9, "objects": [] }""", "unsupported version")]
    [InlineData("""{ "format": "other", "version": 1 }""", "tessel-scene")]
    [InlineData("""{ "format": "tessel-scene", "version": 1, "objects": [ { "components": [] } ] }""", "needs a \"name\"")]
    public void Malformed_headers_and_objects_are_refused_with_a_reason(string json, string reason)
    {
        // These are refused by Parse alone; no host or component registry is involved.
        var e = Assert.Throws<FormatException>(() => SceneFile.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The third row writes "fillAmount" but expects "FillAmount" in the message, because the error
    /// names the member and not the key as typed.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Nope" }""", "unknown component type \"Nope\"")]
    [InlineData("""{ "type": "Image", "nothing": 1 }""", "no serialised member \"nothing\"")]
    [InlineData("""{ "type": "Image", "fillAmount": "lots" }""", "bad value for \"FillAmount\"")]
    [InlineData("""{ "type": "Image", "type": "Text" }""", "repeats \"type\"")]
    public void Bad_components_name_the_object_and_the_problem(string component, string reason)
    {
        using var host = new EngineHost();
        // With two dollar signs only the doubled braces interpolate, so the single ones stay
        // literal JSON.
        var json = $$"""{ "format": "tessel-scene", "version": 1, "objects": [ { "name": "X", "components": [ {{component}} ] } ] }""";
        var e = Assert.Throws<FormatException>(() => host.Scenes.LoadScene(SceneFile.Parse(json)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Shipped_installer_scene_has_the_objects_the_boot_sequence_needs()
    {
        var path = Path.Combine(RepoRoot(), "samples", "Tiles", "content", "scenes", "installer.scene");
        using var host = new EngineHost();
        host.Components.RegisterAll(typeof(EngineHost).Assembly);
        // The boot component lives in the shell; this engine-level check skips unknown types by loading a copy without them.
        var def = SceneFile.Parse(File.ReadAllText(path), path);
        // Only the entries directly in Objects are examined, and one with an unknown component
        // goes together with its children. An unknown type deeper down would stay and make
        // LoadScene throw. The types must be registered first, or known ones would be dropped too.
        def.Objects.RemoveAll(o => o.Components.Any(c => !host.Components.TryGet(c.Type, out _)));
        host.Scenes.LoadScene(def);
        Assert.NotNull(host.Find("Canvas")!.GetComponent<CanvasScaler>());
        foreach (var p in new[] { "progress/Image", "progress/Text", "hint", "version" })
            Assert.NotNull(host.Find("Canvas/Installer/" + p));
        Assert.Equal(ImageType.Filled, host.Find("Canvas/Installer/progress/Image")!.GetComponent<Image>()!.ImageType);
    }

    [Fact]
    public void A_second_component_type_of_the_same_name_is_refused()
    {
        var registry = new ComponentRegistry();
        registry.Register<Probe>();
        registry.Register<Probe>(); // the same type again is no conflict
        // The scan of this test assembly meets another component type called Probe. The message
        // has to name the clash and where the other type lives.
        var e = Assert.Throws<InvalidOperationException>(() => registry.RegisterAll(typeof(SceneFileTests).Assembly));
        Assert.Contains("\"Probe\"", e.Message);
        Assert.Contains("OtherNamespace", e.Message);
    }

    internal static string RepoRoot()
    {
        // Climbs from the test's output directory until a folder holds Tessel.slnx.
        // GetDirectoryName returns null at the root of the drive, which ends the search with an
        // exception instead of looping.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tessel.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("repository root not found");
        return dir;
    }
}
