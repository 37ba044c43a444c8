using System.Globalization;
using Tessel.Engine;
using Tessel.Shell.Content;

namespace Tessel.Shell.Update;

/// <summary>
/// The installer screen of the scene: the status line ("hint"), the progress bar
/// ("progress/Image") with its percentage ("progress/Text") and the version label ("version").
/// A screen without one of them simply does not show that part.
/// </summary>
public sealed class InstallerView(GameObject? screen)
{
    /// <summary>The steps on the way to the update decision: two for the versions, two for the lists.</summary>
    public const int StepCount = 4;

    public GameObject? Screen { get; } = screen;

    /// <summary>Steps done so far.</summary>
    public int StepsDone { get; private set; }

    public bool IsVisible => Screen?.ActiveSelf ?? false;

    private Text? TextAt(string path) => Screen?.FindChild(path)?.GetComponent<Text>();
    private Image? Bar => Screen?.FindChild("progress/Image")?.GetComponent<Image>();

    public string Status
    {
        get => TextAt("hint")?.Value ?? "";
        set
        {
            LastStatus = value;
            if (TextAt("hint") is { } hint) hint.Value = value;
        }
    }

    /// <summary>The last status the installer showed, kept after the screen is gone (for the run's last word).</summary>
    public string LastStatus { get; private set; } = "";

    public string ProgressText
    {
        get => TextAt("progress/Text")?.Value ?? "";
        set
        {
            if (TextAt("progress/Text") is { } text) text.Value = value;
        }
    }

    public float ProgressFill
    {
        get => Bar?.FillAmount ?? 0f;
        set
        {
            if (Bar is { } bar) bar.FillAmount = value;
        }
    }

    public string VersionLabel
    {
        get => TextAt("version")?.Value ?? "";
        set
        {
            if (TextAt("version") is { } label) label.Value = value;
        }
    }

    /// <summary>Bar at <paramref name="fraction"/> (0 to 1) and its whole percentage, floored in single precision.</summary>
    public void ProgressBar(float fraction)
    {
        ProgressFill = fraction;
        ProgressText = Percent(fraction);
    }

    /// <summary>One more of the <see cref="StepCount"/> steps.</summary>
    public void Step()
    {
        StepsDone += 1;
        ProgressBar((float)StepsDone / StepCount);
    }

    /// <summary>Name, size, progress and speed of a single download (bytes, fraction, bytes per second).</summary>
    public void ProgressShow(string name, float size, float progress, float speed)
    {
        Status = string.Format(CultureInfo.InvariantCulture, InstallerTexts.SingleDownloadProgress,
            name, ByteSize.ToMegabytes(size), ByteSize.ToMegabytes(speed));
        ProgressFill = progress;
        ProgressText = Percent(progress);
    }

    public void Reset()
    {
        ProgressFill = 0f;
        ProgressText = "";
        Status = "";
    }

    public void Hide() => Screen?.SetActive(false);

    private static string Percent(float fraction) =>
        ((int)MathF.Floor(fraction * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
