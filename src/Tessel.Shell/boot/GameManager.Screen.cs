using System.Globalization;
using Tessel.Engine;

namespace Tessel.Shell;

// The installer screen: status line ("hint"), progress bar ("progress/Image") with its
// percentage ("progress/Text") and the version label.
public sealed partial class GameManager
{
    private const float BytesToMB = 0.0009765625f;

    private Text? InstallerText(string path) => installer?.FindChild(path)?.GetComponent<Text>();

    /// <summary>The status line.</summary>
    internal string Status
    {
        get => InstallerText("hint")?.Value ?? "";
        set
        {
            if (InstallerText("hint") is { } hint) hint.Value = value;
        }
    }

    internal string ProgressText
    {
        get => InstallerText("progress/Text")?.Value ?? "";
        set
        {
            if (InstallerText("progress/Text") is { } text) text.Value = value;
        }
    }

    internal float ProgressFill
    {
        get => installer?.FindChild("progress/Image")?.GetComponent<Image>()?.FillAmount ?? 0f;
        set
        {
            if (installer?.FindChild("progress/Image")?.GetComponent<Image>() is { } image) image.FillAmount = value;
        }
    }

    internal string VersionLabel
    {
        get => InstallerText("version")?.Value ?? "";
        set
        {
            if (InstallerText("version") is { } label) label.Value = value;
        }
    }

    /// <summary>Bar at <paramref name="downloadPercent"/> (0 to 1) and its whole percentage, floored in single precision.</summary>
    internal void InstallerProgressBar(float downloadPercent)
    {
        ProgressFill = downloadPercent;
        ProgressText = Percent(downloadPercent);
    }

    private static string Percent(float fraction)
    {
        var product = fraction * 100f;
        return ((int)MathF.Floor(product)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>One of the four steps on the way to the update decision.</summary>
    private void InstallerStep()
    {
        installerStepCounter += 1;
        InstallerProgressBar((float)installerStepCounter / installerStepCount);
    }

    /// <summary>Size, speed and progress of a single download (the package update).</summary>
    internal void InstallerProgressShow(string downloadName, float downloadSize, float downloadProgress, float downloadSpeed)
    {
        Status = string.Format(CultureInfo.InvariantCulture, "{0}更新{1:N2}MB, 下载速度{2:N2}MB/S",
            downloadName, downloadSize * BytesToMB * BytesToMB, downloadSpeed * BytesToMB * BytesToMB);
        ProgressFill = downloadProgress;
        ProgressText = Percent(downloadProgress);
    }

    public void InstallerProgressReset()
    {
        ProgressFill = 0f;
        ProgressText = "";
        Status = "";
    }

    /// <summary>Megabytes with two decimals: 1572864 → "1.50".</summary>
    public static string Byte2MB(long bytes) => ((float)bytes * BytesToMB * BytesToMB).ToString("f2", CultureInfo.InvariantCulture);
}
