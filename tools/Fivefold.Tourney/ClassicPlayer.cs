namespace Fivefold.Tourney;

/// <summary>
/// The strong level as it was before the deep search, kept as the yardstick it is measured
/// against on every board. The strong level: threats first (a five, the other side's five, a winning four, a win by
/// continuous fours), then a bounded alpha-beta search over the cells near the pieces with an
/// evaluation of the line shapes each free cell offers both sides. The search is bounded by a
/// count of positions, not by the clock, so a position always gets the same reply for the
/// same seed; the bounds keep a reply well inside 0.3 s on one core.
/// </summary>
public sealed class ClassicPlayer
{
    public const int Win = 10_000_000;

    private const int MaxPly = 40;
    private const int RootWidth = 18;
    private const int InnerWidth = 9;
    private const int EvalCap = 20_000;

    // Tenths: the side to move's chances count a half more than the other side's (it plays
    // first), and blocking counts a little over half as much as building when moves are ordered.
    private const int EvalMine = 15;
    private const int KeyTheirs = 6;

    // Per ply: the cells looked at and what they offer both sides.
    private readonly int[][] cellsAt = new int[MaxPly][];
    private readonly int[][] keyAt = new int[MaxPly][];
    private readonly Threat[][] mineAt = new Threat[MaxPly][];
    private readonly Threat[][] theirsAt = new Threat[MaxPly][];
    private readonly int[][] orderAt = new int[MaxPly][];
    private readonly int[][] mineScoreAt = new int[MaxPly][];
    private readonly int[][] theirScoreAt = new int[MaxPly][];
    private int capacity;

    private GamePosition pos = null!;
    private long nodes;
    private long budget;

    /// <summary>Positions the main search may visit for one reply.</summary>
    public long SearchBudget { get; init; } = 16_000;

    /// <summary>Positions the searches for wins by fours may visit, each.</summary>
    public long FourBudget { get; init; } = 1_000;

    /// <summary>Positions the search for a win by threes and fours may visit at the root.</summary>
    public long ThreatBudget { get; init; } = 6_000;

    /// <summary>How many of the best moves are checked against the other side's wins by threes and fours.</summary>
    public int SafeChecks { get; init; } = 8;

    public int MaxDepth { get; init; } = 8;

    /// <summary>
    /// A guard, not the bound: past this much time a reply stops searching and plays the best it
    /// has. The position counts keep replies far below it on this machine; it only matters on a
    /// much slower one.
    /// </summary>
    public TimeSpan TimeGuard { get; init; } = TimeSpan.FromSeconds(0.22);

    private const int OpponentThreatDepth = 5;
    private readonly System.Diagnostics.Stopwatch clock = new();
    private bool outOfTime;

    /// <summary>Positions visited by the last reply, for the benchmark.</summary>
    public long LastNodes { get; private set; }

    /// <summary>Depth the last reply's search completed.</summary>
    public int LastDepth { get; private set; }

    /// <summary>
    /// The cell the side to move should play, or −1 when no cell is free. <paramref name="seed"/>
    /// picks the opening and breaks ties between moves the search finds equal.
    /// </summary>
    public int Choose(GamePosition position, int seed = 0)
    {
        pos = position;
        Ensure(position.Topology.CellCount);
        nodes = 0;
        LastDepth = 0;
        outOfTime = false;
        clock.Restart();
        try
        {
            return ChooseCore(seed);
        }
        finally
        {
            LastNodes = nodes;
        }
    }

