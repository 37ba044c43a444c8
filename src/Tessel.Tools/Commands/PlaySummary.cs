/*
 * Gathers a play run's facts and prints them as a closing report. Observe takes one output line at
 * a time, with the time to report for it, and remembers what the line tells. WriteTo reads that
 * state together with Fetched, ExitCode and Stopped, so the caller must set those before calling
 * it. It clears nothing, so one instance serves one run.
 */
namespace Tessel.Tools.Commands;

/// <summary>What a play run did, gathered from the server's counts and the player's output, written last.</summary>
internal sealed class PlaySummary
{
    public const string WorldStartedLine = "InitWorld world started";
    private const string LogFilePrefix = "log file ";
    // A game's own lines for the summary: "summary table TITLE", then "summary row TEXT" for each row.
    private const string TableLine = "summary table ", RowLine = "summary row ";

    public required string Published { get; init; }
    public required string DataDir { get; init; }
    public (long Files, long Bytes) Fetched { get; set; }
    public int ExitCode { get; set; }
    public bool Stopped { get; set; }
    private TimeSpan? worldAt;
    private TimeSpan? updatedAt;
    private string? logFile;
    private bool current;
    // Each table as the game last printed it, in the order the titles first came.
    private readonly List<(string Title, List<string> Rows)> tables = [];

    /// <summary>
    /// Whole lines and prefixes are compared by ordinal, so a change in the wording or case of a
    /// printed line leaves its fact unset. For example, "summary table Scores" and then "summary
    /// row Ann 3" give the table Scores one row, "Ann 3"; a row before any table is dropped.
    /// </summary>
    public void Observe(string line, TimeSpan at)
    {
        if (line.StartsWith(TableLine, StringComparison.Ordinal))
        {
            var title = line[TableLine.Length..];
            // A title printed again loses its old rows and moves to the end, where the rows that
            // follow find it: A, B, A leaves B, A.
            tables.RemoveAll(t => t.Title == title);
            tables.Add((title, []));
        }
        else if (line.StartsWith(RowLine, StringComparison.Ordinal) && tables.Count > 0) tables[^1].Rows.Add(line[RowLine.Length..]);
        // The first log file line wins, as do the first update and world times.
        if (line.StartsWith(LogFilePrefix, StringComparison.Ordinal)) logFile ??= line[LogFilePrefix.Length..];
        else if (line == "InstallerUpdate end") updatedAt ??= at;
        else if (line == "Asset Newest") current = true;
        else if (line == WorldStartedLine) worldAt ??= at;
    }

    public void WriteTo(TextWriter output)
    {
        // A finished update outranks the "current" mark when both lines were seen.
        var fetched = $"{Fetched.Files} files, {Fetched.Bytes:N0} bytes" + (
            updatedAt is { } u ? $", update done after {u.TotalSeconds:0.00} s"
            : current ? ", the content was current"
            : ", the update did not finish");
        // A code of 128 plus the signal number means a stop by signal: 128 + 2 = 130 for SIGINT,
        // 128 + 15 = 143 for SIGTERM. Stopped matters just for codes without an arm of their own.
        var exit = ExitCode switch
        {
            0 => "0",
            130 or 143 => $"{ExitCode} (stopped by {(ExitCode == 130 ? "SIGINT" : "SIGTERM")}; the quit step ran)",
            2 => "2 (see the line above)",
            4 => "4 (the installer stopped or did not finish)",
            5 => "5 (the game's entry script failed)",
            _ => ExitCode + (Stopped ? " (stopped)" : " (failed; see the log file)"),
        };
        output.WriteLine("summary:");
        output.WriteLine($"  published  {Published}");
        output.WriteLine($"  fetched    {fetched}");
        output.WriteLine($"  world      {(worldAt is { } w ? $"started after {w.TotalSeconds:0.00} s" : "did not start")}");
        output.WriteLine($"  log file   {logFile ?? Path.Join(DataDir, "log", "log1.txt") + " (not opened)"}");
        output.WriteLine($"  exit       {exit}");
        foreach (var (title, rows) in tables)
        {
            output.WriteLine(title + ":");
            foreach (var row in rows) output.WriteLine("  " + row);
        }
        output.Flush();
    }
}
