namespace Tessel.Engine.Raylib.Tests.Window;

/// <summary>
/// The one window of the test process (Raylib allows one per process), opened once for the window
/// test class on its own thread. Without an X display the window is not opened and every window
/// test fails with the instruction to run under xvfb-run.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 667;
    public const int Height = 375;
    public const string Title = "tessel-raylib-window-tests";

    private readonly WindowThread thread = new();
    private readonly RaylibPresenter? presenter;
    private readonly string? unavailable;

    public WindowFixture()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            unavailable = "The window tests need an X display and DISPLAY is not set. Run them under a virtual X server: " +
                "xvfb-run -a dotnet test tests/Tessel.Engine.Raylib.Tests";
            return;
        }
        try
        {
            presenter = thread.Invoke(() => new RaylibPresenter(new RaylibPresenterOptions { Title = Title, Width = Width, Height = Height, Log = Log }));
            // Only now, before any frame exists, can this be observed.
            ScreenshotBeforeFirstFrame = thread.Invoke(() =>
            {
                try { presenter.SaveScreenshot(Path.Combine(Path.GetTempPath(), "never.png")); return null; }
                catch (Exception e) { return e; }
            });
        }
        catch (Exception e)
        {
            unavailable = $"The window could not be opened ({e.Message}). On Linux run the tests under xvfb-run -a.";
        }
    }

    /// <summary>The window's log.</summary>
    public Log Log { get; } = Log.Quiet();

    public Exception? ScreenshotBeforeFirstFrame { get; }

    public int ThreadId => thread.ManagedThreadId;

    public static string ScreenshotDirectory
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the window thread with the presenter.</summary>
    public T Run<T>(Func<RaylibPresenter, T> action)
    {
        if (presenter is null) Assert.Fail(unavailable);
        return thread.Invoke(() => action(presenter));
    }

    public void Run(Action<RaylibPresenter> action) => Run(p => { action(p); return 0; });

    public void Dispose()
    {
        if (presenter is not null) thread.Invoke(presenter.Dispose);
        thread.Dispose();
    }
}
