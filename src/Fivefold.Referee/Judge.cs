using Fivefold.Online;

namespace Fivefold.Referee;

public enum Judgement
{
    Played,
    Taken,
    NoSuchCell,
    Over,
}

/// <summary>One game being judged: the moves so far on its board, and what the next one does.</summary>
public interface IMatchJudge
{
    int Count { get; }

    /// <summary>Plays <paramref name="cell"/> for the side to move; <paramref name="result"/> is then 0 (going on), the winning side, or 3 (a draw).</summary>
    Judgement Play(WireCell cell, out byte result);
}
