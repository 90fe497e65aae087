namespace Fivefold;

/// <summary>
/// Whatever produces the next move of one side: a person at this computer, the computer
/// opponent, a peer over the network. The match asks the seat of the side to move.
/// </summary>
public abstract class Seat
{
    /// <summary>The side's next move when it has one now, else null; asked only on the side's turn.</summary>
    public abstract CellRef? NextMove(MatchController match);

    /// <summary>True when the last <see cref="NextMove"/> found no cell left to play (not merely none yet).</summary>
    public virtual bool OutOfMoves => false;
}

/// <summary>
/// A person at this computer. A press and a release on the same cell closer together than
/// <see cref="TapSeconds"/> are a tap; the match's touch code hands taps in.
/// </summary>
public sealed class LocalSeat(float tapSeconds) : Seat
{
    private CellRef? tapped;

    public float TapSeconds { get; } = tapSeconds;

    /// <summary>A tap on a cell, played when the match next asks this seat.</summary>
    public void Tap(CellRef cell) => tapped = cell;

    public override CellRef? NextMove(MatchController match)
    {
        var move = tapped;
        tapped = null;
        return move;
    }
}

/// <summary>
/// The computer opponent: its choice of cell, or null when it has none now (<paramref name="thinking"/>
/// says whether a reply is still being worked out) or none at all (the match is then drawn).
/// </summary>
public sealed class ComputerSeat(Func<CellRef?> choose, Func<bool>? thinking = null) : Seat
{
    private bool outOfMoves;

    public override bool OutOfMoves => outOfMoves;

    public override CellRef? NextMove(MatchController match)
    {
        var move = choose();
        outOfMoves = move == null && thinking?.Invoke() != true;
        return move;
    }
}
