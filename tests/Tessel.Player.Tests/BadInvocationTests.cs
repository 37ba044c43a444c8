/*
 * Runs the player as a child process and checks its exit code, its two output streams and what it
 * leaves on disk. Runs that end by themselves go through PlayerProcess.Run. The signal and
 * folder-in-use tests start the process directly, because they must wait for a line of its output
 * and then act while it still runs. Paths come from Sub, under a temp folder that xUnit's new
 * instance per test case keeps separate and Dispose deletes.
 */
using Tessel.Testing;

namespace Tessel.Player.Tests;

/// <summary>Invocations a newcomer gets wrong: each ends with one line naming the problem and writes nothing.</summary>
public sealed class BadInvocationTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("tessel-bad-");

    public void Dispose() => temp.Delete(recursive: true);

    private string Sub(string name) => Path.Join(temp.FullName, name);

    /// <summary>
    /// Arguments, exit code, and how the message starts after "Tessel.Player: ". Bad options end
    /// with 2, a data folder that cannot be used with 1. "{file}" stands for the path of an
    /// existing file, which the test fills in.
    /// </summary>
    public static TheoryData<string[], int, string> Cases => new()
    {
        { ["--bogus", "--frames", "5"], 2, "unknown option \"--bogus\"" },
        { ["--headlss"], 2, "unknown option \"--headlss\"; did you mean --headless?" },
        { ["--headless", "--frames"], 2, "--frames needs a value" },
        { ["--frames", "10", "--screenshot", "20:/tmp/x.png"], 2, "--screenshot 20:/tmp/x.png is after the last frame (--frames 10)" },
        { ["--headless", "--scene", "nope"], 2, "no scene \"nope\"; the scenes are: board, dev, gallery, installer, lobby" },
        { ["--headless", "--lua", "9.9"], 2, "--lua needs auto, luajit, 5.4 or the path of a LuaJIT library, got \"9.9\"" },
        { ["--headless", "--lua", "{file}"], 2, "--lua \"{file}\": LuaJIT cannot be loaded" },
        { ["--headless", "--data-dir", "{file}"], 1, "data folder \"{file}\" is a file" },
        { ["--headless", "--data-dir", "{file}/x"], 1, "data folder \"{file}/x\" lies under a file, \"{file}\"" },
        { ["--headless", "--data-dir", "/proc/tessel-x"], 1, "data folder \"/proc/tessel-x\" cannot be written: no folder can be made there" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Ends_with_one_line_and_writes_nothing(string[] args, int exitCode, string line)
    {
        var file = Sub("a-file");
        File.WriteAllText(file, "x");
        // Applied to the arguments and to the expected line alike, so both name the same path.
        string Fill(string s) => s.Replace("{file}", file);
        // A case without its own --data-dir gets one that does not exist yet, which lets the test
        // see whether the player made it. The pair goes in front: "--headless --frames" must end
        // in an option without a value, and anything added behind it would be taken as that value.
        string[] all = [.. args.Contains("--data-dir") ? [] : new[] { "--data-dir", Sub("data") }, .. args.Select(Fill)];
        var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60), all);
        Assert.Equal(exitCode, code);
        Assert.Equal("", output);
        Assert.StartsWith("Tessel.Player: " + Fill(line), error);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(Sub("data")));
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void Without_a_display_the_player_says_so_before_opening_a_window()
    {
        // There is no --headless here, so the run needs a display; the null entries are for a
        // desktop session where these variables are set.
        var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--data-dir", Sub("data"));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal("Tessel.Player: no display: DISPLAY is not set; run it under `xvfb-run -a` or with --headless", error.Trim());
        Assert.False(Directory.Exists(Sub("data")));
    }

    [Fact]
    public void A_data_folder_the_player_makes_carries_the_marker()
    {
        // Neither "data" nor "deep" exists beforehand; the marker is expected in the innermost
        // folder, the one named on the command line.
        var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "2", "--network", "none", "--data-dir", Sub("data/deep"));
        Assert.True(code == RunOutcome.InstallerStopped, output + error);
        Assert.True(File.Exists(Sub("data/deep/.tessel-folder")));
    }

    /// <summary>
    /// The exit codes follow the shell's convention of 128 plus the signal number: 128 + 2 = 130
    /// and 128 + 15 = 143.
    /// </summary>
    [Theory]
    [InlineData(2, 130, "SIGINT")]
    [InlineData(15, 143, "SIGTERM")]
    public async Task A_signal_runs_the_quit_step_and_exits_with_its_code(int signal, int exitCode, string name)
    {
        // Must come before the start, since a child process inherits ignored signals from its
        // parent.
        InterruptSignal.RestoreDefault();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[PlayerProcess.PlayerDll, "--headless", "--network", "none", "--timeout", "60", "--data-dir", Sub("data")]) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read in the background while the loop below reads standard output; otherwise a child
        // that filled the error pipe would block and both sides would wait.
        var error = p.StandardError.ReadToEndAsync();
        // Without a network the installer waits for ever: only the signal ends this run.
        while (await p.StandardOutput.ReadLineAsync() is { } line && !line.StartsWith("CheckNetworkConnection", StringComparison.Ordinal) && !line.StartsWith("InstallerBegin", StringComparison.Ordinal)) { }
        // kill returns 0 when the signal was sent and -1 when it failed, for example because the
        // process had already gone.
        Assert.Equal(0, Kill(p.Id, signal));
        Assert.True(p.WaitForExit(30_000), "the player did not stop");
        Assert.Equal(exitCode, p.ExitCode);
        Assert.Equal("", await error);
        // The log file was closed by the quit step with the last lines in it.
        var log = File.ReadAllText(Sub("data/log/log1.txt"));
        Assert.Contains("Player stopping on " + name, log);
    }

    [Fact]
    public async Task A_second_player_on_a_data_folder_in_use_says_which_process_has_it_and_leaves_its_log_alone()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[PlayerProcess.PlayerDll, "--headless", "--network", "none", "--timeout", "60", "--data-dir", Sub("data")]) psi.ArgumentList.Add(a);
        using var first = System.Diagnostics.Process.Start(psi)!;
        var firstError = first.StandardError.ReadToEndAsync();
        // Once this line is out, the first player holds the folder and its log exists, so the
        // second run cannot get there first.
        while (await first.StandardOutput.ReadLineAsync() is { } line && !line.StartsWith("InstallerBegin", StringComparison.Ordinal)) { }
        // A snapshot to compare with later. The first player is still running and may append, so
        // the later check asks only that the file still starts with this text.
        var log = File.ReadAllText(Sub("data/log/log1.txt"));

        var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--network", "none", "--frames", "5", "--data-dir", Sub("data"));
        Assert.Equal(1, code);
        Assert.Equal("", output);
        // The path is escaped because it goes into a pattern; the start time is checked only for
        // its shape.
        Assert.Matches($@"^Tessel\.Player: data folder ""{System.Text.RegularExpressions.Regex.Escape(Sub("data"))}"" is in use by process {first.Id} \(Tessel\.Player, started \d\d:\d\d:\d\d\); give this player a --data-dir of its own$", error.Trim());
        // The first player's log was neither rotated nor written to by the second.
        Assert.False(File.Exists(Sub("data/log/log2.txt")));
        Assert.StartsWith(log, File.ReadAllText(Sub("data/log/log1.txt")));

        Assert.Equal(0, Kill(first.Id, 15));
        Assert.True(first.WaitForExit(30_000), "the player did not stop");
        Assert.Equal(143, first.ExitCode);
        Assert.Equal("", await firstError);
        // Once the first has gone, the folder is free: the run gets as far as the installer, which
        // waits for a network that never comes (4), instead of being refused the folder (1).
        var (again, _, againError) = PlayerProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--network", "none", "--frames", "5", "--data-dir", Sub("data"));
        Assert.True(again == 4, againError);
        Assert.DoesNotContain("in use by process", againError);
    }

    /// <summary>
    /// Process.Kill would send SIGKILL, which a process cannot handle, so the quit step would not
    /// run; this call can send SIGINT or SIGTERM.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    [Fact]
    public void A_content_server_that_is_down_costs_one_console_line_per_attempt()
    {
        // A port that was free a moment ago: nothing listens there.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose; the real number is known only after Start, and Stop frees
        // it again so that connections are refused.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Directory.CreateDirectory(Sub("package"));
        // A local version and an empty file list take the installer as far as asking the server
        // for its version, the request that fails here.
        File.WriteAllText(Sub("package/version.txt"), "1.0.0|1.0.0");
        File.WriteAllText(Sub("package/files.txt"), "");
        var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--timeout", "4",
            "--package-dir", Sub("package"), "--data-dir", Sub("data"), "--set", $"localAreaNetwork=http://127.0.0.1:{port}");
        Assert.True(code == RunOutcome.InstallerStopped, output + error);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        // The last line says why the run failed; every one before it is one attempt.
        Assert.StartsWith("[Error] Player the world did not start: the installer had not finished (at FetchRemoteVersion", lines[^1]);
        lines.RemoveAt(lines.Count - 1);
        // At least two lines show that the player tries again; the upper bound catches a flood of
        // them within the 4 seconds.
        Assert.InRange(lines.Count, 2, 20);
        Assert.All(lines, l => Assert.Matches($@"^\[Error\] http://127\.0\.0\.1:{port}/version\.txt e=HttpRequestException: Connection refused", l));
        // Lines of a .NET stack trace begin this way, so none may reach the console.
        Assert.DoesNotContain("   at ", output + error);
    }
}
