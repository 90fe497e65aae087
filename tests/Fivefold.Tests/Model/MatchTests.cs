/*
 * Checks the rules of Match without any scene: wins, refusals, draws, taking back and replay from
 * a record. Moves go in through Play, which answers with a MoveOutcome and raises Played when a
 * move is accepted; TakeBack and Redo walk the same history in both directions. Tests compare
 * status, winner, side to move and record bytes together, since these must change as one. Boards
 * made with ai: 0 let the first side open, while the default settings of the cube let the second
 * side open.
 */
namespace Fivefold.Tests.Model;

// The tests keep a namespace called Match; the model's type is meant here.
using Match = Fivefold.Model.Match;

public class MatchTests
{
    // A line of five by its middle cell and axis: offsets −2 … 2 along the board's own line.
    public static TheoryData<BoardPreset, CellRef, int> Fives => new()
    {
        { BoardPreset.Plane, CellRef.Flat(2), 0 },                 // along the bottom edge
        { BoardPreset.Plane, CellRef.Flat(11 * 14 + 11), 3 },      // a falling diagonal from the top row to the right edge
        { BoardPreset.Cylinder, CellRef.Flat(5 * 24), 0 },         // columns 22, 23, 0, 1, 2: over the seam
        { BoardPreset.Cylinder, CellRef.Flat(3 * 24 + 23), 2 },    // a diagonal over the seam
        { BoardPreset.Cube, CellRef.OnFace(1, 3 * 8 + 7), 0 },     // a row over an edge
        { BoardPreset.Cube, CellRef.OnFace(5, 7 * 8 + 3), 1 },     // a column over the top face's edge
        { BoardPreset.Cube, CellRef.OnFace(2, 3 * 8 + 6), 2 },     // a diagonal over an edge
    };

    [Theory]
    [MemberData(nameof(Fives))]
    public void A_line_of_five_wins_on_every_board(BoardPreset preset, CellRef middle, int axis)
    {
        var match = new Match(BoardPresets.Board(preset, ai: 0));
        var board = match.Board;
        // Lines.At gives the index of the cell that many steps along the axis, or -1 where the
        // line leaves the board, so a -1 here would mean a badly chosen middle cell.
        var line = Enumerable.Range(-2, 5).Select(o => board.Lines.At(board.IndexOf(middle), axis, o)).ToArray();
        Assert.DoesNotContain(-1, line);
        var five = line.Select(board.CellAt).ToArray();
        // The second side's stones keep off the line and its direct neighbours, and taking every
        // seventh such cell spreads them out so that they do not make a five of their own first.
        var elsewhere = Enumerable.Range(0, board.CellCount).Select(board.CellAt)
            .Where(c => !five.Contains(c) && five.All(f => !board.Neighbours(f).Contains(c))).Where((_, k) => k % 7 == 0);
        // The sequence is lazy and is walked by hand, one cell for each reply, so MoveNext must
        // come before Current is read.
        using var others = elsewhere.GetEnumerator();
        var played = new List<Move>();
        match.Played += played.Add;

        // The middle cell last, so that the line is counted on both sides of the move.
        foreach (var k in new[] { 0, 1, 4, 3, 2 })
        {
            Assert.Equal(MatchStatus.Playing, match.Status);
            Assert.Equal(MoveOutcome.Played, match.Play(five[k]));
            // No reply follows the middle cell, because that move has already ended the match.
            if (k != 2)
            {
                others.MoveNext();
                Assert.Equal(MoveOutcome.Played, match.Play(others.Current));
            }
        }

        Assert.Equal((MatchStatus.Won, Match.First), (match.Status, match.Winner));
        // The cell that completed the line comes first among the winning cells; the others are
        // compared as a set, without regard to order.
        Assert.Equal(five[2], match.WinningCells[0]);
        Assert.Equal(five.ToHashSet(), match.WinningCells.ToHashSet());
        // Five stones of the first side and four replies make the winning move number 9.
        Assert.Equal(new Move(9, Match.First, five[2]), played[^1]);
        Assert.Equal(Enumerable.Range(1, 9), played.Select(m => m.Number));
    }

