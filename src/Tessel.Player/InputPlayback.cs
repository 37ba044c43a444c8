using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Player;

/// <summary>
/// Pointer and key input read from a file, for scripted runs (--input FILE). One event a line:
/// "FRAME move X Y", "FRAME down X Y", "FRAME up X Y" (the left button, pointer in screen pixels
/// from the top left, of the window size asked for) or "FRAME key NAME" (pressed and released);
/// "#" starts a comment. Frames
/// count from the first one after <see cref="Started"/> turns true (the player: once the script
/// host runs), so a script does not depend on how long the installer took. With a window the
/// file replaces the window's own input.
/// </summary>
public sealed class InputPlayback
{
    private readonly ILookup<long, (string Action, Vector2 Point, KeyCode Key)> events;
    private readonly List<KeyCode> release = [];

    private InputPlayback(ILookup<long, (string, Vector2, KeyCode)> events, long last)
    {
        this.events = events;
        LastFrame = last;
    }

    public long LastFrame { get; }

    /// <summary>Whether frame 1 may begin; checked before each frame until it is true.</summary>
    public Func<bool> Started { get; set; } = static () => true;

    /// <summary>From the file's pixels to the screen's: a window that fits a smaller screen scales its points.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Frames played so far (0 until started).</summary>
    public long Frame { get; private set; }

    /// <summary>Call right before each frame: queues the events of the frame about to run.</summary>
    public void Tick(InputState input)
    {
        if (Frame == 0 && !Started()) return;
        Apply(++Frame, input);
    }

    public static InputPlayback Parse(string text, string source)
    {
        var list = new List<(long, (string, Vector2, KeyCode))>();
        var n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Bad(string why) => $"{source}:{n}: {why} in \"{line}\"";
            if (!long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new FormatException(Bad("the frame must be a positive number"));
            var action = f.Length > 1 ? f[1] : "";
            switch (action)
            {
                case "move" or "down" or "up":
                    if (f.Length != 4 || !float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                        throw new FormatException(Bad($"\"{action}\" needs X and Y"));
                    list.Add((frame, (action, new Vector2(x, y), KeyCode.None)));
                    break;
                case "key":
                    if (f.Length != 3 || !Enum.TryParse<KeyCode>(f[2], ignoreCase: true, out var key))
                        throw new FormatException(Bad("\"key\" needs a key name"));
                    list.Add((frame, (action, Vector2.Zero, key)));
                    break;
                default:
                    throw new FormatException(Bad("the action must be move, down, up or key"));
            }
        }
        return new InputPlayback(list.ToLookup(e => e.Item1, e => e.Item2), list.Count == 0 ? 0 : list.Max(e => e.Item1));
    }

    /// <summary>Queues the events of <paramref name="frame"/>, to take effect when it starts.</summary>
    public void Apply(long frame, InputState input)
    {
        foreach (var k in release) input.InjectKeyUp(k);
        release.Clear();
        foreach (var (action, point, key) in events[frame])
        {
            switch (action)
            {
                case "move": input.InjectPointer(point * Scale); break;
                case "down": input.InjectPointer(point * Scale); input.InjectButton(0, true); break;
                case "up": input.InjectPointer(point * Scale); input.InjectButton(0, false); break;
                case "key": input.InjectKeyDown(key); release.Add(key); break;
            }
        }
    }

    /// <summary>
    /// A window whose own input is set aside for the file's; everything else is the window's. The
    /// file's points are pixels of <paramref name="asked"/>, the size the window was asked for.
    /// </summary>
    public sealed class Window(IPresenter inner, InputPlayback playback, Vector2 asked) : IPresenter
    {
        private readonly InputState ignored = new();

        public int Width => inner.Width;
        public int Height => inner.Height;
        public bool CloseRequested => inner.CloseRequested;

        public void PollEvents(InputState input)
        {
            inner.PollEvents(ignored);
            playback.Scale = new Vector2(inner.Width, inner.Height) / asked;
            playback.Tick(input);
        }

        public void Present(DrawList f) => inner.Present(f);
        public void SaveScreenshot(string path) => inner.SaveScreenshot(path);
        public void ReleaseTextures() => inner.ReleaseTextures();
        public void Dispose() => inner.Dispose();
    }
}
