using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Tessel.Engine.Raylib.Tests.Window;

/// <summary>
/// One thread that owns the window. An OpenGL context is current on the thread that created it,
/// and xunit runs tests on whatever pool thread it likes, so every window call is marshalled here.
/// </summary>
internal sealed class WindowThread : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;

    public WindowThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "raylib window" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    public T Invoke<T>(Func<T> action)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = action(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        if (!done.Wait(Timeout)) throw new TimeoutException($"the window thread did not finish within {Timeout}");
        failure?.Throw();
        return result;
    }

    public void Invoke(Action action) => Invoke(() => { action(); return 0; });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(Timeout);
    }

    private void Loop()
    {
        foreach (var item in work.GetConsumingEnumerable()) item();
    }
}
