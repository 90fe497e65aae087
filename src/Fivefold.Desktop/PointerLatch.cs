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

    /// <summary>Records one poll of the button.</summary>
    public void Sample(bool down)
    {
        if (down == sampled)
        {
            return;
        }

        sampled = down;
        edges.Enqueue(down);
        while (edges.Count > MaxQueued)
        {
            edges.Dequeue();
            edges.Dequeue();
        }
    }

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
