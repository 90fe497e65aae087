namespace Fivefold.Model;

/// <summary>
/// One match on one board: its pieces, its record, whose move it is and how it ended. It takes
/// every move, judges it, and tells its listeners; it needs no scene, so a referee can run it
/// alone. Sides are <see cref="First"/> and <see cref="Second"/>; against the computer
/// (<see cref="MatchBoard.Ai"/> 1) the second side opens, otherwise the first. A side wins with a
/// line of <see cref="MatchBoard.Sequence"/> or more through its move; the match is drawn once
/// <see cref="MatchBoard.Steps"/> moves are played (when that is above 0) or the board is full.
/// </summary>
public sealed class Match
{
    public const int First = GamePosition.First, Second = GamePosition.Second;

    /// <summary>The longest winning line a match judges: a line is seen up to <see cref="BoardTopology.Reach"/> cells each side of a move.</summary>
    public const int MaxSequence = BoardTopology.Reach + 1;

    private readonly byte[] cells;
    private readonly List<CellRef> redo = [];
    private readonly List<CellRef> winning = [];

    public Match(MatchBoard settings, int seed = 0)
        : this(Boards.Of(settings), settings, seed)
    {
    }

    /// <summary>A match on <paramref name="board"/>, which must be the board that <paramref name="settings"/> describe.</summary>
    public Match(IBoard board, MatchBoard settings, int seed = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.Sequence, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(settings.Sequence, MaxSequence);
        Board = board;
        Settings = settings;
        cells = new byte[board.CellCount];
        Record = new MatchRecord(settings, seed);
    }

    public IBoard Board { get; }

    public MatchBoard Settings { get; }

    /// <summary>Every move played, in order, with the board and the seed.</summary>
    public MatchRecord Record { get; private set; }

    public int Seed => Record.Seed;

    /// <summary>The side that plays the first move.</summary>
    public int Opener => Settings.Ai == 1 ? Second : First;

    /// <summary>Moves played (and not taken back).</summary>
    public int MoveCount => Record.Moves.Count;

    /// <summary>The side whose move comes next (also once the match is over: the side that would).</summary>
    public int SideToMove => MoveCount % 2 == 0 ? Opener : 3 - Opener;

    public MatchStatus Status { get; private set; }

    public bool IsOver => Status != MatchStatus.Playing;

    /// <summary>The side that won, or 0.</summary>
    public int Winner { get; private set; }

    /// <summary>On a win, the cells of the winning line or lines through the last move, that move first; otherwise empty.</summary>
    public IReadOnlyList<CellRef> WinningCells => winning;

    /// <summary>The last move, or null before the first.</summary>
    public Move? LastMove => MoveCount == 0 ? null : MoveAt(MoveCount - 1);

    /// <summary>Moves taken back that <see cref="Redo"/> can play again.</summary>
    public int RedoCount => redo.Count;

    /// <summary>Raised after a move (a redone one too) has been placed and judged.</summary>
    public event Action<Move>? Played;

    /// <summary>Raised once per move taken back, the latest first, after it has left the board.</summary>
    public event Action<Move>? TakenBack;

    /// <summary>Raised after <see cref="Reset"/> has emptied the board.</summary>
    public event Action? WasReset;

    /// <summary>The move with number <paramref name="index"/> + 1.</summary>
    public Move MoveAt(int index)
    {
        var opener = Opener;
        return new Move(index + 1, index % 2 == 0 ? opener : 3 - opener, Record.Moves[index]);
    }

    /// <summary>The side on a cell: 0 free, <see cref="First"/> or <see cref="Second"/>; −1 for a cell not on the board.</summary>
    public int SideAt(CellRef cell) => Board.IndexOf(cell) is var i and >= 0 ? cells[i] : -1;

    /// <summary>The side on a cell index of the board.</summary>
    public int SideAt(int index) => cells[index];

    /// <summary>What <see cref="Play"/> would make of <paramref name="cell"/> now, changing nothing.</summary>
    public MoveOutcome Check(CellRef cell)
    {
        if (IsOver)
        {
            return MoveOutcome.MatchOver;
        }

        var i = Board.IndexOf(cell);
        return i < 0 ? MoveOutcome.NoSuchCell : cells[i] != 0 ? MoveOutcome.Taken : MoveOutcome.Played;
    }

