using System.Text;

namespace Fivefold.Tourney;

/// <summary>
/// Looks through games of the deep search against the classic level for positions where the
/// classic level, to move, has a forced win by threes that the deep search finds and it does
/// not: the fixtures of a series past the classic level's horizon.
/// </summary>
public static class Hunt
{
    public static void Run(BoardTopology t, int games, int seed, TextWriter output)
    {
        var openings = Openings.Make(t, games, seed);
        var finder = new SearchEngine(20) { NodeLimit = 200_000 };
        var judge = new SearchEngine(20) { NodeLimit = 400_000 };
        var player = new SearchEngine(16) { NodeLimit = 30_000 };
        var classic = new ClassicPlayer { TimeGuard = TimeSpan.MaxValue };
        for (var g = 0; g < openings.Count; g++)
        {
            var p = openings[g].Clone();
            p.ToMove = GamePosition.Second;
            var classicSide = g % 2 == 0 ? GamePosition.First : GamePosition.Second;
            for (var move = 0; move < 120 && p.Pieces < t.CellCount; move++)
            {
                var side = p.ToMove;
                int c;
                if (side == classicSide)
                {
                    c = classic.Choose(p.Clone(), move);
                    var found = finder.ThreatsWinFrom(p.Clone(), side, 9);
                    var (depth, spent) = (finder.LastThreatDepth, finder.LastNodes);
                    // Only a quiet classic move counts: a four or a three may still be a series of its own.
                    var quiet = (p.ThreatOf(c, side) & (Threat.Four | Threat.OpenThree)) == 0;
                    if (found >= 0 && quiet && finder.FoursWinFrom(p.Clone(), side, 20) == false)
                    {
                        // Missed: after the classic move the other side, to move, sees no loss.
                        var after = p.Clone();
                        after.Play(c);
                        judge.Choose(after.Clone(), move);
                        if (judge.LastValue > -SearchEngine.Win / 2 && judge.LastReason is "search" or "only move")
                        {
                            output.WriteLine($"game {g} move {move}: side {side} wins by threes at depth {depth} from {Xy(t, found)} " +
                                $"({spent} positions); classic plays {Xy(t, c)}, then {judge.LastReason} {judge.LastValue}");
                            output.WriteLine(Rows(p));
                        }
                    }
                }
                else
                {
                    c = player.Choose(p.Clone(), move);
                }

                p.Play(c);
                if (p.MakesFive(c))
                {
                    break;
                }
            }
        }
    }

    private static string Xy(BoardTopology t, int c) => $"({c % t.Width}, {c / t.Width})";

    private static string Rows(GamePosition p)
    {
        var t = p.Topology;
        var sb = new StringBuilder();
        for (var y = 0; y < t.Height; y++)
        {
            sb.Append("  \"");
            for (var x = 0; x < t.Width; x++)
            {
                var v = p[x + t.Width * y];
                sb.Append(v == 0 ? '.' : v == GamePosition.First ? 'x' : 'o');
            }

            sb.Append("\",\n");
        }

        return sb.ToString();
    }
}
