/*
 * Measures what share of one core a window costs by running each contender in a child copy of this
 * same program. Without --one, Run is the parent: it starts one child per contender and round,
 * collects two figures from each and prints their medians as a Markdown table. With --one, Run is
 * the child: it draws 30 frames for each requested second through Measure, which writes the main
 * thread's figure to standard error and returns the process figure for Run to print on standard
 * output. RunChild parses both streams, so the output format and the order of Contenders form a
 * contract between the two sides.
 */
using System.Diagnostics;
using Raylib_cs;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Tessel.Bench.Frames;

/// <summary>
/// "window": process CPU (all threads: under Xvfb the software GL rasteriser runs in the process)
/// of the player's window on the installer screen at 30 fps, beside a minimal raylib window of the
/// same size drawing the same number of rectangles and a line of text, directly and through a
/// render texture copied to the window; each run in a process of its own. Run it under xvfb-run.
/// Options: --seconds S (8), --rounds R (3).
/// </summary>
public static class WindowBench
{
    private const int Width = 1334, Height = 750;

    /// <summary>
    /// An entry's index is what the parent passes as --one, and entry 1 is the divisor of both
    /// ratio columns, so reordering changes what the table compares. Run takes a frame count and
    /// returns process CPU in percent.
    /// </summary>
    private static readonly (string Name, Func<int, double> Run)[] Contenders =
    [
        ("Tessel player window, installer screen", Tessel),
        ("minimal raylib window, direct", frames => Minimal(frames, viaTexture: false)),
        ("minimal raylib window, render texture copied", frames => Minimal(frames, viaTexture: true)),
    ];

