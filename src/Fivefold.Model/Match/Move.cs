namespace Fivefold.Model;

/// <summary>What became of a move offered to a match.</summary>
public enum MoveOutcome
{
    Played,

    /// <summary>The match is over.</summary>
    MatchOver,

    /// <summary>The board has no such cell (or no board was built).</summary>
    NoSuchCell,

    /// <summary>The cell already holds a piece.</summary>
    Taken,
}

/// <summary>One move: its number in the match (1 for the first), the side that played it and its cell.</summary>
public readonly record struct Move(int Number, int Side, CellRef Cell);

/// <summary>Where a match stands.</summary>
public enum MatchStatus
{
    Playing,
    Won,
    Drawn,
}
