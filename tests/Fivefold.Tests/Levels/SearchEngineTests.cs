using static Fivefold.Tests.Levels.Boards;

namespace Fivefold.Tests.Levels;

public class SearchEngineTests
{
    private const int X = GamePosition.First, O = GamePosition.Second;

    // The first side's four along row 5 runs over the cylinder's seam (columns 22, 23, 0, then 1);
    // its forced answer lets (1, 6) make two fours at once. Column 1 and row 6 are closed, so
    // nothing else wins by fours.
    private static readonly string[] SeamRows =
    [
        "", "", "", "", "",
        "x" + new string('.', 20) + "oxx",
        "..xxxo",
        ".x",
        ".x",
        ".o",
    ];

    [Fact]
    public void A_win_by_fours_across_the_cylinders_seam_is_found_and_played_out_and_not_on_a_plane()
    {
        var cylinder = BoardTopology.Cylinder(24, 12);
        var engine = new SearchEngine(16) { NodeLimit = 50_000 };
        engine.Choose(Flat(cylinder, X, SeamRows));

        Assert.Equal("fours", engine.LastReason);
        PlaysOutByFours(Flat(cylinder, X, SeamRows), engine, (c, e) => Math.Abs(c % 24 - e % 24) > 4);

        // The same pieces where the edges do not join: the series is gone.
        var plane = BoardTopology.Plane(24, 12);
        Assert.False(new SearchEngine(16).FoursWinFrom(Flat(plane, X, SeamRows), X, 20));
    }

    [Fact]
    public void A_win_by_fours_over_a_cube_edge_is_found_and_played_out()
    {
        // The cylinder's shape on the front face: the four through (5, 3) reaches over the right
        // edge onto "side3", the one through (5, 4) runs left.
        var t = Of(BoardPreset.Cube);
        const int n = 8;
        var q = n * n + 5 + n * 3;
        var p = new GamePosition(t) { ToMove = X };
        var row = Enumerable.Range(-1, 6).Select(o => t.At(q, 0, o)).ToArray();
        var column = Enumerable.Range(0, 5).Select(o => t.At(q, 1, o)).ToArray();
        var next = Enumerable.Range(0, 5).Select(o => t.At(column[1], 0, -o)).ToArray();
        Assert.NotEqual(q / (n * n), row[4] / (n * n));
        foreach (var c in new[] { row[2], row[3], row[4], column[2], column[3], next[1], next[2], next[3] })
        {
            p.Put(c, X);
        }

        foreach (var c in new[] { row[5], column[4], next[4] })
        {
            p.Put(c, O);
        }

        var engine = new SearchEngine(16) { NodeLimit = 50_000 };
        var first = engine.Choose(p.Clone());
        Assert.True(engine.LastReason == "fours", $"{engine.LastReason} at {first}");
        PlaysOutByFours(p, engine, (c, e) => c / (n * n) != e / (n * n));
    }

    // The first side wins against the threat player with a four at every move, and some four of
    // the series has its piece and the cell that would complete it on either side of an edge.
    private static void PlaysOutByFours(GamePosition p, SearchEngine engine, Func<int, int, bool> across)
    {
        var crossed = false;
        var threat = new ThreatPlayer();
        for (var move = 0; move < 12; move++)
        {
            var side = p.ToMove;
            var c = side == X ? engine.Choose(p.Clone()) : threat.Choose(p.Clone());
            p.Play(c);
            if (p.MakesFive(c))
            {
                Assert.Equal(X, side);
                Assert.True(crossed, "no four of the series reached over the edge");
                return;
            }

            if (side == X)
            {
                var completions = Enumerable.Range(0, p.Topology.CellCount).Where(e => p.IsFree(e) && (p.ThreatOf(e, X) & Threat.Five) != 0).ToList();
                Assert.True(completions.Count > 0, $"move {move} was no four");
                crossed |= completions.Any(e => across(c, e));
            }
        }

        Assert.Fail("the first side did not win by fours");
    }