    public static int Run(string[] args)
    {
        var seconds = IntOption(args, "--seconds", 8);
        var rounds = IntOption(args, "--rounds", 3);
        // One process per run: the whole process is what is measured, and raylib is not made to
        // open a window again in a process that closed one.
        if (IntOption(args, "--one", -1) is var one and >= 0)
        {
            // The default 8 seconds gives 240 frames. The invariant round-trip format lets the
            // parent parse the figure whatever the machine's culture.
            Console.WriteLine(Contenders[one].Run(seconds * 30).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        var cpu = Contenders.Select(_ => new List<double>()).ToArray();
        var main = Contenders.Select(_ => new List<double>()).ToArray();
        // Rounds go outside and contenders inside, so a slow drift in machine load is spread over
        // the contenders instead of falling on one.
        for (var r = 0; r < rounds; r++)
            for (var c = 0; c < Contenders.Length; c++)
            {
                var (process, thread) = RunChild(c, seconds);
                cpu[c].Add(process);
                main[c].Add(thread);
            }
        // Takes the upper middle for an even count: of 4 values, index 2, the third smallest. The
        // list must not be empty.
        static double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);
        var medians = cpu.Select(Median).ToArray();
        var mainMedians = main.Select(Median).ToArray();
        Console.WriteLine($"CPU, % of one core, {Width}x{Height} at 30 fps, {seconds} s per run, median of {rounds} interleaved rounds (each run in parentheses)");
        Console.WriteLine("| window | process CPU % | ratio to minimal direct | main thread CPU % | ratio to minimal direct |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        for (var c = 0; c < Contenders.Length; c++)
            Console.WriteLine($"| {Contenders[c].Name} | {medians[c]:0.0} ({string.Join(", ", cpu[c].Select(x => x.ToString("0.0")))}) | {medians[c] / medians[1]:0.00}x | {mainMedians[c]:0.0} ({string.Join(", ", main[c].Select(x => x.ToString("0.0")))}) | {mainMedians[c] / mainMedians[1]:0.00}x |");
        return 0;
    }

    private static (double Process, double Main) RunChild(int contender, int seconds)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the process path is the host itself, which needs the
        // assembly's path as its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        foreach (var a in new[] { "window", "--one", contender.ToString(), "--seconds", seconds.ToString() }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end;
        // reading them one after the other could deadlock once the child filled the unread pipe.
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"{Contenders[contender].Name} exited with {child.ExitCode}: {errors.Result}");
        // Other messages may share standard error, so the last line with the prefix is taken:
        // "main-thread 12.5" gives 12.5, and no such line gives NaN.
        var main = errors.Result.Split('\n').LastOrDefault(l => l.StartsWith("main-thread ", StringComparison.Ordinal));
        var mainCpu = main is null ? double.NaN : double.Parse(main["main-thread ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // Just the last line of standard output is the figure; library output before it is
        // ignored.
        return (double.Parse(output.Trim().Split('\n')[^1], System.Globalization.CultureInfo.InvariantCulture), mainCpu);
    }

    private static double Tessel(int frames)
    {
        using var scene = FrameScenes.OpenRealTime("installer");
        using var presenter = new RaylibPresenter(new RaylibPresenterOptions { Title = "bench window", Width = Width, Height = Height, Log = Log.Quiet() });
        // Scene, window and loop are built before Measure starts, so their start-up cost stays out
        // of the figure.
        scene.Host.SetScreenSize(presenter.Width, presenter.Height);
        var loop = new FrameLoop(scene.Host, presenter, headless: false) { FrameLimit = frames };
        return Measure(loop.Run);
    }

    private static double Minimal(int frames, bool viaTexture)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags take effect when the window is created, so they must be set before
        // InitWindow.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Width, Height, "bench minimal");
        // Loading a render texture needs the graphics context that InitWindow creates.
        var target = viaTexture ? RL.LoadRenderTexture(Width, Height) : default;
        try
        {
            return Measure(() =>
            {
                var watch = Stopwatch.StartNew();
                var deadline = TimeSpan.Zero;
                for (var i = 0; i < frames; i++)
                {
                    // Deadlines are counted from the start, about 33.3 ms apart, so one late
                    // wake-up does not shift later frames: waking at 70 ms for frame 2 still
                    // leaves frame 3 due at 100 ms.
                    deadline += TimeSpan.FromSeconds(1.0 / 30);
                    var remaining = deadline - watch.Elapsed;
                    if (remaining > TimeSpan.Zero) Thread.Sleep(remaining);
                    RL.PollInputEvents();
                    if (viaTexture)
                    {
                        RL.BeginTextureMode(target);
                        Draw();
                        RL.EndTextureMode();
                        RL.BeginDrawing();
                        // The negative source height flips the picture, because OpenGL render
                        // textures are stored bottom row first.
                        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), System.Numerics.Vector2.Zero, 0, Color.White);
                    }
                    else
                    {
                        RL.BeginDrawing();
                        Draw();
                    }
                    // EndDrawing is not called, so its work is done by hand: queued shapes must be
                    // flushed before the swap or they would miss this frame.
                    Rlgl.DrawRenderBatchActive();
                    RL.SwapScreenBuffer();
                }
            });
        }
        finally
        {
            // The texture is released while the graphics context still exists; CloseWindow
            // destroys it.
            if (viaTexture) RL.UnloadRenderTexture(target);
            RL.CloseWindow();
        }
    }

    // What the installer screen draws: a background, a track, a bar and a few lines of text.
    private static void Draw()
    {
        RL.ClearBackground(new Color(16, 24, 32, 255));
        RL.DrawRectangle(0, 0, Width, Height, new Color(23, 41, 58, 255));
        // Centred: 167 + 1000 leaves 167 of the 1334 pixels on the right.
        RL.DrawRectangle(167, 524, 1000, 36, new Color(58, 76, 94, 255));
        RL.DrawRectangle(167, 524, 0, 36, new Color(63, 185, 80, 255));
        RL.DrawText("Tessel", 560, 200, 96, new Color(232, 238, 244, 255));
        RL.DrawText("network unreachable", 520, 470, 24, Color.White);
    }

    // Whole-process CPU; the thread that drives the window is reported on standard error.
    private static double Measure(Action run)
    {
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var thread0 = Pacing.ThreadCpu();
        var wall = Stopwatch.StartNew();
        run();
        // Process caches its figures, so without Refresh the second reading could repeat the
        // first.
        process.Refresh();
        var seconds = wall.Elapsed.TotalSeconds;
        Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"main-thread {(Pacing.ThreadCpu() - thread0).TotalSeconds / seconds * 100:R}"));
        // 2 s of CPU over 8 s of wall time gives 25; several busy threads can push it above 100.
        return (process.TotalProcessorTime - cpu0).TotalSeconds / seconds * 100;
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        // The first occurrence counts. A missing name, a name with no value after it, or a value
        // that is not an integer gives the fallback.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
