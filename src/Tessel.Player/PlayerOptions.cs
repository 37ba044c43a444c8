using Tessel.Engine;

namespace Tessel.Player;

/// <summary>The player's command line. Option names are stable: scripts and tools rely on them.</summary>
public sealed class PlayerOptions
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.DesktopPlayer;
    public string? DataDir { get; set; }
    public string? PackageDir { get; set; }
    public bool Headless { get; set; }
    public long Frames { get; set; }
    public TimeSpan? Timeout { get; set; }
    public List<(long Frame, string Path)> Screenshots { get; } = [];
    public string Scene { get; set; } = "installer";
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public NetworkReachability? Network { get; set; }
    public int Width { get; set; } = 1334;
    public int Height { get; set; } = 750;
    public bool Help { get; set; }

    public const string Usage = """
        Usage: Tessel.Player [options]

          --platform NAME        simulated platform: android, iphone, windows-player, desktop (default), editor
          --data-dir DIR         external storage root (default: a per-user data directory for the identifier)
          --package-dir DIR      internal storage root, the shipped files (default: the player's package folder)
          --headless             no window; each frame advances one target frame time without waiting
          --frames N             quit after N frames
          --timeout SECONDS      quit once this much real time has passed (a bound for headless runs)
          --screenshot N:PATH    save frame N as a PNG (repeatable; needs a window)
          --scene NAME           first scene (default: installer)
          --lua VM               the Lua VM: auto (default: LuaJIT where found, else 5.4), luajit,
                                 5.4, or the path of a LuaJIT library (the setting "lua")
          --set KEY=VALUE        a setting, e.g. --set localAreaNetwork=http://127.0.0.1:8123 (repeatable)
          --network STATE        reachability: lan (default), carrier or none
          --size WxH             window size (default 1334x750)
          --help                 show this text

        Settings are also read from player.settings.json beside the player (a JSON object of
        strings); --set wins. Known settings: identifier, productName, font, cdnIPAddress,
        cdnDomainName, localAreaNetwork, debugApkCdn, manifestPublicKey (accept only content
        sets signed with this key; see `tessel keygen`).
        """;

    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--platform": o.Platform = RuntimePlatformExtensions.ParseOption(Next()); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--package-dir": o.PackageDir = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    o.Frames = long.TryParse(Next(), out var n) && n > 0 ? n : throw new ArgumentException("--frames needs a positive number");
                    break;
                case "--timeout":
                {
                    var v = Next();
                    o.Timeout = double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds < 1e6
                        ? TimeSpan.FromSeconds(seconds)
                        : throw new ArgumentException($"--timeout needs a positive number of seconds, got \"{v}\"");
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    var colon = v.IndexOf(':');
                    if (colon <= 0 || !long.TryParse(v[..colon], out var frame) || frame <= 0 || colon == v.Length - 1)
                        throw new ArgumentException($"--screenshot needs N:PATH, got \"{v}\"");
                    o.Screenshots.Add((frame, v[(colon + 1)..]));
                    break;
                }
                case "--scene": o.Scene = Next(); break;
                case "--lua": o.Settings[Scripting.Engine.LuaChoice.SettingName] = Next(); break;
                case "--set":
                {
                    var v = Next();
                    var eq = v.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException($"--set needs KEY=VALUE, got \"{v}\"");
                    o.Settings[v[..eq]] = v[(eq + 1)..];
                    break;
                }
                case "--network":
                    o.Network = Next() switch
                    {
                        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
                        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
                        "none" => NetworkReachability.NotReachable,
                        var bad => throw new ArgumentException($"--network takes lan, carrier or none, not \"{bad}\""),
                    };
                    break;
                case "--size":
                {
                    var v = Next().Split('x');
                    if (v.Length != 2 || !int.TryParse(v[0], out var w) || !int.TryParse(v[1], out var h) || w <= 0 || h <= 0)
                        throw new ArgumentException("--size needs WxH, e.g. 1334x750");
                    (o.Width, o.Height) = (w, h);
                    break;
                }
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option \"{arg}\" (see --help)");
            }
        }
        if (o.Headless && o.Screenshots.Count > 0) throw new ArgumentException("--screenshot needs a window; drop --headless");
        return o;
    }
}
