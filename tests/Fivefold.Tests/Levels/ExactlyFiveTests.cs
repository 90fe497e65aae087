using Fivefold.Brain;

namespace Fivefold.Tests.Levels;

public class ExactlyFiveTests
{
    private const int X = GamePosition.First, O = GamePosition.Second;

    // 15 × 15, rows from y = 0 up. The first side (to move) has four in row 7 closed on the left
    // and a piece past the gap at (7, 7): filling it makes six. The second side's four in row 10
    // is completed at (7, 10).
    private static readonly string[] Rows =
    [
        "", "", "", "", "", "", "",
        "..oxxxx.x",
        "", "",
        "..xoooo",
    ];

    private static GamePosition Position(FiveRule rule)
    {
        var t = BoardTopology.Plane(15, 15);
        var p = new GamePosition(t, rule) { ToMove = X };
        for (var y = 0; y < Rows.Length; y++)
        {
            for (var x = 0; x < Rows[y].Length; x++)
            {
                if (Rows[y][x] is 'x' or 'o')
                {
                    p.Put(x + 15 * y, Rows[y][x] == 'x' ? X : O);
                }
            }
        }

        return p;
    }

    private const int Gap = 7 + 15 * 7, Block = 7 + 15 * 10;

    [Fact]
    public void An_overline_is_a_win_and_a_threat_only_under_five_or_more()
    {
        var free = Position(FiveRule.FiveOrMore);
        var exact = Position(FiveRule.ExactlyFive);
        Assert.True(free.ThreatOf(Gap, X).HasFlag(Threat.Five));
        Assert.Equal(Threat.None, exact.ThreatOf(Gap, X));
        Assert.True(exact.ThreatOf(Block, O).HasFlag(Threat.Five));

        free.Put(Gap, X);
        exact.Put(Gap, X);
        Assert.True(free.MakesFive(Gap));
        Assert.False(exact.MakesFive(Gap));
    }

    [Theory]
    [InlineData(FiveRule.FiveOrMore, Gap, "five")]
    [InlineData(FiveRule.ExactlyFive, Block, "block")]
    public void The_engine_completes_an_overline_only_where_it_wins(FiveRule rule, int expected, string reason)
    {
        var engine = new SearchEngine(16) { NodeLimit = 20_000 };

        Assert.Equal(expected, engine.Choose(Position(rule)));
        Assert.Equal(reason, engine.LastReason);
    }

    [Theory]
    [InlineData("INFO rule 0", "7,7")]
    [InlineData("INFO rule 1", "7,10")]
    [InlineData("INFO rule 3", "7,10")]
    public void The_brain_plays_the_rule_the_manager_gives_before_or_after_the_board(string rule, string expected)
    {
        foreach (var ruleFirst in new[] { true, false })
        {
            var b = new BrainSession(20_000);
            Assert.Equal(["OK"], b.Handle("START 15"));
            if (ruleFirst)
            {
                Assert.Empty(b.Handle(rule));
            }

            Assert.Empty(b.Handle("BOARD"));
            for (var y = 0; y < Rows.Length; y++)
            {
                for (var x = 0; x < Rows[y].Length; x++)
                {
                    if (Rows[y][x] is 'x' or 'o')
                    {
                        Assert.Empty(b.Handle($"{x},{y},{(Rows[y][x] == 'x' ? 1 : 2)}"));
                    }
                }
            }

            if (ruleFirst)
            {
                Assert.Equal([expected], b.Handle("DONE"));
            }
            else
            {
                // The rule given once the pieces are on the board: the brain's own next move is
                // judged by it too. Its reply to DONE is taken back first.
                var first = Assert.Single(b.Handle("DONE"));
                Assert.Equal(["OK"], b.Handle("TAKEBACK " + first));
                Assert.Empty(b.Handle(rule));
                Assert.Equal([expected], b.Handle("TURN 14,14"));
            }
        }
    }
}
