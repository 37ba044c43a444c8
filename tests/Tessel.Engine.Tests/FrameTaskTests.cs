/*
 * Pins down when a frame task resumes, what it may wait on and how it ends. Each test gets a host
 * and an Owner component from Setup, starts iterator routines on the owner and steps frames by
 * hand, so every resume can be placed exactly. StartTask itself runs a routine up to its first
 * yield, and that first run is part of the counts the tests expect. The later tests cover
 * stopping, errors and the running of finally blocks.
 */
using System.Collections;
using Tessel.Engine;

namespace Tessel.Engine.Tests;

public class FrameTaskTests
{
    /// <summary>
    /// Update and LateUpdate write to the same list as the routines, so the list shows where in the
    /// frame a routine resumed.
    /// </summary>
    private sealed class Owner : Component
    {
        public List<string> Steps { get; } = [];
        protected override void Update() => Steps.Add("Update");
        protected override void LateUpdate() => Steps.Add("LateUpdate");
    }

    /// <summary>
    /// The caller owns the host and must dispose it, which the tests do with a using on a discarded
    /// name.
    /// </summary>
    private static (EngineHost host, Owner owner) Setup()
    {
        var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var owner = new GameObject("owner", host).AddComponent<Owner>();
        return (host, owner);
    }

    [Fact]
    public void Starting_runs_to_the_first_wait_and_null_resumes_after_the_next_update()
    {
        var (host, owner) = Setup();
        using var _ = host;
        IEnumerator Routine()
        {
            owner.Steps.Add("a");
            yield return null;
            owner.Steps.Add("b");
            yield return null;
            owner.Steps.Add("c");
        }
        var task = owner.StartTask(Routine());
        Assert.Equal(["a"], owner.Steps);
        host.Step(0.01f);
        Assert.Equal(["a", "Update", "b", "LateUpdate"], owner.Steps);
        host.Step(0.01f);
        Assert.True(task.IsDone);
        // The second frame adds Update, c and LateUpdate, so c is the last entry but one.
        Assert.Equal("c", owner.Steps[^2]);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_in_the_same_frame()
    {
        var (host, owner) = Setup();
        using var _ = host;
        IEnumerator Routine()
        {
            yield return WaitForEndOfFrame.Instance;
            owner.Steps.Add("end");
        }
        host.Step(0.01f);
        // Removes the entries of the warm-up frame, so that only the frame under test is compared.
        owner.Steps.Clear();
        owner.StartTask(Routine());
        host.Step(0.01f);
        Assert.Equal(["Update", "LateUpdate", "end"], owner.Steps);
    }

    [Fact]
    public void Seconds_wait_counts_frame_time()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var done = false;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(1f);
            done = true;
        }
        owner.StartTask(Routine());
        var frames = 0;
        // Ten frames of 0.1 add up to the one second waited for. The limit of 100 ends the loop if
        // the routine never resumes.
        while (!done && frames < 100) { host.Step(0.1f); frames++; }
        Assert.Equal(10, frames);
    }

    private sealed class ManualOperation : AsyncOperation;

    [Fact]
    public void Async_operation_wait_resumes_once_it_completes_from_another_thread()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var op = new ManualOperation();
        // Stands for not resumed yet; frame counts are never negative.
        var resumedAt = -1L;
        IEnumerator Routine()
        {
            yield return op;
            resumedAt = host.Time.FrameCount;
        }
        owner.StartTask(Routine());
        host.Step(0.01f);
        host.Step(0.01f);
        Assert.Equal(-1, resumedAt);
        var t = new Thread(() => { op.SetProgress(0.5f); op.SetDone(); });
        t.Start();
        // Joining makes sure the operation is done before the next step. The routine does not
        // resume on that thread: it records frame 3, the step that follows.
        t.Join();
        host.Step(0.01f);
        Assert.Equal(3, resumedAt);
        // Progress was left at 0.5, so it is SetDone that brings it to 1.
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void Waiting_on_another_task_and_nesting_iterators()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var order = new List<string>();
        IEnumerator Inner(string name, int frames)
        {
            for (var i = 0; i < frames; i++) yield return null;
            order.Add(name);
        }
        IEnumerator Outer()
        {
            // A started task runs on its own and is merely waited for, whereas the bare iterator
            // yielded further down runs as part of this task.
            yield return owner.StartTask(Inner("task", 2));
            order.Add("after task");
            yield return Inner("nested", 1);
            order.Add("after nested");
        }
        var outer = owner.StartTask(Outer());
        for (var i = 0; i < 5 && !outer.IsDone; i++) host.Step(0.01f);
        Assert.Equal(["task", "after task", "nested", "after nested"], order);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void A_task_stops_when_its_owner_is_destroyed_or_stops_it()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        var a = owner.StartTask(Forever());
        host.Step(0.01f);
        owner.StopTask(a);
        host.Step(0.01f);
        // One tick comes from starting and one from the first step; the step after StopTask adds
        // none.
        Assert.Equal(2, ticks);
        Assert.True(a.IsStopped);

        var b = owner.StartTask(Forever());
        host.Step(0.01f);
        GameObject.Destroy(owner.GameObject);
        // Taken after the destroy, so any further tick in the next two steps would show.
        var before = ticks;
        host.Step(0.01f);
        host.Step(0.01f);
        Assert.Equal(before, ticks);
        Assert.True(b.IsDone);
    }

    [Fact]
    public void An_exception_ends_only_that_task_and_is_logged_with_its_stack_trace()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var logged = new List<(string condition, string stack, LogType type)>();
        // Kept in a variable because removing the handler later needs the same delegate.
        LogCallback cb = (c, s, t) => { lock (logged) logged.Add((c, s, t)); };
        host.Log.MessageReceivedThreaded += cb;
        try
        {
            var other = 0;
            IEnumerator Failing()
            {
                yield return null;
                throw new InvalidOperationException("task failed");
            }
            IEnumerator Counting()
            {
                while (true) { other++; yield return null; }
            }
            var failing = owner.StartTask(Failing());
            owner.StartTask(Counting());
            host.Step(0.01f);
            host.Step(0.01f);
            Assert.True(failing.IsDone);
            Assert.IsType<InvalidOperationException>(failing.Error);
            // One count on starting plus one for each of two steps. The failure happens in the
            // first step, so the other task must get through that frame and the next.
            Assert.Equal(3, other);
            var entry = Assert.Single(logged, l => l.type == LogType.Exception);
            Assert.Contains("task failed", entry.condition);
            Assert.Contains(nameof(FrameTaskTests), entry.stack);
        }
        finally { host.Log.MessageReceivedThreaded -= cb; }
    }

    public static TheoryData<string> EarlyEnds => ["stop", "owner destroyed", "error", "stopped from inside"];

    [Theory]
    [MemberData(nameof(EarlyEnds))]
    public void A_routine_that_ends_early_runs_its_finally_blocks_innermost_first(string how)
    {
        var (host, owner) = Setup();
        using var _ = host;
        var order = new List<string>();
        // Declared ahead of Inner, which captures it. It is null until StartTask returns, but
        // Inner reads it only after its first yield, when it has been set.
        FrameTask? task = null;
        IEnumerator Inner()
        {
            try
            {
                yield return null;
                if (how == "error") throw new InvalidOperationException("inner failed");
                // The routine is running when it stops itself, so it still goes on to the next
                // yield; it must not be resumed after that.
                if (how == "stopped from inside") task!.Stop();
                yield return null;
                order.Add("inner went on");
            }
            finally { order.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); order.Add("outer went on"); }
            finally { order.Add("outer"); }
        }
        task = owner.StartTask(Outer());
        // Both routines are now inside their try blocks, which is needed for their finally blocks
        // to run at all.
        Assert.Empty(order);
        if (how == "stop") task.Stop();
        if (how == "owner destroyed") GameObject.Destroy(owner.GameObject);
        host.Step(0.01f);
        host.Step(0.01f);
        Assert.True(task.IsDone);
        Assert.Equal(["inner", "outer"], order);
        Assert.Equal(how == "error", task.Error is not null);
    }

    [Fact]
    public void A_failing_dispose_is_logged_and_the_other_routines_are_still_disposed()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var errors = new List<string>();
        host.Log.MessageReceivedThreaded += (m, _, t) => { if (t == LogType.Exception) errors.Add(m); };
        var outerDone = false;
        IEnumerator Inner()
        {
            // Throws while the iterator is being disposed, not while it is being stepped.
            try { yield return null; }
            finally { throw new IOException("close failed"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { outerDone = true; }
        }
        // Starting has already entered both try blocks. Stop disposes the routines before it
        // returns, so the results are checked without stepping a frame.
        owner.StartTask(Outer()).Stop();
        Assert.True(outerDone);
        Assert.Contains(errors, e => e.Contains("close failed"));
    }
}