    private int ChooseCore(int seed)
    {
        if (pos.Pieces == 0)
        {
            return StrongPlayer.Opening(pos.Topology, seed);
        }

        var side = pos.ToMove;
        var n = Collect(0, side);
        if (n == 0)
        {
            return FirstFree();
        }

        var cells = cellsAt[0];
        var mine = mineAt[0];
        var theirs = theirsAt[0];
        var key = keyAt[0];

        var five = Find(n, mine, Threat.Five, key);
        if (five >= 0)
        {
            return cells[five];
        }

        var block = Find(n, theirs, Threat.Five, key);
        if (block >= 0)
        {
            return cells[block];
        }

        var winning = Find(n, mine, Threat.WinningFour, key);
        if (winning >= 0)
        {
            return cells[winning];
        }

        budget = FourBudget * 4;
        if (FoursWin(side, 1, 12, out var byFours))
        {
            return byFours;
        }

        budget = nodes + ThreatBudget;
        if (ThreatsWin(side, 1, 7, out var byThreats))
        {
            return byThreats;
        }

        // The moves worth searching: all answers to a threat of the other side, else the best few.
        var jitter = new System.Random(seed);
        var m = Candidates(0, n, RootWidth, Threatened(n, theirs));
        var order = orderAt[0];
        var safe = new List<(int Cell, int Key)>(m);
        var spent = new List<(int Cell, int Key)>();

        // Whether the other side would win by fours if it had the move now: then a reply our four
        // forces adds nothing to what we must stop anyway.
        budget = nodes + FourBudget;
        var theyHaveFours = FoursWin(GamePosition.Other(side), 1, 10, out _);

        for (var k = 0; k < m; k++)
        {
            var c = cells[order[k]];
            pos.Play(c);
            budget = nodes + FourBudget;
            var loses = FoursWin(GamePosition.Other(side), 2, 10, out _);
            if (!loses && k < SafeChecks)
            {
                budget = nodes + FourBudget;
                loses = ThreatsWin(GamePosition.Other(side), 2, OpponentThreatDepth, out _);
            }

            var spends = !loses && !theyHaveFours && (mine[order[k]] & Threat.Four) != 0 && ForcedReplyWins(c, side);
            pos.Undo(c);
            var ranked = (c, key[order[k]] + jitter.Next(8));
            if (spends)
            {
                spent.Add(ranked);
            }
            else if (!loses)
            {
                safe.Add(ranked);
            }
        }

        // The check of our fours assumes the other side has the move; when it leaves nothing, the
        // fours come back rather than a move chosen without a search.
        if (safe.Count == 0)
        {
            safe.AddRange(spent);
        }

        if (safe.Count == 0)
        {
            // Every move loses to fours if the other side sees them: take the best-looking one.
            return cells[order[0]];
        }

        safe.Sort((p, q) => q.Key.CompareTo(p.Key));
        var best = safe[0].Cell;
        budget = nodes + SearchBudget;
        for (var depth = 2; depth <= MaxDepth; depth += 2)
        {
            var found = -1;
            var alpha = -Win - 1;
            var complete = true;
            foreach (var (c, _) in safe)
            {
                pos.Play(c);
                var v = -Search(depth - 1, -Win - 1, -alpha, 1);
                pos.Undo(c);
                if (OverBudget())
                {
                    complete = false;
                    break;
                }

                if (v > alpha)
                {
                    alpha = v;
                    found = c;
                }
            }

            if (!complete)
            {
                break;
            }

            best = found < 0 ? best : found;
            LastDepth = depth;
            if (alpha >= Win - MaxPly)
            {
                break;
            }

            // The best move first in the next iteration.
            var at = safe.FindIndex(s => s.Cell == best);
            if (at > 0)
            {
                var b = safe[at];
                safe.RemoveAt(at);
                safe.Insert(0, b);
            }
        }

        return best;
    }