    [Fact]
    public void What_the_match_refuses_changes_nothing()
    {
        var plane = new Match(BoardPresets.Board(BoardPreset.Plane, ai: 0));
        var cube = new Match(BoardPresets.Board(BoardPreset.Cube));
        plane.Play(CellRef.Flat(20));
        cube.Play(CellRef.OnFace(3, 5));
        // The cases cover an index one past the end (196 on the plane, 64 on a face), a reference
        // of the other kind of board, and a cell already taken.
        var cases = new (Match Match, CellRef Cell, MoveOutcome Outcome)[]
        {
            (plane, CellRef.Flat(196), MoveOutcome.NoSuchCell),
            (plane, CellRef.OnFace(1, 0), MoveOutcome.NoSuchCell),
            (plane, CellRef.Flat(20), MoveOutcome.Taken),
            (cube, CellRef.Flat(0), MoveOutcome.NoSuchCell),
            (cube, CellRef.OnFace(6, 64), MoveOutcome.NoSuchCell),
            (cube, CellRef.OnFace(3, 5), MoveOutcome.Taken),
        };
        foreach (var (match, cell, outcome) in cases)
        {
            // The counter is fresh for each case. Handlers of earlier cases stay attached to the
            // shared match, but they raise their own counters.
            var raised = 0;
            match.Played += _ => raised++;
            var (count, side, record) = (match.MoveCount, match.SideToMove, match.Record.ToBytes());
            // Check must foretell what Play answers, and neither may alter the match.
            Assert.Equal(outcome, match.Check(cell));
            Assert.Equal(outcome, match.Play(cell));
            Assert.Equal((count, side, 0), (match.MoveCount, match.SideToMove, raised));
            Assert.Equal(record, match.Record.ToBytes());
        }

        // Against the computer the second side opens; two people start with the first.
        Assert.Equal((Match.First, Match.Second), (plane.MoveAt(0).Side, cube.MoveAt(0).Side));
    }

    [Fact]
    public void A_match_ends_once_at_its_step_limit_or_a_full_board()
    {
        // The limited match has a step limit of 4 and ends with most of its board free. The tiny
        // one has a limit of 0, which does not stop it, so it runs until its 3 by 3 cells are full
        // after 9 moves.
        var limited = new Match(new MatchBoard(0, 14, 14, 0, 5, 4, 0, 0));
        var tiny = new Match(new MatchBoard(1, 3, 3, 0, 5, 0, 0, 0));
        foreach (var (match, moves) in new[] { (limited, 4), (tiny, 9) })
        {
            for (var c = 0; c < moves; c++)
            {
                Assert.Equal(MatchStatus.Playing, match.Status);
                Assert.Equal(MoveOutcome.Played, match.Play(CellRef.Flat(c)));
            }

            Assert.Equal((MatchStatus.Drawn, 0), (match.Status, match.Winner));
            // Cell 9 does not exist on the tiny board, yet the answer is MatchOver: the end of the
            // match is tested before the cell.
            Assert.Equal(MoveOutcome.MatchOver, match.Play(CellRef.Flat(moves)));
            Assert.Equal(moves, match.MoveCount);
        }
    }

