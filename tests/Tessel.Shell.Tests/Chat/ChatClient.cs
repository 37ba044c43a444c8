using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Sdk.Audio;
using Tessel.Sdk.Chat;
using Tessel.Sdk.Relay;
using Tessel.Shell.Boot;
using Tessel.Shell.Chat;
using Tessel.Shell.Tests.Script;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Chat;

/// <summary>
/// One game client for chat tests: a headless host whose chat SDK talks to a relay, a VoxChat on
/// a scene object that the script reaches as the global chat, and a log capture.
/// </summary>
public sealed class ChatClient : IDisposable
{
    public const string Prelude = """
        calls = {}
        function record(name, ...)
            calls[#calls + 1] = { name = name, args = { ... }, n = select("#", ...), thread = Probe.thread() }
        end
        """;

    // The SDK's audio cache, outside the rig's folder since the rig is made with the SDK's options.
    private readonly TempDir cache = new();

    public ChatClient(ChatRelay? relay, string? recognized = null, Func<IMicrophone>? microphone = null, LuaBackend backend = LuaBackend.Auto)
    {
        Rig = new ScriptRig(backend, choices: new ShellChoices
        {
            Chat = new ChatSdkOptions
            {
                Relay = relay?.EndPoint ?? new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 1),
                RecognizedText = recognized ?? "",
                Microphone = microphone ?? (() => new ToneMicrophone(440, 8000)),
                CacheDirectory = cache.Path,
                AnswerTimeout = 5000,
            },
        });
        Log = new LogCapture(Rig.Log);
        MainThread = Environment.CurrentManagedThreadId;
    }

    public ScriptRig Rig { get; }
    public EngineHost Host => Rig.Host;
    public LogCapture Log { get; }
    public int MainThread { get; }
    public ChatSdk Sdk => Rig.Shell.Chat;
    public VoxChat Chat => (VoxChat)Host.Find("Chat")!.GetComponent<VoxChat>()!;

    /// <summary>Starts the script host with <paramref name="main"/> after a prelude that makes the chat object and the call recorder.</summary>
    public void Start(string main)
    {
        var go = new GameObject("Chat", Host);
        go.AddComponent<VoxChat>();
        Rig.Start(Prelude + "\nchat = GameObject.Find('Chat'):GetComponent('VoxChat')\n" + main,
            b => b.StaticClass("Probe").Static("thread", () => Environment.CurrentManagedThreadId));
    }

    public object?[] Run(string code) => Rig.Lua.Run(code);

    public void Step() => Rig.Step();

    /// <summary>The threads the recorded callbacks ran on.</summary>
    public IReadOnlySet<long> CallbackThreads() =>
        ((object?[])Run("local t = {} for i = 1, #calls do t[i] = calls[i].thread end return unpack(t)")).Cast<long>().ToHashSet();

    public void Dispose()
    {
        Log.Dispose();
        Rig.Dispose();
        cache.Dispose();
    }

    /// <summary>Steps every client, a frame at a time, until <paramref name="done"/> holds or ten seconds pass.</summary>
    public static void StepUntil(Func<bool> done, params ChatClient[] clients)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the chat event did not arrive");
            foreach (var c in clients) c.Step();
            Thread.Sleep(5);
        }
    }
}
