/*
 * Checks routines and delayed calls against a clock that moves only when a test steps the host.
 * Setup builds a headless host with one Waiter component; a test starts routines or Invoke calls
 * on it, advances the host, then reads the times and counters left behind. StartRoutine runs a
 * routine at once up to its first yield, so tick counts include the start as well as the frames
 * stepped. Waits are compared with a margin of one frame of 1/60 second, since work resumes only
 * on a frame. Countdown, Keeper and Named cover reused bodies and starting by name.
 */
using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class SchedulingTests
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Null until the wait ends. Both are taken from the real clock, so a scaled wait can be
        /// compared with an unscaled one.
        /// </summary>
        public double? ScaledDoneAt, RealDoneAt;
        public int Ticks;
        public List<double> ChainTimes = new();

        public IEnumerator Scaled(float s) { yield return new WaitSeconds(s); ScaledDoneAt = Clock.RealTimeD; }
        public IEnumerator Real(float s) { yield return new WaitRealSeconds(s); RealDoneAt = Clock.RealTimeD; }
        public IEnumerator Ticker() { while (true) { Ticks++; yield return null; } }

        public IEnumerator Chain(int steps, float wait)
        {
            for (int i = 0; i < steps; i++)
            {
                ChainTimes.Add(Clock.TimeD);
                yield return new WaitSeconds(wait);
            }
            ChainTimes.Add(Clock.TimeD);
        }

        public int Calls;
        public void Tick() => Calls++;
    }

    /// <summary>
    /// The scene callback assigns w, so the result is put together only after the host is built and
    /// has stepped once. That one frame is why logged times later lie 1/60 second past the round
    /// value.
    /// </summary>
    private static (HeadlessHost, Waiter) Setup()
    {
        Waiter? w = null;
        var host = TestScenes.Host(_ => w = new SceneObject("W").AddComponent<Waiter>());
        host.Step();
        return (host, w!);
    }

    [Theory]
    [InlineData(1f, 1.0, 1.0)]
    [InlineData(0.1f, 10.0, 1.0)]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not(float scale, double scaledAfter, double realAfter)
    {
        var (host, w) = Setup();
        using var _ = host;
        host.Clock.TimeScale = scale;
        double t0 = host.Clock.RealTimeD;
        w.StartRoutine(w.Scaled(1f));
        w.StartRoutine(w.Real(1f));
        // At scale 0.1 one scaled second takes ten real ones, so twelve seconds are enough for
        // both cases.
        host.StepSeconds(12f);
        Assert.InRange(w.ScaledDoneAt!.Value - t0, scaledAfter - 1e-9, scaledAfter + 1.0 / 60 + 1e-6);
        Assert.InRange(w.RealDoneAt!.Value - t0, realAfter - 1e-9, realAfter + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_and_delayed_calls_freeze_but_real_waits_run()
    {
        var (host, w) = Setup();
        using var _ = host;
        host.Clock.TimeScale = 0f;
        w.StartRoutine(w.Scaled(0.5f));
        w.StartRoutine(w.Real(0.5f));
        w.InvokeRepeating(nameof(Waiter.Tick), 0.25f, 0.25f);
        host.StepSeconds(3f);
        Assert.Null(w.ScaledDoneAt);
        Assert.NotNull(w.RealDoneAt);
        Assert.Equal(0, w.Calls);
        host.Clock.TimeScale = 1f;
        // Counted from the moment time moves again, calls fall due at 0.25, 0.5, 0.75 and 1
        // second: four. The extra 0.01 takes in the last one.
        host.StepSeconds(1.01f);
        Assert.NotNull(w.ScaledDoneAt);
        Assert.Equal(4, w.Calls);
    }

    [Fact]
    public void Deactivating_the_object_ends_routines_but_disabling_the_component_does_not()
    {
        var (host, w) = Setup();
        using var _ = host;
        w.StartRoutine(w.Ticker(), "tick");
        host.Step(3);
        w.Enabled = false;
        host.Step(3);
        int whileDisabled = w.Ticks;
        // One tick at the start, three frames enabled and three disabled: 1 + 3 + 3.
        Assert.Equal(7, whileDisabled);
        w.Owner.SetActive(false);
        w.Owner.SetActive(true);
        host.Step(3);
        Assert.Equal(whileDisabled, w.Ticks);
    }

    [Fact]
    public void Routines_stop_by_name_and_all_at_once()
    {
        var (host, w) = Setup();
        using var _ = host;
        w.StartRoutine(w.Ticker(), "a");
        w.StartRoutine(w.Ticker(), "b");
        host.Step();
        w.StopRoutine("a");
        host.Step();
        // Two starts, one frame with both running, one frame with only b.
        Assert.Equal(2 + 2 + 1, w.Ticks);
        w.StopAllRoutines();
        host.Step();
        Assert.Equal(5, w.Ticks);
    }

    [Fact]
    public void A_long_chain_of_waits_does_not_drift()
    {
        var (host, w) = Setup();
        using var _ = host;
        double start = host.Clock.TimeD;
        w.StartRoutine(w.Chain(152, 0.37f));
        host.StepSeconds(152 * 0.37f + 1f);
        // A 0.37 second wait takes 23 frames, about 0.383 seconds, if it is counted from the frame
        // that resumed the last one; over 152 waits that would end some two seconds late. Counting
        // from the due time keeps each step within a frame.
        Assert.Equal(153, w.ChainTimes.Count);
        for (int i = 0; i < w.ChainTimes.Count; i++)
            Assert.InRange(w.ChainTimes[i] - (start + i * (double)0.37f), -1e-6, 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_frame_and_delayed_calls_can_be_cancelled_by_name()
    {
        var (host, w) = Setup();
        using var _ = host;
        w.Invoke(nameof(Waiter.Tick), 0.1f);
        w.InvokeRepeating(nameof(Waiter.Tick), 0.1f, 0.1f);
        Assert.True(w.IsInvoking(nameof(Waiter.Tick)));
        w.CancelInvoke(nameof(Waiter.Tick));
        host.StepSeconds(1f);
        Assert.Equal(0, w.Calls);

        bool resumed = false;
        IEnumerator EndOfFrame() { yield return WaitEndOfFrame.Instance; resumed = true; }
        w.StartRoutine(EndOfFrame());
        // The frame is driven in two halves to look between them: Update must leave the routine
        // waiting and EndFrame must resume it.
        host.Engine.Update(1f / 60);
        Assert.False(resumed);
        host.Engine.EndFrame();
        Assert.True(resumed);
    }

    [Fact]
    public void Delayed_calls_run_when_due_whichever_order_they_were_asked_for_in()
    {
        var (host, w) = Setup();
        using var _ = host;
        var calls = host.Engine.DelayedCalls;
        var log = new List<string>();
        double Now() => Math.Round(host.Engine.Clock.TimeD, 2);
        // A late call first, then an earlier one; a repeating one; one asked for by a call as it runs.
        w.Invoke(() => log.Add($"late {Now()}"), "late", 2f);
        w.Invoke(() => log.Add($"early {Now()}"), "early", 0.5f);
        w.InvokeRepeating(nameof(Waiter.Tick), 1f, 0.25f);
        w.Invoke(() => { log.Add($"outer {Now()}"); w.Invoke(() => log.Add($"inner {Now()}"), "inner", 0.1f); }, "outer", 1.5f);
        host.StepSeconds(1.05f);
        // The clock stood at 1/60 when the calls were made, so 0.5 seconds later is 31/60, rounded
        // to 0.52.
        Assert.Equal(["early 0.52"], log);
        Assert.Equal(1, w.Calls);
        host.StepSeconds(1.5f);
        Assert.Equal(["early 0.52", "outer 1.52", "inner 1.62", "late 2.02"], log);
        // Due 1, 1.25, 1.5, 1.75, 2, 2.25 and 2.5 seconds after the request, all within the 2.55
        // stepped.
        Assert.Equal(7, w.Calls);

        // Cancelled while nothing is due: the call leaves the list at the next frame and never runs.
        int before = calls.Count;
        w.Invoke(() => log.Add("cancelled"), "cancelled", 5f);
        w.CancelInvoke("cancelled");
        host.Step();
        Assert.Equal(before, calls.Count);
        w.CancelInvoke(nameof(Waiter.Tick));
        host.StepSeconds(6f);
        Assert.Equal(7, w.Calls);
        Assert.Equal(0, calls.Count);
        Assert.DoesNotContain("cancelled", log);
    }

    [Fact]
    public void A_routine_that_yields_another_runs_it_to_the_end_then_goes_on()
    {
        var (host, w) = Setup();
        using var _ = host;
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner start"); yield return new WaitSeconds(0.5f); order.Add("inner end"); }
        IEnumerator Outer() { order.Add("outer start"); yield return Inner(); order.Add("outer end"); }
        w.StartRoutine(Outer());
        Assert.Equal(new[] { "outer start", "inner start" }, order);
        host.StepSeconds(0.4f);
        Assert.Equal(2, order.Count);
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, order);
    }

    [Fact]
    public void A_finished_routines_handle_stays_done_when_its_state_runs_a_later_routine()
    {
        var (host, w) = Setup();
        using var _ = host;
        var order = new List<string>();
        IEnumerator Short(string n) { yield return new WaitSeconds(0.1f); order.Add(n); }
        IEnumerator WaitFor(Routine r) { yield return r; order.Add("waited"); }
        var first = w.StartRoutine(Short("first"));
        w.StartRoutine(WaitFor(first));
        // Stopped at the end of a frame while already waiting for it: its state is free only after that.
        IEnumerator AtEnd() { while (true) { yield return WaitEndOfFrame.Instance; order.Add("end"); } }
        var atEnd = w.StartRoutine(AtEnd());
        w.StopRoutine(atEnd);
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "first", "waited" }, order);
        Assert.True(first.IsDone && atEnd.IsDone);

        // Routines started now may take over the state that first and atEnd have left, so the old
        // handles must neither report on them nor stop them.
        var second = w.StartRoutine(w.Ticker(), "t");
        var third = w.StartRoutine(w.Ticker(), "u");
        w.StopRoutine(first);                  // a stale handle stops nothing
        w.StopRoutine(atEnd);
        host.Step(2);
        Assert.False(second.IsDone || third.IsDone);
        Assert.Equal(2 * 3, w.Ticks);
        Assert.True(first.IsDone);
        w.StopRoutine(second);
        host.Step();
        Assert.True(second.IsDone && !third.IsDone);
        Assert.Equal(new[] { "first", "waited" }, order);
    }

    [Fact]
    public void Routines_sharing_one_yielded_wait_each_keep_the_seconds_they_yielded()
    {
        var (host, w) = Setup();
        using var _ = host;
        var done = new Dictionary<string, double>();
        IEnumerator Timed(string n, float s, bool real)
        {
            if (real) yield return WaitRealSeconds.For(s); else yield return WaitSeconds.For(s);
            done[n] = host.Clock.RealTimeD;
        }
        double t0 = host.Clock.RealTimeD;
        // The four start before any frame passes, so a For call may hand out a wait that an
        // earlier routine is still on. If the length were read later than the yield, half could
        // wait the one second asked for after it.
        w.StartRoutine(Timed("half", 0.5f, false));
        w.StartRoutine(Timed("one", 1f, false));
        w.StartRoutine(Timed("real half", 0.5f, true));
        w.StartRoutine(Timed("real one", 1f, true));
        host.StepSeconds(1.2f);
        foreach (var (n, s) in new[] { ("half", 0.5), ("one", 1.0), ("real half", 0.5), ("real one", 1.0) })
            Assert.InRange(done[n] - t0, s - 1e-6, s + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void A_delayed_destroy_happens_even_when_the_object_that_asked_is_gone_first()
    {
        var (host, w) = Setup();
        using var _ = host;
        var effect = new SceneObject("Effect");
        SceneObject.Destroy(effect, 1f);
        SceneObject.Destroy(w.Owner);
        host.StepSeconds(0.9f);
        // The variable is never cleared, so being equal to null comes from SceneObject's own
        // comparison after the destroy; a plain reference check would not see it.
        Assert.False(effect == null);
        host.StepSeconds(0.2f);
        Assert.True(effect == null);
    }

    // Counts down its frames, then ends; the body is kept by the component.
    private sealed class Countdown : RoutineBody
    {
        public int Left, Ran;

        public Countdown Frames(int frames)
        {
            Left = frames;
            Ran = 0;
            return this;
        }

        /// <summary>
        /// Ran counts the calls after the first one. Frames(3) returns true three times while Left
        /// goes 3, 2, 1, 0, and the fourth call finds 0 and ends with Ran at 3.
        /// </summary>
        public override bool MoveNext()
        {
            if (Step > 0) Ran++;
            // Step must be 0 again when a body is reused, and Frames does not reset it; with 1
            // left over, Frames(2) would end with Ran at 3.
            Step = 1;
            if (Left-- <= 0) return false;
            Current = null;
            return true;
        }
    }

    private sealed class Keeper : Component
    {
        public Countdown? Kept = new();

        public Countdown Start(int frames)
        {
            // Passed by ref so that Reuse can put a new body into Kept while the old one is still
            // running; the field then holds the newest.
            var body = RoutineBody.Reuse(ref Kept).Frames(frames);
            StartRoutine(body);
            return body;
        }
    }

    [Fact]
    public void A_kept_body_runs_again_once_its_start_is_over_and_a_start_meanwhile_gets_its_own()
    {
        Keeper? k = null;
        using var host = TestScenes.Host(_ => k = new SceneObject("K").AddComponent<Keeper>());
        host.Step();
        var first = k!.Start(3);
        var second = k.Start(5);
        Assert.NotSame(first, second); // the first still runs: it is left alone
        host.Step(10);
        Assert.Equal(3, first.Ran);
        Assert.Equal(5, second.Ran);
        Assert.False(second.Running);

        var again = k.Start(2);
        Assert.Same(second, again);
        host.Step(10);
        Assert.Equal(2, again.Ran);

        var copy = SceneObject.Instantiate(k.Owner).GetComponent<Keeper>()!;
        Assert.NotNull(copy.Kept);
        // A body holds the progress of one run, so a copy must not share it with the component it
        // was copied from.
        Assert.NotSame(k.Kept, copy.Kept);
    }

    private class NamedBase : Component
    {
        public int Steps;
        public int Plain() => 1;
        /// <summary>
        /// Private in the base type: reflection on Named does not list it, so the lookup by name
        /// has to climb to the bases.
        /// </summary>
        private IEnumerator Walk()
        {
            Steps++;
            yield return null;
            Steps++;
        }
    }

    private sealed class Named : NamedBase
    {
        public int Own;
        private IEnumerator Count() { while (true) { Own++; yield return null; } }
    }

    [Fact]
    public void Routines_start_by_the_name_of_a_method_of_the_type_or_its_bases_and_other_names_are_refused()
    {
        Named? n = null;
        using var host = TestScenes.Host(_ => n = new SceneObject("N").AddComponent<Named>());
        host.Step();
        n!.StartRoutine("Walk");
        n.StartRoutine("Count");
        n.StartRoutine("Walk");
        // Both Walk routines run their first half at once and the other half on the next frame,
        // giving 2 then 4; Count ticks at the start and on three frames.
        Assert.Equal(2, n.Steps);
        Assert.Equal(1, n.Own);
        host.Step(3);
        Assert.Equal(4, n.Steps);
        Assert.Equal(4, n.Own);
        // Plain exists but returns an int, so it cannot be run as a routine; a name that is not
        // found gives a different exception.
        Assert.Throws<InvalidOperationException>(() => n.StartRoutine("Plain"));
        Assert.Throws<MissingMethodException>(() => n.StartRoutine("Nowhere"));
    }
}
