namespace Fivefold.Tourney;

/// <summary>
/// Seeded openings of three pieces near the middle (first, second, first; the second side to
/// move) without a three or four for either side, kept when a short search finds neither side
/// much ahead. Each is played twice, the colours swapped, so what is left of an edge cancels.
/// </summary>
public static class Openings
{
    public static List<GamePosition> Make(BoardTopology t, int count, int seed)
    {
        var rnd = new Random(seed);
        var judge = new SearchEngine(14) { NodeLimit = 2_000 };
        var list = new List<GamePosition>();
        var seen = new HashSet<string>();
        for (var tries = 0; list.Count < count && tries < 200 * count; tries++)
        {
            var p = new GamePosition(t);
            var first = StrongPlayer.Opening(t, rnd.Next());
            p.Play(first);
            var ok = true;
            for (var k = 0; k < 2 && ok; k++)
            {
                var axis = rnd.Next(BoardTopology.Axes);
                var anchor = rnd.Next(2) == 0 ? first : LastPiece(p, first);
                var c = t.At(anchor, axis, rnd.Next(2) == 0 ? -1 - rnd.Next(2) : 1 + rnd.Next(2));
                ok = c >= 0 && p.IsFree(c);
                if (ok)
                {
                    p.Play(c);
                }
            }

            var key = string.Join(",", Enumerable.Range(0, t.CellCount).Where(c => p[c] != 0).Select(c => $"{c}:{p[c]}"));
            if (!ok || !Quiet(p) || !seen.Add(key))
            {
                continue;
            }

            judge.Choose(p.Clone());
            if (Math.Abs(judge.LastValue) < 1_500)
            {
                list.Add(p);
            }
        }

        return list;
    }

    private static int LastPiece(GamePosition p, int fallback)
    {
        for (var c = p.Topology.CellCount - 1; c >= 0; c--)
        {
            if (p[c] != 0 && c != fallback)
            {
                return c;
            }
        }

        return fallback;
    }

    private static bool Quiet(GamePosition p)
    {
        for (var c = 0; c < p.Topology.CellCount; c++)
        {
            if (p.IsFree(c) && ((p.ThreatOf(c, 1) | p.ThreatOf(c, 2)) & (Threat.Four | Threat.OpenThree)) != 0)
            {
                return false;
            }
        }

        return true;
    }
}
