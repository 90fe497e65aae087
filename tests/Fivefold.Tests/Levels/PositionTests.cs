/*
 * Plays random puts and takes on a GamePosition and on a plain array side by side, and compares
 * the two as it goes. The test runs for each board in Topologies under both rules. Matches works
 * out shapes, threats, scores, fives and neighbour counts from the array and holds them against
 * what the position reports. The array must get the same change as the position at every step, or
 * the comparison means nothing.
 */
namespace Fivefold.Tests.Levels;

/// <summary>The position's incremental state against the same read afresh from its pieces.</summary>
public class PositionTests
{
    // The game's boards, and two small ones whose long lines come round to a cell they hold.
    public static TheoryData<string, FiveRule> BoardsAndRules()
    {
        var data = new TheoryData<string, FiveRule>();
        foreach (var board in Topologies.Keys)
        {
            data.Add(board, FiveRule.FiveOrMore);
            data.Add(board, FiveRule.ExactlyFive);
        }

        return data;
    }

    /// <summary>
    /// The key is both the theory's argument and the way back to the board, so a board added here
    /// brings two more cases.
    /// </summary>
    private static readonly Dictionary<string, BoardTopology> Topologies = new()
    {
        ["plane"] = Boards.Of(BoardPreset.Plane),
        ["cylinder"] = Boards.Of(BoardPreset.Cylinder),
        ["cube"] = Boards.Of(BoardPreset.Cube),
        ["cylinder 10 x 7"] = BoardTopology.Cylinder(10, 7),
        ["cube of 3"] = BoardTopology.Cube(3),
    };

    [Theory]
    [MemberData(nameof(BoardsAndRules))]
    public void Random_puts_and_takes_leave_the_state_a_fresh_reading_of_the_pieces_gives(string board, FiveRule rule)
    {
        var t = Topologies[board];
        var p = new GamePosition(t, rule);
        var pieces = new int[t.CellCount];
        // The seed comes from the name's length and the rule, so a failing run repeats; a string's
        // hash code would differ from one process to the next.
        var rnd = new Random(board.Length * 31 + (int)rule);
        Matches(p, pieces, rule);
        for (var step = 0; step < 600; step++)
        {
            // Crowded lines make every shape: puts mostly next to a piece, takes a third of the time.
            var taken = Enumerable.Range(0, t.CellCount).Where(c => pieces[c] != 0).ToArray();
            if (taken.Length > 0 && (rnd.Next(3) == 0 || taken.Length > t.CellCount / 2))
            {
                var c = taken[rnd.Next(taken.Length)];
                p.Take(c);
                pieces[c] = 0;
            }
            else
            {
                // Three times in four the cell is sought within two steps of a piece along one
                // axis. If that leads off the board or to a taken cell, the step passes with no
                // change.
                var c = taken.Length > 0 && rnd.Next(4) != 0 ? t.At(taken[rnd.Next(taken.Length)], rnd.Next(4), rnd.Next(-2, 3)) : rnd.Next(t.CellCount);
                if (c >= 0 && pieces[c] == 0)
                {
                    var side = 1 + rnd.Next(2);
                    p.Put(c, side);
                    pieces[c] = side;
                }
            }

            if (step % 3 == 0)
            {
                Matches(p, pieces, rule);
            }
        }

        // Step 597 is the last one checked in the loop, so this also covers steps 598 and 599,
        // through the copy.
        Matches(p.Clone(), pieces, rule);
    }

    private static void Matches(GamePosition p, int[] pieces, FiveRule rule)
    {
        var t = p.Topology;
        var reach = LineShapes.ReachOf(rule);
        var window = new int[2 * reach + 1];
        var four = new LineShape[BoardTopology.Axes];
        Assert.Equal(pieces.Count(s => s != 0), p.Pieces);
        var near = new int[t.CellCount];
        for (var q = 0; q < t.CellCount; q++)
        {
            // Each piece adds one to the cells one and two steps away on each axis; a cell reached
            // in two ways counts twice.
            for (var k = 0; k < BoardTopology.Axes && pieces[q] != 0; k++)
            {
                foreach (var o in new[] { -2, -1, 1, 2 })
                {
                    if (t.At(q, k, o) is var n and >= 0)
                    {
                        near[n]++;
                    }
                }
            }
        }

        for (var c = 0; c < t.CellCount; c++)
        {
            Assert.Equal(pieces[c], p[c]);
            for (var side = 1; side <= 2; side++)
            {
                for (var k = 0; k < BoardTopology.Axes; k++)
                {
                    for (var o = -reach; o <= reach; o++)
                    {
                        var n = t.At(c, k, o);
                        // A cell off the board and the other side's piece read alike. The centre
                        // is taken as it stands, empty or not, without the move filled in.
                        window[o + reach] = n < 0 ? LineShapes.Closed : pieces[n] == 0 ? LineShapes.Empty : pieces[n] == side ? LineShapes.Own : LineShapes.Closed;
                    }

                    four[k] = LineShapes.Of(window, rule);
                    Assert.True(four[k] == p.ShapeAt(c, k, side), $"cell {c} axis {k} side {side}: {p.ShapeAt(c, k, side)}, afresh {four[k]}");
                }

                // Threat and score are compared for empty cells only; a taken cell is asked
                // whether it makes a five, judged by its own side's shapes.
                if (pieces[c] == 0)
                {
                    var (threat, score) = CellThreats.Of(four);
                    Assert.True(threat == p.ThreatOf(c, side) && score == p.ScoreOf(c, side),
                        $"cell {c} side {side}: {p.ThreatOf(c, side)} {p.ScoreOf(c, side)}, afresh {threat} {score}");
                }
                else if (pieces[c] == side)
                {
                    Assert.Equal(four.Contains(LineShape.Five), p.MakesFive(c));
                }
            }

            Assert.Equal(near[c], p.Near(c));
        }
    }
}