    private int Search(int depth, int alpha, int beta, int ply)
    {
        nodes++;
        if (ply >= MaxPly - 1 || OverBudget())
        {
            return Evaluate(ply, Collect(ply, pos.ToMove));
        }

        var side = pos.ToMove;
        var n = Collect(ply, side);
        if (n == 0)
        {
            return 0;
        }

        var mine = mineAt[ply];
        var theirs = theirsAt[ply];
        if (Find(n, mine, Threat.Five, null) >= 0)
        {
            return Win - ply;
        }

        var fives = 0;
        var forced = -1;
        for (var k = 0; k < n; k++)
        {
            if ((theirs[k] & Threat.Five) != 0)
            {
                fives++;
                forced = k;
            }
        }

        if (fives >= 2)
        {
            return -(Win - ply - 1);
        }

        if (fives == 0 && Find(n, mine, Threat.WinningFour, null) >= 0)
        {
            return Win - ply - 2;
        }

        int m;
        var order = orderAt[ply];
        if (fives == 1)
        {
            // The one answer to a four: played without spending depth.
            order[0] = forced;
            m = 1;
        }
        else
        {
            if (depth <= 0)
            {
                return Evaluate(ply, n);
            }

            m = Candidates(ply, n, InnerWidth, Threatened(n, theirs));
        }

        var cells = cellsAt[ply];
        var best = -Win - 1;
        for (var k = 0; k < m; k++)
        {
            var c = cells[order[k]];
            pos.Play(c);
            var v = -Search(fives == 1 ? depth : depth - 1, -beta, -alpha, ply + 1);
            pos.Undo(c);
            if (v > best)
            {
                best = v;
            }

            if (v > alpha)
            {
                alpha = v;
            }

            if (alpha >= beta)
            {
                break;
            }
        }

        return best;
    }

    /// <summary>
    /// Our four on <paramref name="four"/> (just played) forces one reply; true when that reply
    /// leaves the other side a win by fours that our next move would have to stop. A four that
    /// wins nothing hands the other side a piece with the turn, and on a crowded board that piece
    /// is often what its own series of closed fours was missing.
    /// </summary>
    private bool ForcedReplyWins(int four, int side)
    {
        var other = GamePosition.Other(side);
        var reply = Completion(four, side, out var completions);
        if (completions != 1)
        {
            return false;
        }

        pos.Put(reply, other);
        budget = nodes + FourBudget;
        var wins = !pos.MakesFive(reply) && FoursWin(other, 3, 10, out _);
        pos.Take(reply);
        return wins;
    }

    private bool OverBudget()
    {
        if (nodes > budget || outOfTime)
        {
            return true;
        }

        if ((nodes & 255) == 0 && clock.Elapsed > TimeGuard)
        {
            outOfTime = true;
        }

        return outOfTime;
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

        return (int)Math.Clamp(mine * EvalMine / 10 - theirs, -Win / 2, Win / 2);
    }

