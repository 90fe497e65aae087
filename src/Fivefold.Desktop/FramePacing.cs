using System.Diagnostics;

namespace Fivefold.Desktop;

/// <summary>
/// When the next frame runs: at the frame rate while something moves or is held, at the next
/// due routine when that is near, and otherwise not until the window system, a wake-up or the
/// next due routine says so, sleeping on the window's events meanwhile.
/// </summary>
internal sealed class FramePacing(WindowWait wait)
{
    /// <summary>Frames at most this often while something moves.</summary>
    public const double FrameInterval = 1.0 / 60;

    /// <summary>
    /// The longest sleep at rest without a look at the window: a safety net for a wake-up that
    /// never came, cheap at four a second.
    /// </summary>
    private const double LongestSleep = 0.25;

    /// <summary>While a loop plays, its stream is fed at least this often.</summary>
    private const double LoopFeed = 0.05;

    private readonly Stopwatch clock = Stopwatch.StartNew();

    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>
    /// After a frame that drew nothing (so no buffer swap kept the rate): waits for the next frame
    /// and returns the seconds rested, over which no frame ran (0 when frames go on at their rate).
    /// </summary>
    /// <param name="frameStart">When the frame began.</param>
    /// <param name="moving">Something moves or is held: frames go on at the frame rate.</param>
    /// <param name="dueIn">Seconds until the next due routine or timed overlay; infinity when none.</param>
    /// <param name="woken">Whether anything the game must see has arrived, checked after each look at the window.</param>
    /// <param name="poll">Polls the window and samples its input (and feeds the sound's loops).</param>
    /// <param name="loopsPlaying">A looping sound plays and wants feeding.</param>
    public double Idle(double frameStart, bool moving, double dueIn, Func<bool> woken, Action poll, bool loopsPlaying)
    {
        var now = Now;
        var due = now + dueIn;
        if (moving || due - now <= FrameInterval)
        {
            Sleep(Math.Min(moving ? double.PositiveInfinity : due, frameStart + FrameInterval) - now);
            poll();
            return 0;
        }

        var start = now;
        // An open socket needs no look of its own: what arrives on it wakes the wait.
        var longest = wait.OnEvents ? (loopsPlaying ? LoopFeed : LongestSleep) : WindowWait.PollStep;
        // What the last poll left for the next frame (a quick click's release) is looked at before sleeping.
        while (!woken())
        {
            now = Now;
            if (now >= due)
            {
                break;
            }

            var woke = wait.Wait(Math.Min(due - now, longest));
            poll();

            // A wake-up (a packet, a message, a finished search, a signal) means something for the next frame.
            if (woke)
            {
                break;
            }
        }

        return Now - start;
    }

    private static void Sleep(double seconds)
    {
        if (seconds > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }
}
