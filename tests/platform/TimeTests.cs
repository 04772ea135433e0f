using System.Collections;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class TimeTests
{
    public static TheoryData<float, bool, bool> Scales => new()
    {
        // time scale, one game second has passed after 1.5 real seconds, and so has a real second
        { 1f, true, true },
        { 2f, true, true },
        { 0.00001f, false, true },
        { 0f, false, true },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Delayed_calls_and_game_waits_follow_the_time_scale_while_real_waits_do_not(float scale, bool gameSecondPassed, bool realSecondPassed)
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        int steps = 0;
        var h = Hook.On("Timer", _ => steps++);
        var done = new List<string>();
        h.OnPing = () => done.Add("delayed call");
        h.CallLater(nameof(Hook.Ping), 1f);
        h.RunSequence(WaitThen(Wait.Seconds(1f), () => done.Add("game wait")));
        h.RunSequence(WaitThen(Wait.RealSeconds(1f), () => done.Add("real wait")));
        Clock.Scale = scale;

        host.StepSeconds(1.5);

        Assert.Equal(gameSecondPassed, done.Contains("delayed call"));
        Assert.Equal(gameSecondPassed, done.Contains("game wait"));
        Assert.Equal(realSecondPassed, done.Contains("real wait"));
        // frame steps run at every time scale
        Assert.Equal(90, steps);
        Assert.Equal(1.5 * scale, Clock.Time, 3);
        Assert.Equal(1.5, Clock.RealTime, 3);
        Assert.Equal(scale / 60f, Clock.Delta, 6);
        Assert.Equal(1f / 60f, Clock.RealDelta, 6);
        Assert.Equal(scale / 60f, Clock.SmoothDelta, 5);
    }

    [Fact]
    public void At_a_time_scale_of_a_hundred_thousandth_a_delayed_call_of_one_second_waits_a_hundred_thousand_seconds()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        bool called = false;
        var h = Hook.On("Timer");
        h.OnPing = () => called = true;
        host.FrameSeconds = GameClock.MaxFrameSeconds;
        Clock.Scale = 0.00001f;
        h.CallLater(nameof(Hook.Ping), 1f);
        host.StepSeconds(99_000);
        Assert.False(called);
        host.StepSeconds(2_000);
        Assert.True(called);
    }

    [Fact]
    public void A_long_frame_counts_for_a_third_of_a_second_and_game_time_restarts_with_each_scene()
    {
        using var host = Fixtures.Host();
        host.Load("First");
        host.FrameSeconds = 2f;
        host.Step();
        Assert.Equal(1f / 3f, Clock.RealDelta, 6);
        Assert.Equal(1f / 3f, Clock.Time, 5);
        host.Load("Second");
        Assert.Equal(0f, Clock.SinceSceneLoad);
        host.Step();
        Assert.Equal(1f / 3f, Clock.SinceSceneLoad, 5);
        Assert.Equal(2f / 3f, Clock.Time, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.Scale = -1f);
    }

    [Fact]
    public void Sequences_wait_frames_nest_and_end_when_stopped_switched_off_or_destroyed()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var log = new List<string>();
        var h = Hook.On("Runner");
        // one wait kept and yielded by two sequences at different times
        var shared = Wait.Seconds(0.5f);
        h.RunSequence(Ticks("a", log, shared));
        host.StepSeconds(0.25);
        h.RunSequence(Ticks("b", log, shared));
        host.StepSeconds(0.3);
        Assert.Equal(new[] { "a0", "b0", "a1" }, log);
        host.StepSeconds(0.25);
        Assert.Equal(new[] { "a0", "b0", "a1", "b1" }, log);

        h.StopAllSequences();
        host.StepSeconds(1);
        Assert.Equal(4, log.Count);

        // a nested iterator runs inside its parent; yielding a sequence waits for it
        var order = new List<string>();
        h.RunSequence(Outer(h, order));
        host.StepFrames(5);
        Assert.Equal(new[] { "outer", "inner 1", "inner 2", "child", "outer done" }, order);

        var frames = new List<long>();
        h.RunSequence(EveryFrame(frames));
        host.StepFrames(2);
        h.Owner.SetActive(false);
        h.Owner.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(3, frames.Count);

        var other = Hook.On("Doomed");
        var never = new List<long>();
        other.RunSequence(EveryFrame(never));
        bool called = false;
        other.OnPing = () => called = true;
        other.CallLater(nameof(Hook.Ping), 0.1f);
        World.Destroy(other.Owner);
        host.StepSeconds(0.5);
        // it runs at its start and in the frame that ends with the destroy, never after
        Assert.Equal(2, never.Count);
        Assert.False(called);
    }

    /// <summary>Logs, waits its seconds, logs again.</summary>
    sealed class Beat : Routine
    {
        public List<string> Log = null!;
        public string Name = "";
        public float Gap;
        public int Runs;

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 0) Runs++;
            Log.Add($"{Name} {step}");
            if (step == 0) wait = Seconds(Gap);
            return step == 0;
        }
    }

    [Fact]
    public void Kept_routines_run_again_from_their_first_step_and_a_handle_past_its_sequence_stops_nothing()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var h = Hook.On("Beats");
        var log = new List<string>();
        var shelf = new Routines<Beat>();
        // the first two come made with the shelf (a component's shelf is made while its scene loads)
        var ahead = new Routines<Beat>();
        Beat? one = null, two = null;
        Assert.Equal(0, Fixtures.BytesMadeBy(() => (one, two) = (ahead.Next(), ahead.Next())));
        Assert.NotSame(one, two);
        Beat Take(string name, float gap)
        {
            var b = shelf.Next();
            (b.Log, b.Name, b.Gap) = (log, name, gap);
            return b;
        }

        var first = Take("a", 0.5f);
        var handle = h.RunSequence(first);
        Assert.True(handle.IsRunning);
        // while the first runs, the shelf gives another
        var second = Take("b", 0.2f);
        Assert.NotSame(first, second);
        h.RunSequence(second);
        host.StepSeconds(1);
        Assert.Equal(new[] { "a 0", "b 0", "b 1", "a 1" }, log);
        Assert.False(handle.IsRunning);

        // both are back: the next run takes one of them and starts it from its first step
        log.Clear();
        var again = Take("c", 0.3f);
        Assert.True(again == first || again == second);
        int runs = again.Runs;
        var next = h.RunSequence(again);
        // the old handle names a finished sequence even though its state now runs another
        h.StopSequence(handle);
        Assert.True(next.IsRunning);
        host.StepSeconds(1);
        Assert.Equal(new[] { "c 0", "c 1" }, log);
        Assert.Equal(runs + 1, again.Runs);

        // a routine cut off by its object switching off goes back too, and starts afresh
        log.Clear();
        var cut = Take("d", 5f);
        h.RunSequence(cut);
        h.Owner.SetActive(false);
        host.Step();
        h.Owner.SetActive(true);
        var reused = Take("e", 0.1f);
        Assert.Same(cut, reused);
        h.RunSequence(reused);
        host.StepSeconds(0.5);
        Assert.Equal(new[] { "d 0", "e 0", "e 1" }, log);
    }

    [Fact]
    public void Delayed_calls_due_in_one_long_frame_run_in_the_order_they_fall_due()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var order = new List<string>();
        var late = Hook.On("Late");
        late.OnPing = () => order.Add("late");
        var early = Hook.On("Early");
        early.OnPing = () => order.Add("early");
        late.CallLater(nameof(Hook.Ping), 0.3f);
        early.CallLater(nameof(Hook.Ping), 0.1f);
        host.FrameSeconds = 1f / 3f;
        host.Step();
        Assert.Equal(new[] { "early", "late" }, order);
    }

    [Fact]
    public void A_delayed_call_to_a_missing_operation_is_reported_and_nothing_else_happens()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var h = Hook.On("Caller");
        h.CallLater("NoSuchOperation", 0f);
        host.Step();
        Assert.Contains(host.Engine.Log.Warnings, w => w.Contains("NoSuchOperation") && w.Contains("/Caller"));
        Assert.Equal(0, host.Engine.Scheduler.PendingCalls);
    }

    [Fact]
    public void Delayed_calls_reach_hidden_and_inherited_operations_and_fill_in_defaults_and_a_cancel_drops_only_its_name()
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        var t = World.Create("Target").AddComponent<CallTarget>();
        var other = World.Create("Other").AddComponent<CallTarget>();
        foreach (var name in new[] { "Hidden", "Inherited", "Counted", "Dated", "Dropped" }) t.CallLater(name, 0.1f);
        other.CallLater("Dropped", 0.1f);
        t.CancelCalls("Dropped");
        host.StepSeconds(0.5);
        Assert.Equal(new[] { "hidden", "inherited", "counted 3", "Friday" }, t.Calls);
        // the cancel was of that object's call only
        Assert.Equal(new[] { "dropped" }, other.Calls);
        // called again through the kept call, on another object of the type
        other.CallLater("Counted", 0f);
        host.Step();
        Assert.Equal(new[] { "dropped", "counted 3" }, other.Calls);
    }

    public abstract class CallTargetBase : Component
    {
        public readonly List<string> Calls = new();
        void Inherited() => Calls.Add("inherited");
    }

    public sealed class CallTarget : CallTargetBase
    {
        void Hidden() => Calls.Add("hidden");
        public void Counted(int times = 3) => Calls.Add($"counted {times}");
        void Dated(DayOfWeek day = DayOfWeek.Friday) => Calls.Add(day.ToString());
        void Dropped() => Calls.Add("dropped");
    }

    static IEnumerator WaitThen(Wait wait, Action then)
    {
        yield return wait;
        then();
    }

    static IEnumerator Ticks(string name, List<string> log, Wait wait)
    {
        for (int i = 0; ; i++)
        {
            log.Add(name + i);
            yield return wait;
        }
    }

    static IEnumerator Outer(Component owner, List<string> order)
    {
        order.Add("outer");
        yield return Inner(order);
        yield return owner.RunSequence(Child(order));
        order.Add("outer done");
    }

    static IEnumerator Inner(List<string> order)
    {
        order.Add("inner 1");
        yield return null;
        order.Add("inner 2");
    }

    static IEnumerator Child(List<string> order)
    {
        yield return null;
        order.Add("child");
    }

    static IEnumerator EveryFrame(List<long> frames)
    {
        while (true)
        {
            frames.Add(Clock.FrameCount);
            yield return null;
        }
    }
}
