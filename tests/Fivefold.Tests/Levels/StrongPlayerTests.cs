using Fivefold.Sim;
using static Fivefold.Tests.Levels.Boards;

namespace Fivefold.Tests.Levels;

public class StrongPlayerTests
{
    private const int X = GamePosition.First, O = GamePosition.Second;

    [Theory]
    [InlineData(BoardPreset.Plane, 480)]
    [InlineData(BoardPreset.Cylinder, 864)]
    [InlineData(BoardPreset.Cube, 1488)]
    public void Every_straight_five_of_a_board_lies_on_its_lines_and_no_other(BoardPreset preset, int fives)
    {
        // The plane's rows, columns and diagonals; the cylinder's also across its seam; the cube's
        // also over its edges (and over two edges near a corner, never round one), as the rules count them.
        Assert.Equal(fives, CountFives(Of(preset)));
    }

    public static TheoryData<string, int, string[], (int X, int Y)[]> Tactics => new()
    {
        { "takes its five", X, ["", "", "", "", "", "...xxxx", "", "ooo.o"], [(2, 5), (7, 5)] },
        { "stops a four", O, ["", "", "", "", "", "..oxxxx", "", "", "", "", "..........o"], [(7, 5)] },
        { "stops an open three at its ends", O, ["", "o", "", "", "", "....xxx", "", "", "", ".........o"], [(3, 5), (7, 5)] },
        { "makes two fours at once", X, ["", "", "", "", "", ".oxxx", ".....x", ".....x", ".....x", ".....o", "", "o..o..o"], [(5, 5)] },
    };

    [Theory]
    [MemberData(nameof(Tactics))]
    public void Threats_come_first(string what, int toMove, string[] rows, (int X, int Y)[] answers)
    {
        var t = Of(BoardPreset.Plane);
        var cell = LevelSimulator.Unguarded().Choose(Flat(t, toMove, rows));

        Assert.True(answers.Contains(Xy(t, cell)), $"{what}: played {Xy(t, cell)}");
    }

    [Fact]
    public void A_win_by_fours_is_played_out_against_every_answer()
    {
        // Two closed threes on rows 5 and 6 and a broken column: no single four wins, a series does.
        var t = Of(BoardPreset.Plane);
        var p = Flat(t, X, ["", "", "", "", "", ".oxxx", ".oxxx", ".....x", ".....x", ".....o", "", "..o.o.o.o"]);
        var strong = LevelSimulator.Unguarded();
        var threat = new ThreatPlayer();

        for (var move = 0; move < 8; move++)
        {
            var cell = (p.ToMove == X ? strong.Choose(p.Clone()) : threat.Choose(p.Clone()));
            var side = p.ToMove;
            p.Play(cell);
            if (p.MakesFive(cell))
            {
                Assert.Equal(X, side);
                Assert.True(move <= 6, $"won only at move {move}");
                return;
            }

            if (side == X)
            {
                // Every move of the series is a four that must be answered.
                Assert.True(Enumerable.Range(0, t.CellCount).Any(c => p.IsFree(c) && (p.ThreatOf(c, X) & Threat.Five) != 0), $"move {move} at {Xy(t, cell)} was no four");
            }
        }

        Assert.Fail("the first side did not win by fours");
    }

    [Fact]
    public void A_four_is_not_played_when_its_forced_answer_gives_the_other_side_a_win_by_fours()
    {
        // From a lost match on the cylinder, the second side to move: its closed four up column 10
        // (at (10, 8)) wins nothing and makes the first side block at (10, 7), the piece that the
        // first side's series of closed fours lacks.
        var t = Of(BoardPreset.Cylinder);
        string[] rows = ["", "", "", ".........xx", "........ooox", "........oxoo", ".......xxxoxo", ".........x"];

        var cell = LevelSimulator.Unguarded().Choose(Flat(t, O, rows));
        Assert.NotEqual((10, 8), Xy(t, cell));

        // The fixture's point: after that four and its answer, the first side wins by fours alone.
        var p = Flat(t, X, rows);
        p.Put(Cell(t, 10, 8), O);
        p.Put(Cell(t, 10, 7), X);
        var strong = LevelSimulator.Unguarded();
        var threat = new ThreatPlayer();
        for (var move = 0; move < 10; move++)
        {
            var side = p.ToMove;
            var c = side == X ? strong.Choose(p.Clone()) : threat.Choose(p.Clone());
            p.Play(c);
            if (p.MakesFive(c))
            {
                Assert.Equal(X, side);
                return;
            }

            if (side == X)
            {
                Assert.True(Enumerable.Range(0, t.CellCount).Any(q => p.IsFree(q) && (p.ThreatOf(q, X) & Threat.Five) != 0), $"move {move} at {Xy(t, c)} was no four");
            }
        }

        Assert.Fail("the first side did not win by fours");
    }

    [Fact]
    public void Lines_run_on_across_the_cylinders_seam()
    {
        var t = Of(BoardPreset.Cylinder);
        var row = "xx....................xx";
        var win = LevelSimulator.Unguarded().Choose(Flat(t, X, ["", "", "", row, "", "", "...ooo"]));
        var block = LevelSimulator.Unguarded().Choose(Flat(t, O, ["", "", "", row, "", "", "...o.o"]));

        Assert.Contains(Xy(t, win), new[] { (21, 3), (2, 3) });
        Assert.Contains(Xy(t, block), new[] { (21, 3), (2, 3) });
    }

    [Fact]
    public void Lines_run_on_over_the_cubes_edges()
    {
        // Four in a row on the front face ("side2") that reach over its right edge onto "side3".
        var t = Of(BoardPreset.Cube);
        const int n = 8;
        var start = n * n + 5 + n * 3;
        var four = Enumerable.Range(0, 4).Select(o => t.At(start, 0, o)).ToArray();
        Assert.Equal(3, four[^1] / (n * n) + 1);
        var ends = new[] { t.At(start, 0, -1), t.At(start, 0, 4) };

        foreach (var toMove in new[] { X, O })
        {
            var p = new GamePosition(t) { ToMove = toMove };
            foreach (var c in four)
            {
                p.Put(c, X);
            }

            // The other side's pieces far away on the back face.
            foreach (var c in new[] { 3 * n * n + 9, 3 * n * n + 20, 3 * n * n + 42 })
            {
                p.Put(c, O);
            }

            Assert.Contains(LevelSimulator.Unguarded().Choose(p), ends);
        }
    }

    [Fact]
    public void A_position_gets_the_same_reply_for_the_same_seed()
    {
        var t = Of(BoardPreset.Plane);
        var p = Flat(t, O, ["", "", "", "", "....x", ".....xo", "....ox", "......x"]);

        var first = LevelSimulator.Unguarded().Choose(p.Clone(), 5);
        Assert.Equal(first, LevelSimulator.Unguarded().Choose(p.Clone(), 5));
        Assert.True(p.IsFree(first));
    }
}
