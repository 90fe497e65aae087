using Fivefold.Engine;

namespace Fivefold;

/// <summary>One piece on the board, in the order of play.</summary>
internal sealed record MoveRecord(GameObject Piece, GameObject Cell, bool FirstSide, int Number, CellRef At);

/// <summary>
/// The pieces of a match in the order they were placed, learnt from the match's one door for
/// moves. A match restored from its record (a resumed or re-joined match) starts a new record,
/// and a take-back shortens the record: the log is then read anew from that record and the
/// pieces on the board, and those moves count as restored, not as new play.
/// </summary>
internal sealed class MoveLog
{
    private readonly List<MoveRecord> moves = new();
    private MatchController? match;
    private MatchRecord? record;
    private int fresh;
    private Match? watched;
    private bool takenBack;

    public IReadOnlyList<MoveRecord> Moves => moves;

    /// <summary>The newest piece of the first side, and of the second (the computer, the second player or the peer).</summary>
    public MoveRecord? LastFirst { get; private set; }

    public MoveRecord? LastSecond { get; private set; }

    /// <summary>Follows the moves of <paramref name="m"/> from now on, starting from the pieces it already has.</summary>
    public void Attach(MatchController m)
    {
        if (match != null)
        {
            return;
        }

        match = m;
        m.MovePlayed += OnMovePlayed;
        ReadRecord(m);
    }

    /// <summary>
    /// The moves played since the last call. <paramref name="restored"/> is true when the match
    /// was restored from its record meanwhile: the whole log was read again, and no move is new.
    /// </summary>
    public int Update(out bool restored)
    {
        restored = match != null && (takenBack || !ReferenceEquals(match.Record, record));
        if (restored)
        {
            ReadRecord(match!);
        }

        var n = fresh;
        fresh = 0;
        return n;
    }

    private void OnMovePlayed(MatchController m, CellRef move, int side)
    {
        // A move of a record being restored is read with the rest of it at the next update.
        if (takenBack || !ReferenceEquals(m.Record, record))
        {
            return;
        }

        if (Add(m, move, side, m.Record.Moves.Count))
        {
            fresh++;
        }
    }

    /// <summary>A take-back is read with the rest of the record at the next update, as a restored match.</summary>
    private void OnTakenBack(Move move) => takenBack = true;

    private void ReadRecord(MatchController m)
    {
        if (!ReferenceEquals(watched, m.Match))
        {
            if (watched != null)
            {
                watched.TakenBack -= OnTakenBack;
            }

            watched = m.Match;
            if (watched != null)
            {
                watched.TakenBack += OnTakenBack;
            }
        }

        takenBack = false;
        moves.Clear();
        LastFirst = LastSecond = null;
        fresh = 0;
        record = m.Record;
        var played = record.Moves;
        for (var k = 0; k < played.Count; k++)
        {
            // Whose move it was is the match's to say; the grids only where the model has no board.
            var side = m.Match is { } match ? match.MoveAt(k).Side : m.SideOn(played[k]);
            Add(m, played[k], side, k + 1);
        }
    }

    private bool Add(MatchController m, CellRef at, int side, int number)
    {
        if (side == 0 || m.CellObject(at) is not { } cell || PieceOn(cell) is not { } piece)
        {
            return false;
        }

        var first = side == MatchController.FirstSide;
        var move = new MoveRecord(piece, cell, first, number, at);
        moves.Add(move);
        if (first)
        {
            LastFirst = move;
        }
        else
        {
            LastSecond = move;
        }

        return true;
    }

    /// <summary>The piece standing on a cell: the cell's newest child.</summary>
    private static GameObject? PieceOn(GameObject cell)
    {
        var children = cell.Children;
        for (var k = children.Count - 1; k >= 0; k--)
        {
            if (!children[k].IsDestroyed)
            {
                return children[k];
            }
        }

        return null;
    }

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
