/*
 * Builds animation clips and controllers from JSON into bundles, loads them back through the
 * engine and checks both what plays and what is refused. Every test works in its own temporary
 * directory, where a content tree goes in and BundleBuild.Build writes bundles to a sibling
 * folder. The tests that play or load then point an EngineHost's internal storage at that folder,
 * build the shell services, add a ResourceManager and call Init before the first Load. Faulty
 * source files must stop the build with a file and line, while faulty data already inside a bundle
 * must be logged and come back as null.
 */
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Resources;
using Tessel.Testing;
using Tessel.Tools.Building;

namespace Tessel.Tools.Tests;

public sealed class AnimationBuildTests : IDisposable
{
    /// <summary>
    /// Every icon file gets these same bytes, so the tests tell Star from Moon by asset name and
    /// texture key, not by picture.
    /// </summary>
    private static readonly byte[] Png = BundleBuildTests.Png;

    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Input and output are siblings under one temporary directory, so built files never land among
    /// the sources of the next build.
    /// </summary>
    private string Content => temp.Sub("content");
    private string Out => temp.Sub("out");

    /// <summary>
    /// File.WriteAllText does not create directories, so temp.File has to have made the folders in
    /// the path before it returns.
    /// </summary>
    private void Write(string name, string text) => File.WriteAllText(temp.File("content/" + name), text);

    /// <summary>
    /// The // line is part of the file's text, so the build has to accept comments in clip files.
    /// The first curve has no "path" and moves the animator's own object, while the ones with
    /// "path" act on its child "Face". The numbers here feed the expected values of the playing
    /// test, so change both together.
    /// </summary>
    private const string Bob = """
        {
          // Up and down once a second, blinking between two icons, with a footstep halfway.
          "format": "tessel-clip",
          "version": 1,
          "wrapMode": "loop",
          "frameRate": 30,
          "curves": [
            { "component": "Transform", "property": "localPosition.y", "keys": [[0, 0], [0.5, 10], [1, 0]] },
            { "path": "Face", "component": "Image", "property": "color.a", "keys": [[0, 1, 0, 0], [1, 0, 0, 0]], "tangents": "flat" }
          ],
          "sprites": [
            { "path": "Face", "component": "Image", "property": "sprite",
              "keys": [ { "time": 0, "sprite": "@Ui/Icons/Star" }, { "time": 0.5, "sprite": "@Ui/Icons/Moon" } ] }
          ],
          "events": [ { "time": 0.5, "function": "Step", "string": "left", "int": 2 } ]
        }
        """;

    /// <summary>
    /// "rest" has no clip and "bob" is the second state, which is why the test reads States[1].
    /// Speed 2 makes the one-second clip run through in half a second of host time.
    /// </summary>
    private const string Hero = """
        {
          "format": "tessel-controller",
          "version": 1,
          "parameters": [ { "name": "moving", "type": "bool" }, { "name": "hit", "type": "trigger" } ],
          "layers": [
            {
              "name": "Base",
              "defaultState": "rest",
              "states": [
                { "name": "rest", "transitions": [ { "to": "bob", "conditions": [ { "parameter": "moving", "mode": "if" } ] } ] },
                { "name": "bob", "clip": "@Model/Anim/bob", "speed": 2 }
              ],
              "anyState": [ { "to": "rest", "conditions": [ { "parameter": "hit", "mode": "if" } ], "duration": 0.25 } ]
            }
          ]
        }
        """;

    /// <summary>
    /// Each folder under assets becomes one bundle named after its path, such as Ui/Icons to
    /// ui_icons. The "@" references chain the three bundles: controller to clip, clip to icons.
    /// </summary>
    private void Sample()
    {
        temp.File("content/assets/Ui/Icons/Star.png", Png);
        temp.File("content/assets/Ui/Icons/Moon.png", Png);
        Write("assets/Model/Anim/bob.anim.json", Bob);
        Write("assets/Model/Ctrl/hero.controller.json", Hero);
    }

