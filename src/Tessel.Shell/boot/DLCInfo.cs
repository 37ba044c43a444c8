namespace Tessel.Shell;

/// <summary>The scripts' record of an on-demand download group; the shell itself does not use it.</summary>
public sealed class DLCInfo
{
    public string name = "";

    /// <summary>Size of the group, in a unit the scripts choose.</summary>
    public double size;

    public int fileCount;
    public int finishedCount;
    public Queue<string> requestQueue = new();

    /// <summary>finishedCount / fileCount in single precision; a group of no files is not a finite number.</summary>
    public float progress => (float)finishedCount / fileCount;
}