    [Fact]
    public void A_win_by_threes_is_found_within_its_depth_and_played_out()
    {
        // (7, 5) makes two open threes at once, and nothing makes a four: only a series with threes wins.
        var t = BoardTopology.Plane(15, 15);
        string[] rows = ["", ".............o", "", "", "", ".....xx", ".......x", ".......x", "", "", "", "", "", ".o...........o"];
        var engine = new SearchEngine(16) { NodeLimit = 50_000 };

        Assert.Equal((7, 5), Xy(t, engine.Choose(Flat(t, X, rows))));
        Assert.Equal("threats", engine.LastReason);
        Assert.Equal(2, engine.LastThreatDepth);

        var shallow = new SearchEngine(16) { NodeLimit = 50_000, ThreatDepth = 1 };
        shallow.Choose(Flat(t, X, rows));
        Assert.NotEqual("threats", shallow.LastReason);

        var p = Flat(t, X, rows);
        var threat = new ThreatPlayer();
        for (var move = 0; move < 8; move++)
        {
            var side = p.ToMove;
            var c = side == X ? engine.Choose(p.Clone()) : threat.Choose(p.Clone());
            p.Play(c);
            if (p.MakesFive(c))
            {
                Assert.Equal(X, side);
                return;
            }
        }

        Assert.Fail("the first side did not win");
    }

    // From a game of the classic level (the strong level before the deep search, whose search
    // for wins by threes looked 7 of its moves ahead) against the deep search: the second side wins
    // by threes and fours in 9 moves. The classic level, to move here, played a four elsewhere.
    private static readonly string[] PastHorizonRows =
    [
        "",
        "",
        "........x.o",
        ".........o.x",
        "......xoooox",
        ".......x.o",
        "......x..xo",
        ".......o...x",
        ".......xx",
    ];

    [Fact]
    public void A_win_by_threes_past_the_classic_levels_horizon_is_found_and_played_out()
    {
        var t = BoardTopology.Plane(15, 15);
        var finder = new SearchEngine(18) { NodeLimit = 400_000 };

        Assert.Equal(-1, finder.ThreatsWinFrom(Flat(t, O, PastHorizonRows), O, 7));
        var first = finder.ThreatsWinFrom(Flat(t, O, PastHorizonRows), O, 9);
        Assert.Equal((10, 5), Xy(t, first));
        Assert.Equal(9, finder.LastThreatDepth);

        // Played out against the strong level, every move of the winner a four or an open three.
        var p = Flat(t, O, PastHorizonRows);
        var engine = new SearchEngine(18) { NodeLimit = 400_000 };
        var strong = new StrongPlayer { TimeGuard = TimeSpan.MaxValue };
        for (var move = 0; move < 40; move++)
        {
            var side = p.ToMove;
            var c = side == O ? engine.Choose(p.Clone()) : strong.Choose(p.Clone());
            Assert.True(side == X || (p.ThreatOf(c, O) & (Threat.Four | Threat.OpenThree)) != 0, $"move {move} at {Xy(t, c)} is no threat");
            p.Play(c);
            if (p.MakesFive(c))
            {
                Assert.Equal(O, side);
                return;
            }
        }

        Assert.Fail("the second side did not win");
    }

    [Fact]
    public void Two_orders_of_the_same_moves_reach_one_table_entry()
    {
        var t = BoardTopology.Plane(15, 15);
        var p = Flat(t, X, ["", "", "", "", "", "", "......xo", ".......x"]);
        var e = new SearchEngine(12);
        int a = Cell(t, 5, 5), b = Cell(t, 9, 9), c = Cell(t, 6, 8), d = Cell(t, 3, 3);

        Assert.Equal(e.KeyAfter(p, a, b, c, d), e.KeyAfter(p, c, d, a, b));
        Assert.Equal(e.KeyAfter(p, a, b, c, d), e.KeyAfter(p, c, b, a, d));
        Assert.NotEqual(e.KeyAfter(p, a, b, c, d), e.KeyAfter(p, b, a, d, c));
        Assert.NotEqual(e.KeyAfter(p), e.KeyAfter(p, a, b));

        // Two closed threes far apart: each four is answered, neither order wins, and the search
        // of the second order finds where the first one ended in the table.
        var q = Flat(t, X, ["", "", "oxxx", "", "", "", "", "", "", "", "", "", "oxxx"]);
        Assert.False(e.FoursWinFrom(q, X, 3));
        Assert.True(e.LastTableHits > 0);
    }
}
