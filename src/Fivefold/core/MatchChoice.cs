namespace Fivefold;

/// <summary>
/// The match this copy of the game was asked for (the board, or none to keep the stored one, and
/// the opponent), handed from the command line, the menu or Continue to the match scene. The
/// settings file is shared by every running copy, so a choice read back from it at scene start may
/// be another copy's; the stored preset is written too, for the next start.
/// </summary>
public sealed class MatchChoice
{
    private (BoardPreset? Board, int Ai)? next;
    private (BoardPreset? Board, int Ai)? last;

    /// <summary>The next match scene plays this.</summary>
    public void Choose(BoardPreset? board, int ai) => next = (board, ai);

    /// <summary>"Play again": the next match scene plays what the last one was asked for.</summary>
    public void Again() => next ??= last;

    /// <summary>What the match scene being built was asked for, or null for the stored settings; taken once.</summary>
    internal (BoardPreset? Board, int Ai)? Take()
    {
        var taken = next;
        next = null;
        if (taken != null)
        {
            last = taken;
        }

        return taken;
    }
}
