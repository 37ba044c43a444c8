using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Net;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Update;

/// <summary>
/// The installer's text fetch against a real server, with each callback of its path made to throw
/// in turn: every fault is a refused attempt that is shown, logged and tried again after a pause
/// on the clock, and the text arrives once nothing throws any more.
/// </summary>
public sealed class TextFetcherTests : IAsyncLifetime
{
    private readonly TempDir dir = new();
    private readonly ManualClock clock = new();
    private readonly List<string> errors = [];
    private TestHttpServer server = null!;
    private EngineHost host = null!;
    private ShellServices shell = null!;

    public async Task InitializeAsync()
    {
        dir.File("www/version.txt", "1.0.0|1.0.1"u8.ToArray());
        Directory.CreateDirectory(dir.Sub("external"));
        server = await TestHttpServer.StartAsync(dir.Sub("www"));
        host = new EngineHost(new EngineOptions { Clock = clock, Log = Log.Quiet(), ExternalStorageRoot = dir.Sub("external") });
        host.Log.MessageReceivedThreaded += (text, _, type) =>
        {
            if (type is LogType.Error) lock (errors) errors.Add(text);
        };
        shell = ShellServices.Build(host);
        shell.Session.UseWebServer(server.BaseUrl.TrimEnd('/'));
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        await server.DisposeAsync();
        dir.Dispose();
    }

    public static TheoryData<string> Callbacks => ["the check of the text", "the use of the text", "the fetch's own status", "the status of a failing server"];

    [Theory, MemberData(nameof(Callbacks))]
    public void A_callback_that_throws_is_a_refused_attempt_shown_logged_and_retried_after_a_pause(string which)
    {
        var statuses = new List<string>();
        var thrown = 0;
        void ThrowOnce()
        {
            if (Interlocked.Increment(ref thrown) == 1) throw new ArgumentException("An item with the same key has already been added. Key: format");
        }
        var validations = 0;
        var fetch = new TextFetch
        {
            Validate = text =>
            {
                if (which == "the check of the text") ThrowOnce();
                // The fetch's own status is shown only for a refusal: the first text is refused.
                return which == "the fetch's own status" && Interlocked.Increment(ref validations) == 1 ? "refused once" : null;
            },
            Refused = reason =>
            {
                if (which == "the fetch's own status") ThrowOnce();
                statuses.Add("own: " + reason);
            },
        };
        if (which == "the status of a failing server") server.Inject("version.txt", new Fault.FailTimes(2, 503));
        var fetcher = new TextFetcher(shell.Session, shell.Downloads(), new RetryPolicy(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2)), clock)
        {
            Failing = (_, _) =>
            {
                if (which == "the status of a failing server") ThrowOnce();
                statuses.Add("failing");
            },
            Refused = reason => statuses.Add("fallback: " + reason),
        };
        string? delivered = null;
        var routine = fetcher.Fetch("version.txt", text =>
        {
            if (which == "the use of the text") ThrowOnce();
            delivered = text;
        }, fetch);

        // The first attempt fails by the fault; the next one waits for the clock, however long it takes.
        var step = 0;
        Assert.True(Run(routine, () => clock.PendingCount > 0, ref step), which + ": no retry was scheduled");
        var before = server.RequestCount("version.txt");
        Assert.False(SpinWait.SpinUntil(() => server.RequestCount("version.txt") > before, TimeSpan.FromMilliseconds(200)), which + ": retried without a pause");
        Assert.True(Run(routine, () => delivered is not null, ref step, advance: true), which + ": the text never arrived");

        Assert.Equal("1.0.0|1.0.1", delivered);
        Assert.True(server.RequestCount("version.txt") >= 2);
        lock (errors) Assert.Contains(errors, e => e.Contains("An item with the same key", StringComparison.Ordinal));
        if (which is "the check of the text" or "the use of the text") Assert.Contains(statuses, s => s.StartsWith("own: ", StringComparison.Ordinal));
        if (which == "the fetch's own status") Assert.Equal(["fallback: refused once"], statuses);
    }

    /// <summary>Resumes the routine, a frame at a time, until <paramref name="done"/> (false after 10 s of real time).</summary>
    private bool Run(System.Collections.IEnumerator routine, Func<bool> done, ref int step, bool advance = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) return false;
            if (!routine.MoveNext()) return done();
            if (advance) clock.Advance(TimeSpan.FromMilliseconds(100));
            step++;
            Thread.Sleep(1);
        }
        return true;
    }
}
