namespace Tessel.Shell.Content;

/// <summary>The scripts' record of an on-demand download group; the shell itself does not use it.</summary>
public sealed class DownloadGroup
{
    public string Name { get; set; } = "";

    /// <summary>Size of the group, in a unit the scripts choose.</summary>
    public double Size { get; set; }

    public int FileCount { get; set; }
    public int FinishedCount { get; set; }
    public Queue<string> RequestQueue { get; set; } = new();

    /// <summary>FinishedCount / FileCount in single precision; a group of no files is not a finite number.</summary>
    public float Progress => (float)FinishedCount / FileCount;
}
