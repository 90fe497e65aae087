/*
 * Drives the frame loop through a HeadlessHost, whose Step runs frames of a chosen length instead
 * of waiting for a clock. Small behaviours note their callbacks or coroutine steps in a list, and
 * the tests compare the order, number and times of those notes. Host, from Fixtures, builds the
 * scene with the callback it is given, so the behaviours are caught there and read after stepping.
 */
using System.Collections;
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Time;

public class FrameLoopTests
{
    private sealed class Ticks : Behaviour
    {
        public readonly List<string> Calls = new();
        public int Fixed;

        protected internal override void Start() => Calls.Add("start");

        protected internal override void FixedUpdate()
        {
            Fixed++;
            Calls.Add("fixed");
        }

        protected internal override void Update() => Calls.Add("update");
    }

    private static (HeadlessHost Host, Ticks Ticks) Ticker(float dt)
    {
        // Host must run the callback before it returns, since t is read into the tuple right
        // after.
        Ticks t = null!;
        var host = Host(scene => t = scene.CreateObject("t").AddComponent<Ticks>(), deltaTime: dt);
        return (host, t);
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 144f, 144, 50)]
    [InlineData(0.1f, 10, 50)]
    [InlineData(0.02f, 50, 50)]
    public void Fixed_ticks_run_fifty_times_a_second_at_any_frame_rate(float dt, int frames, int expected)
    {
        var (host, t) = Ticker(dt);
        host.Step(frames);
        // Adding up rounded floats can leave the last tick for the next frame, so one fewer is
        // accepted.
        Assert.InRange(t.Fixed, expected - 1, expected);
        Assert.Equal(dt * frames, host.Engine.Time.Time, 3);
    }

    [Fact]
    public void A_stalled_frame_counts_as_a_third_of_a_second()
    {
        var (host, t) = Ticker(1f / 60f);
        host.Step();
        var before = t.Fixed;
        host.DeltaTime = 30f;
        host.Step();
        // With ticks of 0.02 s, the 0.0167 s left from the first frame plus a third of a second is
        // 0.35 s, enough for 17 ticks.
        Assert.InRange(t.Fixed - before, 16, 17);
        Assert.Equal(1f / 60f + GameTime.MaxDeltaTime, host.Engine.Time.Time, 4);

        host.DeltaTime = -1f; // a clock that went backwards adds nothing
        host.Step();
        Assert.Equal(1f / 60f + GameTime.MaxDeltaTime, host.Engine.Time.Time, 4);
    }

    [Fact]
    public void Start_runs_once_before_the_first_fixed_and_frame_tick()
    {
        var (host, t) = Ticker(0.05f);
        host.Step(2);
        // At 0.02 s a tick, the first 0.05 s frame holds two ticks and leaves 0.01 s; with the
        // next 0.05 s that makes 0.06 s, so three.
        Assert.Equal(new[] { "start", "fixed", "fixed", "update", "fixed", "fixed", "fixed", "update" }, t.Calls);
    }

    private sealed class Writer : Behaviour
    {
        public List<string> Calls = null!;

        protected internal override void Update() => Calls.Add("frame " + GameObject.Name);

        protected internal override void LateUpdate() => Calls.Add("late " + GameObject.Name);
    }

    [Fact]
    public void Late_ticks_run_after_every_frame_tick_whichever_was_added_first()
    {
        var log = new List<string>();
        var host = Host(scene =>
        {
            // Both behaviours write to one list, so the order across objects can be seen.
            scene.CreateObject("a").AddComponent<Writer>().Calls = log;
            scene.CreateObject("b").AddComponent<Writer>().Calls = log;
        });
        log.Clear();

        host.Step();

        Assert.Equal(new[] { "frame a", "frame b", "late a", "late b" }, log);
    }

    private sealed class Flasher : Behaviour
    {
        public readonly List<(string What, float At)> Marks = new();

        public IEnumerator Flash(float wait)
        {
            Marks.Add(("begin", Time.Time));
            yield return new WaitForSeconds(wait);
            Marks.Add(("after wait", Time.Time));
            yield return null;
            Marks.Add(("next frame", Time.Time));
        }

        public IEnumerator Outer()
        {
            // Yielding the started routine makes Outer wait until Flash has run to its end.
            yield return StartCoroutine(Flash(0.1f));
            Marks.Add(("outer done", Time.Time));
        }
    }

    [Fact]
    public void Routines_resume_after_their_wait_and_one_frame_after_null()
    {
        Flasher f = null!;
        var host = Host(scene => f = scene.CreateObject("f").AddComponent<Flasher>(), deltaTime: 0.05f);
        host.Step();
        f.StartCoroutine(f.Flash(0.2f)); // started at t = 0.05
        host.Step(10);

        Assert.Equal(("begin", 0.05f), f.Marks[0]);
        Assert.Equal("after wait", f.Marks[1].What);
        // The wait counts from the start at 0.05 s, so it ends at 0.25 s, and the bare null adds
        // one frame of 0.05 s.
        Assert.Equal(0.25f, f.Marks[1].At, 3);
        Assert.Equal(0.30f, f.Marks[2].At, 3);
        Assert.Equal(3, f.Marks.Count);

        f.Marks.Clear();
        // A zero wait still gives up the frame, so Flash needs its start and two more frames to
        // end.
        var zero = f.StartCoroutine(f.Flash(0f));
        Assert.Single(f.Marks); // the first step runs at once, the rest waits for a frame
        host.Step();
        Assert.Equal(2, f.Marks.Count); // never more than one step a frame
        host.Step();
        Assert.True(zero.Finished);

        f.Marks.Clear();
        f.StartCoroutine(f.Outer());
        host.Step(10);
        Assert.Equal(new[] { "begin", "after wait", "next frame", "outer done" }, f.Marks.Select(m => m.What));
        Assert.True(f.Marks[3].At > f.Marks[2].At);
    }

    [Fact]
    public void Stopped_routines_never_resume()
    {
        Flasher f = null!;
        var host = Host(scene => f = scene.CreateObject("f").AddComponent<Flasher>(), deltaTime: 0.05f);
        host.Step();
        var r = f.StartCoroutine(f.Flash(0.1f));
        f.StartCoroutine(f.Flash(0.1f));
        f.StopCoroutine(r);
        host.Step(5);
        Assert.Equal(4, f.Marks.Count); // 2 begins + the survivor's 2 steps
        f.StartCoroutine(f.Flash(0.1f));
        f.StopAllCoroutines();
        host.Step(5);
        // The new routine had noted its "begin" before StopAllCoroutines ended it, hence 4 + 1.
        Assert.Equal(5, f.Marks.Count);
    }

    private sealed class Faulty : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_rest_of_the_frame_runs_when_contained()
    {
        Ticks t = null!;
        var host = Host(scene =>
        {
            scene.CreateObject("faulty").AddComponent<Faulty>();
            t = scene.CreateObject("t").AddComponent<Ticks>();
        });
        // Without containment the exception leaves Step, and t, added after the faulty object,
        // gets no Update in that frame; the count of 2 below comes from the two contained steps.
        Assert.Throws<InvalidOperationException>(() => host.Step());

        host.Engine.ContainExceptions = true;
        host.Step(2);
        Assert.Equal(2, t.Calls.Count(l => l == "update"));
        Assert.Contains(host.Log!.Lines, l => l.StartsWith("ERROR") && l.Contains("boom") && l.Contains("faulty"));
    }
}