    /// <summary>True when the other side has a threat that must be answered now (it could make a winning four).</summary>
    private static bool Threatened(int n, Threat[] theirs)
    {
        for (var k = 0; k < n; k++)
        {
            if ((theirs[k] & Threat.WinningFour) != 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Orders the moves of a ply into <see cref="orderAt"/> and returns how many to search: under a
    /// threat every own four and every cell where the other side would make a four or better,
    /// otherwise the <paramref name="width"/> best by what they build and block.
    /// </summary>
    private int Candidates(int ply, int n, int width, bool threatened)
    {
        var order = orderAt[ply];
        var key = keyAt[ply];
        var mine = mineAt[ply];
        var theirs = theirsAt[ply];
        var m = 0;
        for (var k = 0; k < n; k++)
        {
            if (!threatened || (mine[k] & Threat.Four) != 0 || (theirs[k] & Threat.Four) != 0)
            {
                order[m++] = k;
            }
        }

        if (m == 0)
        {
            for (var k = 0; k < n; k++)
            {
                order[m++] = k;
            }
        }

        var take = threatened ? m : Math.Min(width, m);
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

    /// <summary>
    /// True when <paramref name="attacker"/> (to move) wins by an unbroken series of fours within
    /// <paramref name="depth"/> of its moves; <paramref name="first"/> is the first of them.
    /// </summary>
    private bool FoursWin(int attacker, int ply, int depth, out int first)
    {
        first = -1;
        nodes++;
        if (ply >= MaxPly - 2 || OverBudget())
        {
            return false;
        }

        var n = Collect(ply, attacker);
        var cells = cellsAt[ply];
        var mine = mineAt[ply];
        var theirs = theirsAt[ply];
        var key = keyAt[ply];
        var five = Find(n, mine, Threat.Five, key);
        if (five >= 0)
        {
            first = cells[five];
            return true;
        }

        var blocks = 0;
        var onlyAt = -1;
        for (var k = 0; k < n; k++)
        {
            if ((theirs[k] & Threat.Five) != 0)
            {
                blocks++;
                onlyAt = k;
            }
        }

        if (blocks >= 2)
        {
            return false;
        }

        if (blocks == 0)
        {
            var winning = Find(n, mine, Threat.WinningFour, key);
            if (winning >= 0)
            {
                first = cells[winning];
                return true;
            }
        }

        if (depth == 0)
        {
            return false;
        }

        var order = orderAt[ply];
        var m = 0;
        for (var k = 0; k < n; k++)
        {
            if ((mine[k] & Threat.Four) != 0 && (blocks == 0 || k == onlyAt))
            {
                order[m++] = k;
            }
        }

        // Most promising fours first.
        for (var a = 0; a < m; a++)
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

        var defender = GamePosition.Other(attacker);
        for (var k = 0; k < m; k++)
        {
            var c = cellsAt[ply][orderAt[ply][k]];
            pos.Put(c, attacker);
            var reply = Completion(c, attacker, out var completions);
            var win = false;
            if (completions >= 2)
            {
                win = true;
            }
            else if (completions == 1)
            {
                pos.Put(reply, defender);
                if (!pos.MakesFive(reply))
                {
                    win = FoursWin(attacker, ply + 1, depth - 1, out _);
                }

                pos.Take(reply);
            }

            pos.Take(c);
            if (win)
            {
                first = c;
                return true;
            }

            if (OverBudget())
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>
    /// True when <paramref name="attacker"/> (to move) wins by a series of fours and open threes:
    /// a four has one answer, an open three is answered by every cell that stops it (or by a
    /// four of the defender), and the attacker must win after each of them.
    /// </summary>
    private bool ThreatsWin(int attacker, int ply, int depth, out int first)
    {
        first = -1;
        nodes++;
        if (ply >= MaxPly - 3 || OverBudget())
        {
            return false;
        }

        var n = Collect(ply, attacker);
        var cells = cellsAt[ply];
        var mine = mineAt[ply];
        var theirs = theirsAt[ply];
        var key = keyAt[ply];
        var five = Find(n, mine, Threat.Five, key);
        if (five >= 0)
        {
            first = cells[five];
            return true;
        }

        var blocks = 0;
        var onlyAt = -1;
        var defenderThreatens = false;
        for (var k = 0; k < n; k++)
        {
            if ((theirs[k] & Threat.Five) != 0)
            {
                blocks++;
                onlyAt = k;
            }

            defenderThreatens |= (theirs[k] & Threat.WinningFour) != 0;
        }

        if (blocks >= 2)
        {
            return false;
        }

        if (blocks == 0)
        {
            var winning = Find(n, mine, Threat.WinningFour, key);
            if (winning >= 0)
            {
                first = cells[winning];
                return true;
            }
        }

        if (depth == 0)
        {
            return false;
        }

        // Threes are too slow while the defender has a three of its own or a four to answer.
        var threesToo = blocks == 0 && !defenderThreatens;
        var order = orderAt[ply];
        var m = 0;
        for (var k = 0; k < n; k++)
        {
            var t = mine[k];
            if ((blocks == 0 || k == onlyAt) && ((t & Threat.Four) != 0 || (threesToo && (t & Threat.OpenThree) != 0)))
            {
                order[m++] = k;
            }
        }

        m = SortByKey(order, key, m, 8);
        for (var k = 0; k < m; k++)
        {
            var c = cellsAt[ply][orderAt[ply][k]];
            var isFour = (mineAt[ply][orderAt[ply][k]] & Threat.Four) != 0;
            pos.Put(c, attacker);
            var win = isFour ? AfterFour(attacker, c, ply, depth) : AfterThree(attacker, c, ply, depth);
            pos.Take(c);
            if (win)
            {
                first = c;
                return true;
            }

            if (OverBudget())
            {
                return false;
            }
        }

        return false;
    }

    private bool AfterFour(int attacker, int c, int ply, int depth)
    {
        var reply = Completion(c, attacker, out var completions);
        if (completions >= 2)
        {
            return true;
        }

        if (completions == 0)
        {
            return false;
        }

        pos.Put(reply, GamePosition.Other(attacker));
        var win = !pos.MakesFive(reply) && ThreatsWin(attacker, ply + 1, depth - 1, out _);
        pos.Take(reply);
        return win;
    }

    // The attacker has just made an open three: it wins only if it wins after every defence.
    // The defences are the cells on the three's lines that would grow it into a four, and the
    // defender's own fours anywhere.
    private bool AfterThree(int attacker, int three, int ply, int depth)
    {
        var defender = GamePosition.Other(attacker);
        var next = ply + 1;
        var n = Collect(next, defender);
        var mine = mineAt[next];
        var replies = cellsAt[next];
        var m = 0;
        for (var k = 0; k < n; k++)
        {
            if ((mine[k] & Threat.Five) != 0)
            {
                return false;
            }

            if ((mine[k] & Threat.Four) != 0)
            {
                replies[m++] = cellsAt[next][k];
            }
        }

        var t = pos.Topology;
        for (var axis = 0; axis < BoardTopology.Axes; axis++)
        {
            for (var o = -BoardTopology.Reach; o <= BoardTopology.Reach; o++)
            {
                var r = t.At(three, axis, o);
                if (r >= 0 && pos.IsFree(r) && (pos.ThreatOf(r, attacker) & (Threat.WinningFour | Threat.Four)) != 0 &&
                    (pos.ThreatOf(r, defender) & Threat.Four) == 0 && Array.IndexOf(replies, r, 0, m) < 0)
                {
                    replies[m++] = r;
                }
            }
        }

        if (m == 0)
        {
            return false;
        }

        for (var k = 0; k < m; k++)
        {
            var r = replies[k];
            pos.Put(r, defender);
            var win = ThreatsWin(attacker, next + 1, depth - 1, out _);
            pos.Take(r);
            if (!win)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Moves the <paramref name="take"/> highest keys of the first <paramref name="m"/> entries to the front.</summary>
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

    /// <summary>
    /// Fills the ply's buffers with every free cell near a piece: what it offers the side to move
    /// and the other side, and an ordering key that values building a little above blocking.
    /// </summary>
    private int Collect(int ply, int side)
    {
        var cells = cellsAt[ply];
        var key = keyAt[ply];
        var mine = mineAt[ply];
        var theirs = theirsAt[ply];
        var other = GamePosition.Other(side);
        var n = 0;
        var count = pos.Topology.CellCount;
        for (var c = 0; c < count; c++)
        {
            if (pos[c] != 0 || pos.Near(c) == 0)
            {
                continue;
            }

            var (mt, ms) = (pos.ThreatOf(c, side), pos.ScoreOf(c, side));
            var (tt, ts) = (pos.ThreatOf(c, other), pos.ScoreOf(c, other));
            cells[n] = c;
            mine[n] = mt;
            theirs[n] = tt;
            mineScoreAt[ply][n] = ms;
            theirScoreAt[ply][n] = ts;
            key[n] = ms + ts * KeyTheirs / 10;
            n++;
        }

        return n;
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

    private void Ensure(int cellCount)
    {
        if (capacity >= cellCount)
        {
            return;
        }

        for (var p = 0; p < MaxPly; p++)
        {
            cellsAt[p] = new int[cellCount];
            keyAt[p] = new int[cellCount];
            mineAt[p] = new Threat[cellCount];
            theirsAt[p] = new Threat[cellCount];
            orderAt[p] = new int[cellCount];
            mineScoreAt[p] = new int[cellCount];
            theirScoreAt[p] = new int[cellCount];
        }

        capacity = cellCount;
    }
}
