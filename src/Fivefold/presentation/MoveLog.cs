using Fivefold.Engine;

namespace Fivefold;

/// <summary>One piece on the board, in the order of play.</summary>
internal sealed record MoveRecord(GameObject Piece, GameObject Cell, bool FirstSide, int Number, CellRef At);

/// <summary>
/// The pieces of a match in the order they were placed, learnt from the fields the placement
/// sets: the newest piece of each side. The first side moves before the computer's answer in
/// the same frame, so a frame that brings both records them in that order.
/// </summary>
internal sealed class MoveLog
{
    private readonly List<MoveRecord> moves = new();
    private GameObject? seenMine, seenComputer, seenSecond;

    public IReadOnlyList<MoveRecord> Moves => moves;

    /// <summary>The newest piece of the first side, and of the second (the computer or the second player).</summary>
    public MoveRecord? LastFirst { get; private set; }

    public MoveRecord? LastSecond { get; private set; }

    /// <summary>Takes in the pieces placed since the last call; returns how many there were.</summary>
    public int Update(MatchController m)
    {
        var before = moves.Count;
        if (m.myLastMove != null && !ReferenceEquals(m.myLastMove, seenMine))
        {
            seenMine = m.myLastMove;
            Add(m, m.myLastMove, firstSide: true);
        }

        if (m.lastMove != null && !ReferenceEquals(m.lastMove, seenComputer))
        {
            seenComputer = m.lastMove;
            Add(m, m.lastMove, firstSide: false);
        }

        if (m.lastMoveP2 != null && !ReferenceEquals(m.lastMoveP2, seenSecond))
        {
            seenSecond = m.lastMoveP2;
            Add(m, m.lastMoveP2, firstSide: false);
        }

        return moves.Count - before;
    }

    private void Add(MatchController m, GameObject piece, bool firstSide)
    {
        var cell = piece.Parent;
        if (cell == null || CellOf(m, cell) is not { } at)
        {
            return;
        }

        var record = new MoveRecord(piece, cell, firstSide, moves.Count + 1, at);
        moves.Add(record);
        if (firstSide)
        {
            LastFirst = record;
        }
        else
        {
            LastSecond = record;
        }
    }

    /// <summary>The cell reference of a cell object: its face (on the cube) and its index there.</summary>
    internal static CellRef? CellOf(MatchController m, GameObject cell)
    {
        if (m.shape != 2)
        {
            var i = Array.IndexOf(m.playfieldArr, cell);
            return i >= 0 ? CellRef.Flat(i) : null;
        }

        var face = FaceNumber(cell.Parent?.Name);
        if (face == 0)
        {
            return null;
        }

        var index = Array.IndexOf(FaceCells(m, face), cell);
        return index >= 0 ? CellRef.OnFace(face, index) : null;
    }

    /// <summary>1 … 6 for "side1" … "side6", else 0.</summary>
    internal static int FaceNumber(string? name) =>
        name is { Length: 5 } && name.StartsWith("side", StringComparison.Ordinal) && name[4] is >= '1' and <= '6' ? name[4] - '0' : 0;

    internal static GameObject?[] FaceCells(MatchController m, int face) => face switch
    {
        1 => m.playfieldArrSide1,
        2 => m.playfieldArrSide2,
        3 => m.playfieldArrSide3,
        4 => m.playfieldArrSide4,
        5 => m.playfieldArrSide5,
        _ => m.playfieldArrSide6,
    };

    internal static GameObject? FaceObject(MatchController m, int face) => face switch
    {
        1 => m.side1,
        2 => m.side2,
        3 => m.side3,
        4 => m.side4,
        5 => m.side5,
        _ => m.side6,
    };
}
