/*
 * Turns the command line into a filled options object that the player builds its host, window and
 * frame loop from. One list of declarations holds each option next to the action that copies its
 * value, and both the help text and the parse are built from that list. A parse collects errors
 * first, then runs the copying actions on a fresh object, then checks rules that span several
 * options. Each call builds new option objects, so a parse result has to be read with the same
 * list that was parsed.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Tessel.Engine;

namespace Tessel.Player;

/// <summary>The player's command line. Option names are stable: scripts and tools rely on them.</summary>
public sealed class PlayerOptions
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.DesktopPlayer;
    public string? DataDir { get; set; }
    public string? PackageDir { get; set; }
    public bool Headless { get; set; }
    public bool RealTime { get; set; }
    /// <summary>
    /// Zero means --frames was not given, since its parser refuses anything below 1.
    /// </summary>
    public long Frames { get; set; }
    public TimeSpan? Timeout { get; set; }
    /// <summary>
    /// A frame may appear more than once with different paths; the player groups the pairs by frame
    /// and saves each path.
    /// </summary>
    public List<(long Frame, string Path)> Screenshots { get; } = [];
    public string Scene { get; set; } = "installer";

    /// <summary>Scripted pointer and key input (--input FILE), or null.</summary>
    public InputPlayback? Input { get; set; }
    /// <summary>
    /// Laid over the values from the settings file at start-up, key by key. Keys are compared
    /// ordinally, so case matters.
    /// </summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Null leaves the host's own reachability untouched.
    /// </summary>
    public NetworkReachability? Network { get; set; }
    /// <summary>
    /// Width and height are also the pixel space in which --input points are written, even when the
    /// window opens at another size.
    /// </summary>
    public int Width { get; set; } = 1334;
    public int Height { get; set; } = 750;
    public bool Help { get; set; }

    /// <summary>--version: print the player's version and stop.</summary>
    public bool Version { get; set; }

    /// <summary>Print every message of the log to the console (device facts and step-by-step lines go only to the log file otherwise).</summary>
    public bool Verbose { get; set; }

    /// <summary>Play no sound (--mute, or the setting mute=true); headless runs never open the sound device.</summary>
    public bool Mute { get; set; }

    /// <summary>The help text, rendered from the options' descriptions.</summary>
    public static string Usage
    {
        get
        {
            var text = new StringWriter();
            // Help is rendered by the library's own --help action with its output sent to the
            // writer, so nothing reaches the console here.
            Command().Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
            return text.ToString().TrimEnd() + "\n\n" + SettingsHelp;
        }
    }

    private const string SettingsHelp = """
        Settings are also read from player.settings.json beside the player (a JSON object of
        strings); --set wins. Known settings: identifier, productName, font, cdnIPAddress,
        cdnDomainName, localAreaNetwork, debugApkCdn, manifestPublicKey (accept only content
        sets signed with this key; see `tessel keygen`).
        """;

    /// <summary>The player's options as a command; `tessel play` declares the same ones to pass them on.</summary>
    public static RootCommand Command()
    {
        // The copying actions are dropped here, so parsing with this command fills no
        // PlayerOptions; Parse builds its own root for that.
        var root = new RootCommand("Tessel.Player: runs the game shell in a window or headless.");
        foreach (var option in Declare()) root.Add(option);
        return root;
    }

    /// <summary>
    /// Apply looks its value up through the Option instance beside it, so the two must stay
    /// together.
    /// </summary>
    private sealed record Declared(Option Option, Action<PlayerOptions, ParseResult> Apply);

    private static IEnumerable<Option> Declare() => Declarations().Select(d => d.Option);

    private static List<Declared> Declarations()
    {
        var list = new List<Declared>();
        void Add<T>(Option<T> option, Action<PlayerOptions, T> apply)
        {
            // Given twice, the last value wins (tools put defaults first and the user's after them).
            if (typeof(T) != typeof(bool) && option.Arity.MaximumNumberOfValues == 1)
            {
                // Without the wider arity a second use would be a parse error. Flags are left out
                // because they must work with no value after them, and list options because they
                // already take several tokens.
                option.Arity = ArgumentArity.OneOrMore;
                // The fallback cast holds for string options alone; a new single-value option of
                // another type needs its own CustomParser or it fails with an invalid cast.
                option.CustomParser ??= r => (T)(object)Token(r);
            }
            list.Add(new Declared(option, (o, r) =>
            {
                // An option that was not typed has no result or an implicit one, and is skipped so
                // that the property keeps its initial value: without --scene, Scene stays
                // "installer".
                if (r.GetResult(option) is { Implicit: false }) apply(o, r.GetValue(option)!);
            }));
        }

        Add(new Option<RuntimePlatform>("--platform")
        {
            Description = "simulated platform: android, iphone, windows-player, desktop (default), editor",
            HelpName = "NAME",
            CustomParser = r => Parsed(r, RuntimePlatformExtensions.ParseOption),
        }, (o, v) => o.Platform = v);
        Add(new Option<string>("--data-dir") { Description = "external storage root (default: a per-user data directory for the identifier)", HelpName = "DIR" }, (o, v) => o.DataDir = v);
        Add(new Option<string>("--package-dir") { Description = "internal storage root, the shipped files (default: the player's package folder)", HelpName = "DIR" }, (o, v) => o.PackageDir = v);
        Add(new Option<bool>("--headless") { Description = "no window; each frame advances one target frame time without waiting (in real time while the installer waits for the content server)" }, (o, v) => o.Headless = v);
        Add(new Option<bool>("--realtime") { Description = "headless too, frames keep the target frame rate in real time (for sessions against a live server)" }, (o, v) => o.RealTime = v);
        Add(new Option<long>("--frames")
        {
            Description = "quit after N frames",
            HelpName = "N",
            CustomParser = r => long.TryParse(Token(r), out var n) && n > 0 ? n : Fail<long>(r, "--frames needs a positive number"),
        }, (o, v) => o.Frames = v);
        // The upper bound keeps out infinity and values too large for a TimeSpan, and NaN fails
        // both comparisons. The invariant culture makes "1.5" mean the same on every machine.
        Add(new Option<TimeSpan>("--timeout")
        {
            Description = "quit once this much real time has passed (a bound for headless runs)",
            HelpName = "SECONDS",
            CustomParser = r => double.TryParse(Token(r), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds < 1e6
                ? TimeSpan.FromSeconds(seconds)
                : Fail<TimeSpan>(r, $"--timeout needs a positive number of seconds, got \"{Token(r)}\""),
        }, (o, v) => o.Timeout = v);
        Add(new Option<List<(long Frame, string Path)>>("--screenshot")
        {
            Description = "save frame N as a PNG (repeatable; needs a window)",
            HelpName = "N:PATH",
            CustomParser = r =>
            {
                var shots = new List<(long, string)>();
                foreach (var token in r.Tokens)
                {
                    var v = token.Value;
                    // Splits at the first colon, so "120:C:\shots\a.png" gives frame 120 and the
                    // path "C:\shots\a.png". A missing colon, an empty frame or an empty path is
                    // refused, and one bad token fails the whole option.
                    var colon = v.IndexOf(':');
                    if (colon <= 0 || !long.TryParse(v[..colon], out var frame) || frame <= 0 || colon == v.Length - 1)
                        return Fail<List<(long, string)>>(r, $"--screenshot needs N:PATH, got \"{v}\"");
                    shots.Add((frame, v[(colon + 1)..]));
                }
                return shots;
            },
        }, (o, v) => o.Screenshots.AddRange(v));
        Add(new Option<InputPlayback>("--input")
        {
            Description = "play pointer and key input from FILE: lines \"FRAME move|down|up X Y\" or \"FRAME key NAME\" (pixels from the top left of a window of --size)",
            HelpName = "FILE",
            CustomParser = r =>
            {
                var path = Token(r);
                // The file is read and checked during the parse, so a missing file or a malformed
                // line is reported as a command line error before any window opens.
                try { return InputPlayback.Parse(File.ReadAllText(path), path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
                {
                    return Fail<InputPlayback>(r, $"--input {path}: {e.Message}");
                }
            },
        }, (o, v) => o.Input = v);
        Add(new Option<string>("--scene") { Description = "first scene (default: installer)", HelpName = "NAME" }, (o, v) => o.Scene = v);
        // Problem returns null for an acceptable value and otherwise the text of the error. The
        // choice is stored as a setting, not in a property of its own.
        Add(new Option<string>("--lua")
        {
            Description = "the Lua VM: auto (default: LuaJIT where found, else 5.4), luajit, 5.4, or the path of a LuaJIT library (the setting \"lua\")",
            HelpName = "VM",
            CustomParser = r => Scripting.Engine.LuaChoice.Problem(Token(r)) is { } problem ? Fail<string>(r, "--lua " + problem) : Token(r),
        }, (o, v) => o.Settings[Scripting.Engine.LuaChoice.SettingName] = v);
        Add(new Option<List<KeyValuePair<string, string>>>("--set")
        {
            Description = "a setting, e.g. --set localAreaNetwork=http://127.0.0.1:8123 (repeatable)",
            HelpName = "KEY=VALUE",
            CustomParser = r =>
            {
                var pairs = new List<KeyValuePair<string, string>>();
                foreach (var token in r.Tokens)
                {
                    // Splits at the first equals sign: "a=b=c" sets a to "b=c", and "a=" sets an
                    // empty value. An empty key is refused, and a repeated key keeps its last
                    // value.
                    var eq = token.Value.IndexOf('=');
                    if (eq <= 0) return Fail<List<KeyValuePair<string, string>>>(r, $"--set needs KEY=VALUE, got \"{token.Value}\"");
                    pairs.Add(new(token.Value[..eq], token.Value[(eq + 1)..]));
                }
                return pairs;
            },
        }, (o, v) => { foreach (var (k, value) in v) o.Settings[k] = value; });
        Add(new Option<NetworkReachability>("--network")
        {
            Description = "reachability: lan (default), carrier or none",
            HelpName = "STATE",
            CustomParser = r => Token(r) switch
            {
                "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
                "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
                "none" => NetworkReachability.NotReachable,
                var bad => Fail<NetworkReachability>(r, $"--network takes lan, carrier or none, not \"{bad}\""),
            },
        }, (o, v) => o.Network = v);
        Add(new Option<(int W, int H)>("--size")
        {
            Description = "window size (default 1334x750)",
            HelpName = "WxH",
            CustomParser = r =>
            {
                // Needs exactly two positive integers around a lower-case x, so "800x600x2" and
                // "800X600" both fail.
                var v = Token(r).Split('x');
                return v.Length == 2 && int.TryParse(v[0], out var w) && int.TryParse(v[1], out var h) && w > 0 && h > 0
                    ? (w, h)
                    : Fail<(int, int)>(r, "--size needs WxH, e.g. 1334x750");
            },
        }, (o, v) => (o.Width, o.Height) = v);
        Add(new Option<bool>("--mute") { Description = "play no sound (the game still runs its sound calls; the setting mute=true does the same)" }, (o, v) => o.Mute = v);
        Add(new Option<bool>("--verbose") { Description = "print every log message to the console, not only to the log file" }, (o, v) => o.Verbose = v);
        return list;
    }

    /// <summary>
    /// The last token is what makes a repeated option's final value win: "--frames 10 --frames 20"
    /// reads "20". Earlier values are not looked at, so a bad one before a good one passes.
    /// </summary>
    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    /// <summary>
    /// Records the error on the result and returns a filler value, which lets it stand as a branch
    /// of an expression. Parse looks for errors before it copies values.
    /// </summary>
    private static T Fail<T>(ArgumentResult r, string message)
    {
        r.AddError(message);
        return default!;
    }

    /// <summary>
    /// Turns an ArgumentException from the parse function into a command line error; other
    /// exceptions pass through.
    /// </summary>
    private static T Parsed<T>(ArgumentResult r, Func<string, T> parse)
    {
        try { return parse(Token(r)); }
        catch (ArgumentException e) { return Fail<T>(r, e.Message); }
    }

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with one line naming what is wrong.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var declared = Declarations();
        var root = new RootCommand();
        foreach (var d in declared) root.Add(d.Option);
        var result = root.Parse(args);
        var o = new PlayerOptions();
        // Help, and version after it, return before errors are looked at, so they work beside a
        // faulty option; the other properties then keep their defaults.
        if (result.Action is System.CommandLine.Help.HelpAction)
        {
            o.Help = true;
            return o;
        }
        if (root.Options.OfType<VersionOption>().Any(v => result.GetResult(v) is not null))
        {
            o.Version = true;
            return o;
        }
        if (CommandLineErrors.FirstError(result) is { } error) throw new ArgumentException(error);
        // Runs in declaration order, not the order typed. As --lua is declared before --set,
        // "--set lua=5.4 --lua luajit" ends with 5.4.
        foreach (var d in declared) d.Apply(o, result);
        // Paced frames without a window: nothing of the display is needed.
        if (o.RealTime) o.Headless = true;
        // Has to follow the line that makes --realtime headless, so that both modes are caught.
        // The player saves screenshots through its window, which is null when headless.
        if (o.Headless && o.Screenshots.Count > 0) throw new ArgumentException(o.RealTime ? "--screenshot needs a window; drop --realtime" : "--screenshot needs a window; drop --headless");
        // When nothing matches, the default pair has a null path, which the pattern rejects. With
        // --frames 100, a shot at frame 100 passes and one at 101 is refused.
        if (o.Frames > 0 && o.Screenshots.FirstOrDefault(s => s.Frame > o.Frames) is { Path: not null } late)
            throw new ArgumentException($"--screenshot {late.Frame}:{late.Path} is after the last frame (--frames {o.Frames})");
        return o;
    }
}
