using System.Diagnostics;

namespace Fivefold.Model;

/// <summary>
/// The computer's deep search. A reply first looks for forced wins by fours and by threes and
/// fours, for the side to move and (after each candidate) for the other side, then runs a
/// principal-variation search with aspiration windows over the moves that do not lose to such a
/// series. One transposition table keyed by Zobrist hashes serves the threat searches and the main
/// search; killer moves and a history table order the moves; the cells near the pieces are kept
/// incrementally as pieces are put and taken. Bounded by a count of positions and, when given, by
/// time: with time unbounded a position always gets the same reply for the same seed.
/// </summary>
public sealed partial class SearchEngine
{
    public const int Win = 10_000_000;

    internal const int MaxPly = 64;

    private const int EvalCap = 20_000;

    // Tenths: blocking counts a little over half as much as building when moves are ordered.
    private const int KeyTheirs = 6;

    private const int Aspiration = 400;

    /// <summary>Positions one reply may visit, threat searches included.</summary>
    public long NodeLimit { get; set; } = 50_000;

    /// <summary>The longest one reply may think; the search stops inside it.</summary>
    public TimeSpan TimeLimit { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>
    /// With a time limit: the main search starts no further depth once this share of the time is
    /// spent, as the next depth would likely not finish.
    /// </summary>
    public double StartShare { get; set; } = 0.6;

    public int MaxDepth { get; set; } = 40;

    /// <summary>
    /// Tenths: the side to move's chances count this much against the other side's, as it plays
    /// first (2.2 measured stronger than 1.2, 1.5 and 1.8 by positions).
    /// </summary>
    public int MoverWeight { get; set; } = 22;

    /// <summary>
    /// Plies added per iteration. One ply at a time wastes less of a budget on an iteration that
    /// cannot finish, and measured stronger than two by positions (which kept every iteration
    /// ending on the same side's move).
    /// </summary>
    public int DepthStep { get; set; } = 1;

    /// <summary>Moves searched at the root and at inner nodes when nothing forces the choice.</summary>
    public int RootWidth { get; set; } = 20;

    public int InnerWidth { get; set; } = 10;

    /// <summary>Moves dropped from the width per ply past the second, down to <see cref="MinWidth"/>.</summary>
    public int WidthTaper { get; set; } = 1;

    public int MinWidth { get; set; } = 5;

    /// <summary>
    /// The most a move's history adds to its ordering key: as the widths cut the moves, ordering
    /// also chooses which are searched, and history should only break near-ties.
    /// </summary>
    public int HistoryCap { get; set; } = 200;

    /// <summary>Attacker moves the searches for wins by threes and fours look ahead at the root.</summary>
    public int ThreatDepth { get; set; } = 9;

    /// <summary>Attacker moves the check of the other side's wins by threes after each root move looks ahead.</summary>
    public int DefenceDepth { get; set; } = 8;

    /// <summary>The share of a reply's positions and time for checking the root moves against the other side's series.</summary>
    public double SafetyShare { get; set; } = 0.35;

    /// <summary>Attacker moves a search for a win by fours looks ahead.</summary>
    public int FourDepth { get; set; } = 20;

    /// <summary>Positions the check for a win by fours may visit at a leaf of the main search.</summary>
    public int LeafFourNodes { get; set; } = 24;

    /// <summary>Positions visited by the last reply.</summary>
    public long LastNodes { get; private set; }

    /// <summary>Depth the last reply's main search completed (0 when a threat decided it).</summary>
    public int LastDepth { get; private set; }

    /// <summary>What decided the last reply, for tests and the console: "five", "block", "fours", "threats", "search", …</summary>
    public string LastReason { get; private set; } = "";

    /// <summary>Attacker moves of the win by threes the last reply found (0 when none decided it).</summary>
    public int LastThreatDepth { get; private set; }

    /// <summary>How the last reply spent its positions, for the tools.</summary>
    public string LastPhases { get; private set; } = "";

    /// <summary>Searches of the last reply answered from the table.</summary>
    public long LastTableHits => tableHits;

    private long tableHits;

    /// <summary>The position's Zobrist key after these moves, played in order from <paramref name="position"/> (for tests).</summary>
    internal ulong KeyAfter(GamePosition position, params int[] moves)
    {
        Setup(position);
        foreach (var c in moves)
        {
            Play(c);
        }

        var key = hash;
        for (var k = moves.Length - 1; k >= 0; k--)
        {
            Undo(moves[k]);
        }

        return key;
    }

    /// <summary>Whether <paramref name="attacker"/>, to move, wins by fours within <paramref name="depth"/> of its moves (for tests).</summary>
    internal bool FoursWinFrom(GamePosition position, int attacker, int depth)
    {
        clock.Restart();
        Setup(position);
        nodes = 0;
        Budget(1.0);
        var win = FoursWin(attacker, 1, depth, out _);
        LastNodes = nodes;
        return win;
    }

    /// <summary>
    /// The first move of a win by threes and fours for <paramref name="attacker"/>, to move, found
    /// by deepening up to <paramref name="depth"/> of its moves, or −1 (for tests and the tools).
    /// </summary>
    internal int ThreatsWinFrom(GamePosition position, int attacker, int depth)
    {
        clock.Restart();
        Setup(position);
        nodes = 0;
        Budget(1.0);
        var first = -1;
        LastThreatDepth = 0;
        for (var d = 1; d <= depth && !aborted; d++)
        {
            if (ThreatsWin(attacker, 1, d, out first))
            {
                LastThreatDepth = d;
                break;
            }

            first = -1;
        }

        LastNodes = nodes;
        return first;
    }

    /// <summary>The value of the last reply from the mover's view (±<see cref="Win"/> less the plies for a forced result).</summary>
    public int LastValue { get; private set; }

    private readonly Stopwatch clock = new();
    private readonly TranspositionTable table;

    private GamePosition pos = null!;
    private BoardTopology? topology;
    private BoardTopology? tableTopology;
    private ulong hash;
    private ulong[] zobrist = [];
    private ulong[] saltFours = [], saltThreats = [], saltMove = [];

    // Free cells near a piece, as a set with O(1) insertion and removal.
    private int[] candidates = [];
    private int[] candidateAt = [];
    private int candidateCount;
    private int[] neighbours = [];

    private int[] history = [];
    private readonly int[] killers = new int[2 * MaxPly];

    // Per ply: the cells looked at and what they offer both sides.
    private readonly int[][] cellsAt = new int[MaxPly][];
    private readonly int[][] keyAt = new int[MaxPly][];
    private readonly Threat[][] mineAt = new Threat[MaxPly][];
    private readonly Threat[][] theirsAt = new Threat[MaxPly][];
    private readonly int[][] orderAt = new int[MaxPly][];
    private readonly int[][] mineScoreAt = new int[MaxPly][];
    private readonly int[][] theirScoreAt = new int[MaxPly][];

    private long nodes;
    private long nextClockCheck;
    private long nodeEnd;
    private long tickEnd;
    private bool aborted;

    public SearchEngine(int tableBits = 18)
    {
        table = new TranspositionTable(tableBits);
    }

    /// <summary>
    /// The cell the side to move should play, or −1 when no cell is free. <paramref name="seed"/>
    /// picks the opening and breaks ties between moves the search finds equal. The position is
    /// searched in place and left as it was given.
    /// </summary>
    public int Choose(GamePosition position, int seed = 0)
    {
        clock.Restart();
        Setup(position);
        nodes = 0;
        LastDepth = 0;
        LastValue = 0;
        try
        {
            return ChooseCore(seed);
        }
        finally
        {
            LastNodes = nodes;
        }
    }

    private void Setup(GamePosition position)
    {
        pos = position;
        var t = position.Topology;
        if (!ReferenceEquals(t, topology))
        {
            topology = t;
            var count = t.CellCount;
            var rnd = new System.Random(20_240_601 + count);
            zobrist = new ulong[2 * count];
            for (var k = 0; k < zobrist.Length; k++)
            {
                zobrist[k] = (ulong)rnd.NextInt64() ^ ((ulong)rnd.NextInt64() << 32);
            }

            saltFours = [0, (ulong)rnd.NextInt64() | 1, (ulong)rnd.NextInt64() | 1];
            saltThreats = [0, (ulong)rnd.NextInt64() | 1, (ulong)rnd.NextInt64() | 1];
            saltMove = [0, (ulong)rnd.NextInt64() | 1, (ulong)rnd.NextInt64() | 1];
            candidates = new int[count];
            candidateAt = new int[count];
            history = new int[2 * count];
            neighbours = new int[count * 16];
            for (var c = 0; c < count; c++)
            {
                var k = 0;
                for (var axis = 0; axis < BoardTopology.Axes; axis++)
                {
                    foreach (var o in (ReadOnlySpan<int>)[-2, -1, 1, 2])
                    {
                        neighbours[c * 16 + k++] = t.At(c, axis, o);
                    }
                }
            }

            // The plies' buffers are made at their first use: most replies reach a few dozen plies.
            Array.Fill(cellsAt, []);
        }

        // Replies bounded by a count alone start from a clean table, so a position always gets the
        // same reply; with a clock (a guard beside a count too) the table carries over, and what
        // the last reply learnt about its lines stays.
        if (TimeLimit == Timeout.InfiniteTimeSpan || !ReferenceEquals(t, tableTopology))
        {
            table.Clear();
            tableTopology = t;
        }

        tableHits = 0;
        Array.Clear(history);
        Array.Fill(killers, -1);
        hash = 0;
        candidateCount = 0;
        Array.Fill(candidateAt, -1);
        for (var c = 0; c < t.CellCount; c++)
        {
            if (pos[c] != 0)
            {
                hash ^= zobrist[2 * c + pos[c] - 1];
            }
            else if (pos.Near(c) > 0)
            {
                AddCandidate(c);
            }
        }
    }

    private void AddCandidate(int c)
    {
        if (candidateAt[c] >= 0)
        {
            return;
        }

        candidateAt[c] = candidateCount;
        candidates[candidateCount++] = c;
    }

    private void RemoveCandidate(int c)
    {
        var at = candidateAt[c];
        if (at < 0)
        {
            return;
        }

        var last = candidates[--candidateCount];
        candidates[at] = last;
        candidateAt[last] = at;
        candidateAt[c] = -1;
    }

    private void Put(int c, int side)
    {
        pos.Put(c, side);
        hash ^= zobrist[2 * c + side - 1];
        RemoveCandidate(c);
        for (var k = c * 16; k < c * 16 + 16; k++)
        {
            var nb = neighbours[k];
            if (nb >= 0 && pos[nb] == 0)
            {
                AddCandidate(nb);
            }
        }
    }

    private void Take(int c)
    {
        var side = pos[c];
        pos.Take(c);
        hash ^= zobrist[2 * c + side - 1];
        for (var k = c * 16; k < c * 16 + 16; k++)
        {
            var nb = neighbours[k];
            if (nb >= 0 && pos[nb] == 0 && pos.Near(nb) == 0)
            {
                RemoveCandidate(nb);
            }
        }

        if (pos.Near(c) > 0)
        {
            AddCandidate(c);
        }
    }

    private void Play(int c)
    {
        var side = pos.ToMove;
        Put(c, side);
        pos.ToMove = GamePosition.Other(side);
    }

    private void Undo(int c)
    {
        var side = pos[c];
        Take(c);
        pos.ToMove = side;
    }

    /// <summary>Limits the next searches to <paramref name="share"/> of what is left of the reply's positions and time.</summary>
    private (long Nodes, long Ticks) Budget(double share)
    {
        var saved = (nodeEnd, tickEnd);
        nodeEnd = Share(NodeLimit, share);
        if (TimeLimit == Timeout.InfiniteTimeSpan)
        {
            tickEnd = long.MaxValue;
        }
        else
        {
            var now = clock.ElapsedTicks;
            var end = (long)(TimeLimit.TotalSeconds * Stopwatch.Frequency);
            tickEnd = now + (long)Math.Max(1, (end - now) * share);
        }

        aborted = false;
        nextClockCheck = nodes;
        return saved;
    }

    /// <summary>A share of what is left inside the current limits, not of the whole reply.</summary>
    private (long Nodes, long Ticks) SubBudget(double share)
    {
        var saved = (nodeEnd, tickEnd);
        nodeEnd = Share(nodeEnd, share);
        if (tickEnd != long.MaxValue)
        {
            var now = clock.ElapsedTicks;
            tickEnd = now + (long)Math.Max(1, (tickEnd - now) * share);
        }

        aborted = false;
        nextClockCheck = nodes;
        return saved;
    }

    // A share of the positions left before end; no end (long.MaxValue) stays no end.
    private long Share(long end, double share)
    {
        if (end == long.MaxValue)
        {
            return end;
        }

        return nodes + (long)Math.Max(1, (end - nodes) * share);
    }

    private void Restore((long Nodes, long Ticks) saved)
    {
        (nodeEnd, tickEnd) = saved;
        aborted = nodes >= nodeEnd || clock.ElapsedTicks > tickEnd;
    }

    private bool Out()
    {
        if (aborted)
        {
            return true;
        }

        if (nodes >= nodeEnd)
        {
            aborted = true;
        }
        else if (nodes >= nextClockCheck)
        {
            nextClockCheck = nodes + 256;
            aborted = clock.ElapsedTicks > tickEnd;
        }

        return aborted;
    }

    private bool TimeUp(double share)
    {
        if (TimeLimit == Timeout.InfiniteTimeSpan)
        {
            return false;
        }

        return clock.Elapsed.TotalSeconds > TimeLimit.TotalSeconds * share;
    }

    /// <summary>
    /// Fills the ply's buffers with every free cell near a piece: what it offers the side to move
    /// and the other side, and an ordering key that values building a little above blocking.
    /// </summary>
    private int Collect(int ply, int side)
    {
        if (cellsAt[ply].Length < candidates.Length)
        {
            var count = candidates.Length;
            cellsAt[ply] = new int[count];
            keyAt[ply] = new int[count];
            mineAt[ply] = new Threat[count];
            theirsAt[ply] = new Threat[count];
            orderAt[ply] = new int[count];
            mineScoreAt[ply] = new int[count];
            theirScoreAt[ply] = new int[count];
        }

        var cells = cellsAt[ply];
        var key = keyAt[ply];
        var mine = mineAt[ply];
        var theirs = theirsAt[ply];
        var ms = mineScoreAt[ply];
        var ts = theirScoreAt[ply];
        var other = GamePosition.Other(side);
        var n = candidateCount;
        for (var k = 0; k < n; k++)
        {
            var c = candidates[k];
            cells[k] = c;
            mine[k] = pos.ThreatOf(c, side);
            theirs[k] = pos.ThreatOf(c, other);
            ms[k] = pos.ScoreOf(c, side);
            ts[k] = pos.ScoreOf(c, other);
            key[k] = ms[k] + ts[k] * KeyTheirs / 10;
        }

        return n;
    }

    /// <summary>From the side to move's view: what the free cells offer it against what they offer the other side.</summary>
    private int Evaluate(int ply, int n)
    {
        long mine = 0, theirs = 0;
        var ms = mineScoreAt[ply];
        var ts = theirScoreAt[ply];
        for (var k = 0; k < n; k++)
        {
            mine += Math.Min(EvalCap, ms[k]);
            theirs += Math.Min(EvalCap, ts[k]);
        }

        return (int)Math.Clamp(mine * MoverWeight / 10 - theirs, -Win / 2, Win / 2);
    }

    private static int Find(int n, Threat[] threats, Threat what, int[]? key)
    {
        var at = -1;
        for (var k = 0; k < n; k++)
        {
            if ((threats[k] & what) != 0 && (at < 0 || (key != null && key[k] > key[at])))
            {
                at = k;
                if (key == null)
                {
                    break;
                }
            }
        }

        return at;
    }

    /// <summary>Moves the <paramref name="take"/> highest keys of the first <paramref name="m"/> entries of <paramref name="order"/> to the front.</summary>
    private static int SortByKey(int[] order, int[] key, int m, int take)
    {
        take = Math.Min(take, m);
        for (var a = 0; a < take; a++)
        {
            var bestAt = a;
            for (var b = a + 1; b < m; b++)
            {
                if (key[order[b]] > key[order[bestAt]])
                {
                    bestAt = b;
                }
            }

            (order[a], order[bestAt]) = (order[bestAt], order[a]);
        }

        return take;
    }

    /// <summary>The free cell where <paramref name="side"/> completes five through the piece just put on <paramref name="cell"/>.</summary>
    private int Completion(int cell, int side, out int count)
    {
        count = 0;
        var found = -1;
        var t = pos.Topology;
        for (var k = 0; k < BoardTopology.Axes; k++)
        {
            for (var o = -BoardTopology.Reach; o <= BoardTopology.Reach; o++)
            {
                var e = t.At(cell, k, o);
                if (e < 0 || e == found || !pos.IsFree(e))
                {
                    continue;
                }

                if ((pos.ThreatOf(e, side) & Threat.Five) != 0)
                {
                    count++;
                    found = found < 0 ? e : found;
                }
            }
        }

        return found;
    }

    private int FirstFree()
    {
        for (var c = 0; c < pos.Topology.CellCount; c++)
        {
            if (pos.IsFree(c))
            {
                return c;
            }
        }

        return -1;
    }
}