    [Fact]
    public void Taking_back_and_redoing_give_the_same_match()
    {
        var match = new Match(BoardPresets.Board(BoardPreset.Plane, ai: 0));
        // Each event is written as sign, move number, side and cell, so one list shows both what
        // was raised and in which order.
        var events = new List<string>();
        match.Played += m => events.Add($"+{m.Number}:{m.Side}:{m.Cell.Index}");
        match.TakenBack += m => events.Add($"-{m.Number}:{m.Side}:{m.Cell.Index}");
        // First side 0 … 4 on the bottom row, second side on the row above: the first wins with its fifth.
        foreach (var c in new[] { 0, 14, 1, 15, 2, 16, 3, 17, 4 })
        {
            match.Play(CellRef.Flat(c));
        }

        // The winning state is kept as plain values and text, so that later changes to the match
        // cannot alter what it is compared with.
        var won = (match.Status, match.Winner, string.Join(",", match.WinningCells), Convert.ToHexString(match.Record.ToBytes()));
        Assert.Equal(MoveOutcome.MatchOver, match.Play(CellRef.Flat(100)));
        events.Clear();

        // TakeBack returns how many moves it undid and reports them newest first: move 9 on cell
        // 4, then move 8 on cell 17.
        Assert.Equal(2, match.TakeBack(2));
        Assert.Equal(["-9:1:4", "-8:2:17"], events);
        // With the win undone the match is playing again, cell 4 is empty, and the second side is
        // to move because its move 8 went too.
        Assert.Equal((MatchStatus.Playing, 0, 0, 0, 2), (match.Status, match.Winner, match.SideAt(CellRef.Flat(4)), match.WinningCells.Count, match.SideToMove));
        Assert.True(match.Redo());
        Assert.True(match.Redo());
        // Two moves were taken back, so a third redo finds nothing and returns false.
        Assert.False(match.Redo());
        Assert.Equal(["-9:1:4", "-8:2:17", "+8:2:17", "+9:1:4"], events);
        Assert.Equal(won, (match.Status, match.Winner, string.Join(",", match.WinningCells), Convert.ToHexString(match.Record.ToBytes())));

        // A new move after a take-back forgets what could be redone; more take-backs than moves stop at the start.
        match.TakeBack();
        Assert.Equal(MoveOutcome.Played, match.Play(CellRef.Flat(100)));
        Assert.Equal((0, MatchStatus.Playing), (match.RedoCount, match.Status));
        // Nine moves stand again after one was taken back and cell 100 was played, so asking for
        // 50 undoes 9.
        Assert.Equal(9, match.TakeBack(50));
        Assert.Equal((0, Match.First), (match.MoveCount, match.SideToMove));
    }

    [Fact]
    public void A_record_plays_again_and_a_wrong_one_is_refused()
    {
        // The second side opens on this board, so the three moves belong to sides 2, 1 and 2. That
        // is why the last cell is the second side's and the first side is to move after the
        // replay.
        var match = new Match(BoardPresets.Board(BoardPreset.Cube), seed: 77);
        foreach (var c in new[] { CellRef.OnFace(1, 0), CellRef.OnFace(2, 9), CellRef.OnFace(6, 63) })
        {
            match.Play(c);
        }

        Assert.True(MatchRecord.TryParse(match.Record.ToBytes(), out var record));
        var again = Match.FromRecord(record!)!;
        Assert.Equal((77, 3, Match.First), (again.Seed, again.MoveCount, again.SideToMove));
        Assert.Equal(Match.Second, again.SideAt(CellRef.OnFace(6, 63)));

        var board = BoardPresets.Board(BoardPreset.Cube);
        // The three records hold a cell played twice, a flat cell on the cube, and an index past
        // the 64 cells of a face.
        foreach (var moves in new[] { new[] { CellRef.OnFace(1, 0), CellRef.OnFace(1, 0) }, [CellRef.Flat(3)], [CellRef.OnFace(4, 64)] })
        {
            var wrong = new MatchRecord(board, 1);
            foreach (var m in moves)
            {
                // Adding to a record does not refuse these moves; it is the replay in FromRecord
                // that gives null for them.
                wrong.Add(m);
            }

            Assert.Null(Match.FromRecord(wrong));
        }

        // Board settings that describe no usable board are refused too, even when the record has
        // no moves.
        Assert.Null(Match.FromRecord(new MatchRecord(board with { Shape = 3 }, 1)));
        Assert.Null(Match.FromRecord(new MatchRecord(board with { FaceSize = 0 }, 1)));
    }
}