    /// <summary>
    /// Follows the sample through the whole chain: build, dependency manifest, loading by name and
    /// type, then two frames of playback on a real object tree.
    /// </summary>
    [Fact]
    public void A_clip_and_a_controller_built_into_bundles_load_by_name_and_type_and_play()
    {
        Sample();
        // The build has to come before the host's resource manager starts, because Init reads the
        // manifest from the folder written here.
        BundleBuild.Build(Content, Out);
        using var host = new EngineHost(new EngineOptions
        {
            Log = Log.Quiet(), Clock = new ManualClock(), InternalStorageRoot = Out, ExternalStorageRoot = temp.Sub("ext"), DataPath = temp.Sub("data"),
        });
        Shell.Boot.ShellServices.Build(host);
        var rm = new ResourceManager();
        host.CreateObject("boot").AddComponent(rm);
        rm.Init();
        // The clip's bundle depends on the icons', the controller's on the clip's.
        Assert.Equal([ResourceManager.GetABNameHash("ui_icons")], rm.manifest!.GetAllDependencies(ResourceManager.GetABNameHash("model_anim")));
        // Contains, not Equal: the controller also reaches the icons by way of the clip, and this
        // check fixes only the clip's bundle.
        Assert.Contains(ResourceManager.GetABNameHash("model_anim"), rm.manifest.GetAllDependencies(ResourceManager.GetABNameHash("model_ctrl")));

        var clip = Assert.IsType<AnimationClip>(rm.Load("Model/Anim/bob", AssetType.AnimationClip));
        Assert.Equal(1, clip.Length);
        Assert.Equal(WrapMode.Loop, clip.WrapMode);
        Assert.Equal(("Step", "left", 2), (clip.Events[0].FunctionName, clip.Events[0].StringParameter, clip.Events[0].IntParameter));
        var star = rm.LoadAsset<Sprite>("ui_icons", "Star");
        // The sprite inside the clip must be the very object a direct load returns, so a reference
        // and a load by name share one instance.
        Assert.Same(star, clip.ObjectCurves[0].Keys[0].Value);
        // The type is parsed from the name "RuntimeAnimatorController", and loading with it must
        // still give an AnimatorController.
        Assert.True(AssetTypes.TryParse("RuntimeAnimatorController", out var type));
        var hero = Assert.IsType<AnimatorController>(rm.Load("Model/Ctrl/hero", type));
        Assert.Same(clip, hero.Layers[0].States[1].Clip);

        var body = host.CreateObject("Body");
        // The child's name must be "Face" and it must carry an Image, since the clip finds its
        // target by that path and component.
        var face = new GameObject("Face", body).AddComponent<Image>();
        var animator = body.AddComponent<Animator>();
        animator.RuntimeAnimatorController = hero;
        animator.SetBool("moving", true);
        // This frame only takes the transition and leaves the clip at time 0. The next one adds
        // 0.125 * 2 = 0.25 s, and y rises from 0 to 10 over 0.5 s, giving 5.
        host.Step(0.125f); // rest -> bob
        host.Step(0.125f); // a quarter of the clip at speed 2: halfway up the linear rise
        Assert.Equal(5, body.Transform.LocalPosition.Y, 4);
        // At clip time 0.25 the Moon key at 0.5 has not been reached, so the face still shows
        // Star.
        Assert.Equal(star!.Texture!.Key, face.Sprite);
        Assert.InRange(face.Color.A, 0.8f, 0.9f); // flat tangents: eased, not the linear 0.75
    }