    /// <summary>
    /// Plays <paramref name="cell"/> for the side to move and judges it. Nothing changes unless the
    /// result is <see cref="MoveOutcome.Played"/>; a new move forgets the moves that were taken back.
    /// </summary>
    public MoveOutcome Play(CellRef cell)
    {
        var outcome = Check(cell);
        if (outcome == MoveOutcome.Played)
        {
            redo.Clear();
            Place(cell);
        }

        return outcome;
    }

    /// <summary>Takes back the last <paramref name="count"/> moves (fewer if fewer were played); the number taken back.</summary>
    public int TakeBack(int count = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var taken = 0;
        for (; taken < count && MoveCount > 0; taken++)
        {
            var move = MoveAt(MoveCount - 1);
            cells[Board.IndexOf(move.Cell)] = 0;
            Record.RemoveLast();
            redo.Add(move.Cell);
            Status = MatchStatus.Playing;
            Winner = 0;
            winning.Clear();
            TakenBack?.Invoke(move);
        }

        return taken;
    }

    /// <summary>Plays the latest move taken back again; false when there is none.</summary>
    public bool Redo()
    {
        if (redo.Count == 0 || IsOver)
        {
            return false;
        }

        var cell = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        Place(cell);
        return true;
    }

    /// <summary>Empties the board and the record for a new match on the same board; <paramref name="seed"/> is the new record's.</summary>
    public void Reset(int seed)
    {
        Array.Clear(cells);
        redo.Clear();
        winning.Clear();
        Status = MatchStatus.Playing;
        Winner = 0;
        Record = new MatchRecord(Settings, seed);
        WasReset?.Invoke();
    }

    /// <summary>
    /// A match played from a record, or null when the record's board is none or one of its moves
    /// is refused (off the board, on a taken cell, after the end).
    /// </summary>
    public static Match? FromRecord(MatchRecord record)
    {
        if (!Boards.TryOf(record.Board, out var board) || record.Board.Sequence is < 1 or > MaxSequence)
        {
            return null;
        }

        var match = new Match(board, record.Board, record.Seed);
        foreach (var cell in record.Moves)
        {
            if (match.Play(cell) != MoveOutcome.Played)
            {
                return null;
            }
        }

        return match;
    }

    /// <summary>The pieces as a position for the computer's levels, with <see cref="SideToMove"/> to play; a copy.</summary>
    public GamePosition Snapshot()
    {
        var p = new GamePosition(Board.Lines);
        for (var c = 0; c < cells.Length; c++)
        {
            if (cells[c] != 0)
            {
                p.Put(c, cells[c]);
            }
        }

        p.ToMove = SideToMove;
        return p;
    }

    private void Place(CellRef cell)
    {
        var side = SideToMove;
        var index = Board.IndexOf(cell);
        cells[index] = (byte)side;
        Record.Add(cell);
        Judge(index, side);
        Played?.Invoke(new Move(MoveCount, side, cell));
    }

    private void Judge(int index, int side)
    {
        var lines = Board.Lines;
        var need = Settings.Sequence;
        for (var axis = 0; axis < BoardTopology.Axes; axis++)
        {
            var line = lines.Line(index, axis);
            int back = 0, ahead = 0;
            while (back < BoardTopology.Reach && line[BoardTopology.Reach - back - 1] is var c and >= 0 && cells[c] == side)
            {
                back++;
            }

            while (ahead < BoardTopology.Reach && line[BoardTopology.Reach + ahead + 1] is var c and >= 0 && cells[c] == side)
            {
                ahead++;
            }

            if (back + 1 + ahead < need)
            {
                continue;
            }

            if (Status != MatchStatus.Won)
            {
                Status = MatchStatus.Won;
                Winner = side;
                winning.Add(Board.CellAt(index));
            }

            for (var o = -back; o <= ahead; o++)
            {
                // On a small cube a line can come round to a cell it already holds.
                if (Board.CellAt(line[BoardTopology.Reach + o]) is var cell && !winning.Contains(cell))
                {
                    winning.Add(cell);
                }
            }
        }

        if (Status == MatchStatus.Playing && (MoveCount == Settings.Steps || MoveCount == cells.Length))
        {
            Status = MatchStatus.Drawn;
        }
    }
}
