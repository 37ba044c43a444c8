using Tessel.Engine.Raylib.Fonts;

namespace Tessel.Engine.Raylib;

/// <summary>How <see cref="RaylibPresenter"/> opens its window and finds its font.</summary>
public sealed class RaylibPresenterOptions
{
    /// <summary>The player setting naming a font file: <c>--set font=/path/to/font.ttf</c> (TTF, OTF or TTC).</summary>
    public const string FontSetting = FontLocator.SettingName;

    /// <summary>Window title (any Unicode).</summary>
    public string Title { get; init; } = "Tessel";

    /// <summary>Initial client size in pixels; the window is resizable.</summary>
    public int Width { get; init; } = 1334;

    public int Height { get; init; } = 750;

    /// <summary>Open the window hidden (frames are still drawn and can be saved as screenshots).</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// Wait for the display's vertical blank when presenting. Off by default: the engine's frame
    /// loop paces frames itself, and vsync on top would add a second, competing wait.
    /// </summary>
    public bool VSync { get; init; }

    /// <summary>
    /// The value of the setting <c>font</c> (<see cref="FontSetting"/>): a TTF, OTF or TTC file
    /// tried before the system fonts. Null or empty: system fonts only.
    /// </summary>
    public string? FontPath { get; init; }

    /// <summary>Fonts chosen by the caller instead of <see cref="FontLocator"/> (tests use it).</summary>
    internal FontSelection? Fonts { get; init; }

    /// <summary>Where the window reports textures and fonts it cannot use, and Raylib's own warnings.</summary>
    public Log Log { get; init; } = new();

    /// <summary>Options for the player: title, size, the setting <c>font</c> from its settings, and the host's log.</summary>
    public static RaylibPresenterOptions FromSettings(string title, int width, int height, IReadOnlyDictionary<string, string> settings, Log? log = null) =>
        new() { Title = title, Width = width, Height = height, FontPath = settings.GetValueOrDefault(FontSetting), Log = log ?? new Log() };
}
