namespace Fivefold.Model;

/// <summary>
/// The strong level: the deep search held to a count of positions that keeps a reply well
/// inside 0.3 s on one core, so a match gets the same replies for the same moves and seed (the
/// search's table carries over between the replies of one player). The time guard only matters
/// on a much slower machine.
/// </summary>
public sealed class StrongPlayer
{
    public const int Win = SearchEngine.Win;

    /// <summary>Positions one reply may visit, threat searches included.</summary>
    public const long DefaultBudget = 30_000;

    // The guard is shared out between the phases like a time limit, so a slow machine cuts each
    // phase a little rather than the last ones whole; deepening stops only at the guard, so on
    // this machine the count decides. At this count the side to move's chances keep their old
    // weight: 2.2 (the deeper searches' weight) lost games to the threat player here.
    private readonly SearchEngine engine = new(16) { StartShare = 1.0, MoverWeight = 15 };

    /// <summary>Positions one reply may visit.</summary>
    public long SearchBudget { get; init; } = DefaultBudget;

    /// <summary>
    /// A guard, not the bound: past this much time a reply stops searching and plays the best it
    /// has. The position count keeps replies far below it on this machine.
    /// </summary>
    public TimeSpan TimeGuard { get; init; } = TimeSpan.FromSeconds(0.25);

    /// <summary>Positions visited by the last reply, for the benchmark.</summary>
    public long LastNodes => engine.LastNodes;

    /// <summary>Depth the last reply's search completed.</summary>
    public int LastDepth => engine.LastDepth;

    /// <summary>
    /// The cell the side to move should play, or −1 when no cell is free. <paramref name="seed"/>
    /// picks the opening and breaks ties between moves the search finds equal.
    /// </summary>
    public int Choose(GamePosition position, int seed = 0)
    {
        engine.NodeLimit = SearchBudget;
        engine.TimeLimit = TimeGuard == TimeSpan.MaxValue ? Timeout.InfiniteTimeSpan : TimeGuard;
        return engine.Choose(position, seed);
    }

    /// <summary>The first move: one of the central cells (on the cube, of the front face "side2").</summary>
    public static int Opening(BoardTopology t, int seed)
    {
        var pick = (int)((uint)seed % 4);
        var (dx, dy) = (pick % 2, pick / 2);
        if (t.Shape == 2)
        {
            var n = t.FaceSize;
            return n * n + (n / 2 - dx) + n * (n / 2 - dy);
        }

        var cx = Math.Clamp(t.Width / 2 - dx, 0, t.Width - 1);
        var cy = Math.Clamp(t.Height / 2 - dy, 0, t.Height - 1);
        return cx + t.Width * cy;
    }
}
