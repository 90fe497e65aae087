namespace Fivefold.Model;

/// <summary>
/// A player of one move ahead, of the kind people play against first: it wins if it can, stops
/// a five, makes or stops an open four, and otherwise takes the cell that best builds and blocks
/// lines. The tests and the simulation play the other levels against it.
/// </summary>
public sealed class ThreatPlayer
{
    public int Choose(GamePosition position, int seed = 0)
    {
        if (position.Pieces == 0)
        {
            return StrongPlayer.Opening(position.Topology, seed);
        }

        var side = position.ToMove;
        var other = GamePosition.Other(side);
        var rnd = new System.Random(seed);
        int best = -1, bestRank = -1, bestKey = int.MinValue;
        foreach (var c in NearCells(position))
        {
            var (mt, ms) = (position.ThreatOf(c, side), position.ScoreOf(c, side));
            var (tt, ts) = (position.ThreatOf(c, other), position.ScoreOf(c, other));
            var rank = (mt & Threat.Five) != 0 ? 4 : (tt & Threat.Five) != 0 ? 3 : (mt & Threat.WinningFour) != 0 ? 2 : (tt & Threat.WinningFour) != 0 ? 1 : 0;
            var key = ms + ts + rnd.Next(4);
            if (rank > bestRank || (rank == bestRank && key > bestKey))
            {
                (best, bestRank, bestKey) = (c, rank, key);
            }
        }

        return best >= 0 ? best : FirstFree(position);
    }

    internal static IEnumerable<int> NearCells(GamePosition position)
    {
        for (var c = 0; c < position.Topology.CellCount; c++)
        {
            if (position[c] == 0 && position.Near(c) > 0)
            {
                yield return c;
            }
        }
    }

    internal static int FirstFree(GamePosition position)
    {
        for (var c = 0; c < position.Topology.CellCount; c++)
        {
            if (position.IsFree(c))
            {
                return c;
            }
        }

        return -1;
    }
}

/// <summary>
/// The gentle level: it takes a five and stops one (so it blocks an open four), but otherwise
/// only builds its own lines, without aiming at forks, choosing among its few best cells. It plays
/// like a beginner who sees its own chances and misses the other side's threes.
/// </summary>
public sealed class GentlePlayer
{
    public int Choose(GamePosition position, int seed = 0)
    {
        if (position.Pieces == 0)
        {
            return StrongPlayer.Opening(position.Topology, seed);
        }

        var side = position.ToMove;
        var other = GamePosition.Other(side);
        var rnd = new System.Random(seed);
        var ranked = new List<(int Cell, int Key)>();
        foreach (var c in ThreatPlayer.NearCells(position))
        {
            var (mt, ms) = (position.ThreatOf(c, side), position.ScoreOf(c, side));
            var tt = position.ThreatOf(c, other);
            if ((mt & Threat.Five) != 0)
            {
                return c;
            }

            var key = (tt & Threat.Five) != 0 ? int.MaxValue / 2 : Math.Min(ms, 1_000);
            ranked.Add((c, key));
        }

        if (ranked.Count == 0)
        {
            return ThreatPlayer.FirstFree(position);
        }

        ranked.Sort((p, q) => q.Key.CompareTo(p.Key));
        if (ranked[0].Key >= int.MaxValue / 2)
        {
            return ranked[0].Cell;
        }

        // One of the four best.
        var pick = rnd.Next(4);
        return ranked[Math.Min(pick, ranked.Count - 1)].Cell;
    }
}
