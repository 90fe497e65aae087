/*
 * Checks what the engine reports and does when its host stops running frames for a while: the time
 * to the next due routine, the clock after Rest, whether an animation still needs frames, and how
 * long a window title holds. The routine tests start from Waiter, which has already run one frame,
 * and then start coroutines on the Waits behaviour, whose marks show which of them resumed. The
 * animation and title tests build their own scenes and read the engine's state directly.
 */
using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Time;

/// <summary>What a host that stops running frames at rest relies on: when the next routine is due, and a clock that moves over the time slept.</summary>
public class RestTests
{
    private sealed class Waits : Behaviour
    {
        public readonly List<string> Marks = new();
        public int Fixed;

        protected internal override void FixedUpdate() => Fixed++;

        public IEnumerator After(float seconds, string mark)
        {
            yield return new WaitForSeconds(seconds);
            Marks.Add(mark);
        }

        public IEnumerator NextFrame()
        {
            yield return null;
            Marks.Add("next frame");
        }

        /// <summary>
        /// Yields the routine itself instead of a time, so it has no due time of its own and
        /// depends on when the other one ends.
        /// </summary>
        public IEnumerator Behind(Routine other)
        {
            yield return other;
            Marks.Add("behind");
        }
    }

    private static (HeadlessHost Host, Waits Waits) Waiter()
    {
        Waits w = null!;
        var host = Host(scene => w = scene.CreateObject("w").AddComponent<Waits>());
        host.Step();
        return (host, w);
    }

    [Fact]
    public void Next_due_names_the_earliest_routine_and_a_routine_waiting_for_another_counts_through_it()
    {
        var (host, w) = Waiter();
        Assert.Null(host.Engine.NextDueIn());

        var slow = w.StartCoroutine(w.After(2f, "slow"));
        w.StartCoroutine(w.Behind(slow));
        w.StartCoroutine(w.After(0.5f, "soon"));
        // The routines are due in 2 s, 2 s through slow, and 0.5 s, so the smallest wins. Were the
        // dependent one counted as ready, this would be 0.
        Assert.Equal(0.5f, host.Engine.NextDueIn()!.Value, 3);

        w.StartCoroutine(w.NextFrame());
        // A routine that yielded null is due on the very next frame, which is reported as 0. Null
        // means that nothing is due.
        Assert.Equal(0f, host.Engine.NextDueIn());

        // Routines of an inactive object do not run, so they are not due.
        w.GameObject.SetActive(false);
        Assert.Null(host.Engine.NextDueIn());
    }

    [Fact]
    public void After_a_rest_a_routine_due_in_it_runs_on_the_next_frame_and_one_fixed_tick_is_owed()
    {
        var (host, w) = Waiter();
        w.StartCoroutine(w.After(5f, "five seconds"));
        var fixedBefore = w.Fixed;
        var before = host.Engine.Time.Time;

        host.Engine.Rest(5f);
        // Rest moves the clock but runs no routine; the mark has to wait for a frame.
        Assert.Empty(w.Marks);
        // A frame of zero length adds no time, so whatever runs in it was made due by the rest
        // alone.
        host.DeltaTime = 0f;
        host.Step();

        Assert.Equal(["five seconds"], w.Marks);
        Assert.Equal(before + 5f, host.Engine.Time.Time, 3);
        // At 50 ticks a second, five seconds would owe 250 ticks; the rest leaves a single one to
        // catch up.
        Assert.Equal(fixedBefore + 1, w.Fixed);
        Assert.Null(host.Engine.NextDueIn());
    }

    [Fact]
    public void A_slide_keeps_the_engine_animating_until_it_ends_and_a_trigger_without_a_clip_does_not()
    {
        Animator animator = null!;
        var host = Host(scene =>
        {
            var go = scene.CreateObject("panel");
            go.AddComponent<UiRect>();
            animator = go.AddComponent<Animator>();
            animator.Clips["Slide"] = new AnimationClip(new Vector2(300, 0), 0.25f);
        });
        host.Step();
        Assert.False(host.Engine.IsAnimating);

        animator.SetTrigger("NoSuchClip");
        Assert.False(host.Engine.IsAnimating);

        animator.SetTrigger("Slide");
        Assert.True(host.Engine.IsAnimating);
        host.StepSeconds(0.1f);
        Assert.True(host.Engine.IsAnimating);
        // The clip lasts 0.25 s: after 0.1 s it is still sliding, and after 0.4 s in all it has
        // ended.
        host.StepSeconds(0.3f);
        Assert.False(host.Engine.IsAnimating);
    }

    [Fact]
    public void A_title_lasts_as_long_as_the_scene_that_set_it()
    {
        var host = Host(_ => { });
        host.Engine.RegisterScene("Other", _ => { });
        Assert.Null(host.Engine.WindowTitle);

        host.Engine.SetWindowTitle("Fivefold — test");
        Assert.Equal("Fivefold — test", host.Engine.WindowTitle);

        host.Load("Other");
        Assert.Null(host.Engine.WindowTitle);
    }
}
