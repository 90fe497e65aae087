namespace Fivefold.Engine;

/// <summary>
/// What a host needs to stop running frames while nothing changes: whether something moves by
/// itself, when the next delayed routine wakes, and a way to move the clock over the time slept.
/// </summary>
public sealed partial class GameEngine
{
    private Scene? titledScene;
    private string? sceneTitle;

    /// <summary>
    /// True while something changes without input: a slide runs or is about to start, a scene
    /// load is pending, or a behaviour has yet to start.
    /// </summary>
    public bool IsAnimating
    {
        get
        {
            if (pendingScene != null)
            {
                return true;
            }

            CollectBehaviours();
            foreach (var b in behaviours)
            {
                if (b.IsLive && (!b.started || b is Animator { IsBusy: true }))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Seconds of game time until the next delayed routine resumes or a frame system wants to run:
    /// 0 when one runs on the next frame, null when none waits. A routine waiting for another
    /// counts through that one.
    /// </summary>
    public float? NextDueIn()
    {
        CollectBehaviours();
        float? best = null;
        foreach (var system in running)
        {
            if (system.NextDueIn is { } due && (best is not { } b0 || due < b0))
            {
                best = MathF.Max(0f, due);
            }
        }

        var now = Time.Time;

        // A focused text field's caret blinks.
        if (Navigator.Focused is UiTextField { Enabled: true } && (best is not { } b1 || UiTextField.UntilBlink(now) < b1))
        {
            best = UiTextField.UntilBlink(now);
        }

        foreach (var b in behaviours)
        {
            // Routines of inactive objects do not run, as in the frame.
            if (!b.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var routines = b.Routines;
            for (var i = 0; i < routines.Count; i++)
            {
                var r = routines[i];
                if (r.Finished || r.WaitingFor is { Finished: false })
                {
                    continue;
                }

                var due = float.IsNegativeInfinity(r.ResumeAt) ? 0f : MathF.Max(0f, r.ResumeAt - now);
                if (best is not { } b0 || due < b0)
                {
                    best = due;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Moves game time over a span the host slept through without running frames, so a routine
    /// due after it runs on the next frame and a held press keeps its true length. Nothing ran
    /// in between, so at most one fixed tick is owed: the ticks of a span at rest would have
    /// seen no input and no change.
    /// </summary>
    public void Rest(float seconds)
    {
        if (!(seconds > 0))
        {
            return;
        }

        Time.Rest(seconds);
        fixedAccumulator = MathF.Min(fixedAccumulator + seconds, GameTime.FixedDeltaTime);
    }

    /// <summary>Set by a host that sleeps at rest: ends its sleep, from any thread.</summary>
    public Action? HostWake { get; set; }

    /// <summary>
    /// Wakes a host sleeping at rest so it runs a frame now; for what arrives on another thread
    /// (a packet, a finished search). Does nothing under a host that does not sleep.
    /// </summary>
    public void WakeHost() => HostWake?.Invoke();

    /// <summary>The window title the current scene asked for; null for the host's default.</summary>
    public string? WindowTitle => ReferenceEquals(titledScene, Scene) ? sceneTitle : null;

    /// <summary>Sets the window title for as long as the current scene lasts.</summary>
    public void SetWindowTitle(string? title)
    {
        titledScene = Scene;
        sceneTitle = title;
    }
}
