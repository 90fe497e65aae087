namespace Fivefold.Model;

/// <summary>
/// The master level: the deep search by the clock, up to <see cref="TimeLimit"/> a reply. Given a
/// count of positions instead, it plays the same reply for the same position and seed however
/// fast the machine is, which seeded runs and tests need.
/// </summary>
public sealed class MasterPlayer
{
    public static readonly TimeSpan DefaultTime = TimeSpan.FromSeconds(2);

    /// <summary>Positions a reply may visit when counted: about what this machine searches in a second.</summary>
    public const long DefaultPositions = 150_000;

    private readonly SearchEngine engine = new(19);

    public TimeSpan TimeLimit { get; init; } = DefaultTime;

    /// <summary>When set, the reply is bounded by this count of positions and not by the clock.</summary>
    public long? Positions { get; init; }

    public long LastNodes => engine.LastNodes;

    public int LastDepth => engine.LastDepth;

    /// <summary>The cell the side to move should play, or −1 when no cell is free.</summary>
    public int Choose(GamePosition position, int seed = 0)
    {
        if (Positions is { } n)
        {
            engine.NodeLimit = n;
            engine.TimeLimit = Timeout.InfiniteTimeSpan;
        }
        else
        {
            engine.NodeLimit = long.MaxValue;
            engine.TimeLimit = TimeLimit;
        }

        return engine.Choose(position, seed);
    }
}
