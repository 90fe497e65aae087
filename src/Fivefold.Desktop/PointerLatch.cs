namespace Fivefold.Desktop;

/// <summary>
/// Turns button samples into one pointer state per engine frame without losing short clicks.
/// The window may be polled several times between two frames, and a press whose release also
/// falls before the next frame would vanish if only the last sample counted. Every change of
/// the button is queued and the engine gets one per frame: a click shorter than a frame is
/// down for one frame and up on the next, and a release followed by a quick new press stays
/// two gestures.
/// </summary>
internal sealed class PointerLatch
{
    // Enough for a double click between two slow frames; older edges go in pairs, so the
    // queue always ends in the button's real state.
    private const int MaxQueued = 4;

    private readonly Queue<bool> edges = new(MaxQueued + 2);
    private bool sampled;
    private bool delivered;

    // Releases that the window's event stream reported and the sampled state has not shown yet.
    private int unseenReleases;

    /// <summary>
    /// Records one poll of the button, with the releases of clicks over the window that the event
    /// stream reported since the last poll. A click whose press and release both fell before one
    /// poll never shows in the state; it is one release more in the events than in the state, and
    /// becomes a press and a release of its own. The events may run one poll ahead of the state,
    /// never behind it, so a release the state shows later simply cancels out.
    /// </summary>
    public void Sample(bool down, int eventReleases = 0)
    {
        var stateReleased = sampled && !down;
        unseenReleases = Math.Max(0, unseenReleases + eventReleases - (stateReleased ? 1 : 0));
        if (down != sampled)
        {
            sampled = down;
            Enqueue(down);
        }

        // While the state shows the button down, a reported release may be that press's own.
        for (; !down && unseenReleases > 0; unseenReleases--)
        {
            Enqueue(true);
            Enqueue(false);
        }
    }

    private void Enqueue(bool down)
    {
        edges.Enqueue(down);
        while (edges.Count > MaxQueued)
        {
            edges.Dequeue();
            edges.Dequeue();
        }
    }

    /// <summary>Button changes not yet handed to a frame: a resting window must wake for them.</summary>
    public bool HasPending => edges.Count > 0;

    /// <summary>The button state for the frame about to run.</summary>
    public bool Next()
    {
        if (edges.Count > 0)
        {
            delivered = edges.Dequeue();
        }

        return delivered;
    }
}