    /// <summary>
    /// Runs the sample project's own animation files through the build, so renaming a clip or state
    /// there, or reordering the walker's states, breaks this test.
    /// </summary>
    [Fact]
    public void The_sample_rooms_clips_and_controller_build_and_load()
    {
        var anims = Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "assets", "World", "Anim");
        foreach (var file in Directory.GetFiles(anims)) File.Copy(file, temp.File("content/assets/World/Anim/" + Path.GetFileName(file)));
        // The icons its face shows are drawn by the sample's art step.
        temp.File("content/assets/Ui/Icons/Star.png", Png);
        temp.File("content/assets/Ui/Icons/Dot.png", Png);
        BundleBuild.Build(Content, Out);
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet(), InternalStorageRoot = Out, ExternalStorageRoot = temp.Sub("ext"), DataPath = temp.Sub("data") });
        Shell.Boot.ShellServices.Build(host);
        var rm = new ResourceManager();
        host.CreateObject("boot").AddComponent(rm);
        rm.Init();
        var walker = Assert.IsType<AnimatorController>(rm.Load("World/Anim/walker", AssetType.AnimatorController));
        // The order is that of the states in the controller file, and each state must have a clip.
        Assert.Equal(["walker-idle", "walker-walk", "walker-jump"], walker.Layers[0].States.Select(st => st.Clip!.Name));
        // Single also requires that the clip has exactly one event.
        Assert.Equal("Tick", Assert.IsType<AnimationClip>(rm.Load("World/Anim/bob", AssetType.AnimationClip)).Events.Single().FunctionName);
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "a syntax error", "Model/Anim/a.anim.json", "{ \"format\": \"tessel-clip\", \"version\": 1\n  \"curves\": []\n}" },
        { "another format", "Model/Anim/a.anim.json", "{\n  \"format\": \"tessel-controller\", \"version\": 1, \"layers\": [] }" },
        { "a later version", "Model/Anim/a.anim.json", "{ \"format\": \"tessel-clip\",\n \"version\": 2 }" },
        { "a misspelt member", "Model/Anim/a.anim.json", "{ \"format\": \"tessel-clip\", \"version\": 1,\n \"wrapmode\": \"loop\" }" },
        { "keys out of order", "Model/Anim/a.anim.json", "{ \"format\": \"tessel-clip\", \"version\": 1, \"curves\": [ { \"component\": \"Transform\", \"property\": \"localPosition.x\", \"keys\": [[1, 0],\n [0.5, 1]] } ] }" },
        { "a sprite the build lacks", "Model/Anim/a.anim.json", "{ \"format\": \"tessel-clip\", \"version\": 1, \"sprites\": [ { \"component\": \"Image\", \"property\": \"sprite\", \"keys\": [\n { \"time\": 0, \"sprite\": \"@Ui/Icons/Sun\" } ] } ] }" },
        { "a negative event time", "Model/Anim/a.anim.json", "{ \"format\": \"tessel-clip\", \"version\": 1, \"events\": [ { \"function\": \"F\",\n \"time\": -1 } ] }" },
        { "a transition to nowhere", "Model/Ctrl/c.controller.json", "{ \"format\": \"tessel-controller\", \"version\": 1, \"layers\": [ { \"name\": \"L\", \"states\": [ { \"name\": \"a\", \"transitions\": [\n { \"to\": \"b\", \"exitTime\": 1 } ] } ] } ] }" },
        { "a trigger compared as a number", "Model/Ctrl/c.controller.json", "{ \"format\": \"tessel-controller\", \"version\": 1, \"parameters\": [ { \"name\": \"t\", \"type\": \"trigger\" } ], \"layers\": [ { \"name\": \"L\", \"states\": [ { \"name\": \"a\" } ], \"anyState\": [\n { \"to\": \"a\", \"conditions\": [ { \"parameter\": \"t\", \"mode\": \"greater\" } ] } ] } ] }" },
        { "a clip reference naming a picture", "Model/Ctrl/c.controller.json", "{ \"format\": \"tessel-controller\", \"version\": 1, \"layers\": [ { \"name\": \"L\", \"states\": [\n { \"name\": \"a\", \"clip\": \"@Ui/Icons/Star\" } ] } ] }" },
        { "a transition with nothing to wait for", "Model/Ctrl/c.controller.json", "{ \"format\": \"tessel-controller\", \"version\": 1, \"layers\": [ { \"name\": \"L\", \"states\": [ { \"name\": \"a\", \"transitions\": [\n { \"to\": \"a\" } ] } ] } ] }" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_clip_or_controller_fails_the_build_with_its_file_and_line(string why, string file, string text)
    {
        // Star exists in every case, so the clip reference to it fails for being a picture and not
        // for being absent. Sun is never written, which makes the missing sprite case.
        temp.File("content/assets/Ui/Icons/Star.png", Png);
        Write("assets/" + file, text);
        var e = Assert.Throws<BuildException>(() => BundleBuild.Build(Content, Out));
        // Every case puts its fault on the second line of its file.
        Assert.True(e.Message.StartsWith($"assets/{file}: line 2: ", StringComparison.Ordinal), why + ": " + e.Message);
        // An output folder that exists but holds no files passes too; what matters is that no
        // bundle was written before the fault was found.
        Assert.False(Directory.Exists(Out) && Directory.EnumerateFiles(Out).Any(), why + ": nothing is written when the build is refused");
    }

    /// <summary>
    /// BundleWriter packs the bytes directly, without the checks of BundleBuild, so here the
    /// loading side has to find the faults by itself.
    /// </summary>
    [Fact]
    public void A_damaged_clip_in_a_bundle_is_logged_and_refused()
    {
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var errors = new List<string>();
        // The event may be raised on other threads, hence the lock around the list.
        host.Log.MessageReceivedThreaded += (text, _, t) => { if (t == LogType.Error) lock (errors) errors.Add(text); };
        var path = temp.File("damaged.ab", new BundleWriter()
            .Add("bob", AssetType.AnimationClip, Encoding.UTF8.GetBytes("{\"format\":\"tessel-clip\",\"version\":1,\"curves\":[{\"component\":\"Transform\"}]}"))
            .Add("hero", AssetType.AnimatorController, Encoding.UTF8.GetBytes("{\"format\":\"tessel-controller\",\"version\":1,\"layers\":[{\"name\":\"L\",\"states\":[{\"name\":\"a\",\"clip\":\"@:missing\"}]}]}"))
            .ToArray());
        // Reading the bundle succeeds in spite of its bad assets; each fault shows only when that
        // asset is loaded.
        var bundle = AssetBundle.Read(path, host.Bundles, host.Log);
        Assert.Null(bundle.LoadAsset("bob", AssetType.AnimationClip));
        Assert.Null(bundle.LoadAsset("hero", AssetType.AnimatorController));
        Assert.Contains(errors, e => e.Contains("asset=bob") && e.Contains("line 1: a curve needs \"property\""));
        Assert.Contains(errors, e => e.Contains("asset=hero") && e.Contains("\"@:missing\" names no clip"));
    }
}
