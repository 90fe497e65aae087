namespace Fivefold.Model;

/// <summary>
/// The searches for forced wins: by an unbroken series of fours (each has one answer), and by
/// fours and open threes (an open three is answered by every cell that stops it and by every four
/// of the defender). Depth counts the attacker's moves. Both keep their results in the shared
/// table: a proven win with its first move, or no win within a depth.
/// </summary>
public sealed partial class SearchEngine
{
    /// <summary>
    /// True when <paramref name="attacker"/> (to move) wins by fours within <paramref name="depth"/>
    /// of its moves; <paramref name="first"/> is the first of them.
    /// </summary>
    private bool FoursWin(int attacker, int ply, int depth, out int first)
    {
        first = -1;
        nodes++;
        if (ply >= MaxPly - 2 || Out())
        {
            return false;
        }

        var key = hash ^ saltFours[attacker];
        if (table.TryGet(key, out var e))
        {
            if (e.Flag == TranspositionTable.Proven)
            {
                first = e.Move;
                tableHits++;
                return true;
            }

            if (e.Flag == TranspositionTable.Refuted && e.Depth >= depth)
            {
                tableHits++;
                return false;
            }
        }

        var n = Collect(ply, attacker);
        var cells = cellsAt[ply];
        var mine = mineAt[ply];
        var theirs = theirsAt[ply];
        var key0 = keyAt[ply];
        var five = Find(n, mine, Threat.Five, key0);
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
            table.Store(key, TranspositionTable.Refuted, 255, 0, 0);
            return false;
        }

        if (blocks == 0)
        {
            var winning = Find(n, mine, Threat.WinningFour, key0);
            if (winning >= 0)
            {
                first = cells[winning];
                table.Store(key, TranspositionTable.Proven, depth, 0, first);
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

        SortByKey(order, key0, m, m);
        var defender = GamePosition.Other(attacker);
        for (var k = 0; k < m; k++)
        {
            var c = cellsAt[ply][orderAt[ply][k]];
            Put(c, attacker);
            var reply = Completion(c, attacker, out var completions);
            var win = false;
            if (completions >= 2)
            {
                win = true;
            }
            else if (completions == 1)
            {
                Put(reply, defender);
                if (!pos.MakesFive(reply))
                {
                    win = FoursWin(attacker, ply + 1, depth - 1, out _);
                }

                Take(reply);
            }

            Take(c);
            if (win)
            {
                first = c;
                table.Store(key, TranspositionTable.Proven, depth, 0, c);
                return true;
            }

            if (aborted)
            {
                return false;
            }
        }

        table.Store(key, TranspositionTable.Refuted, m == 0 ? 255 : depth, 0, 0);
        return false;
    }

    /// <summary>
    /// True when <paramref name="attacker"/> (to move) wins by a series of fours and open threes
    /// within <paramref name="depth"/> of its moves, whatever the defender answers.
    /// </summary>
    private bool ThreatsWin(int attacker, int ply, int depth, out int first)
    {
        first = -1;
        nodes++;
        if (ply >= MaxPly - 4 || Out())
        {
            return false;
        }

        var key = hash ^ saltThreats[attacker];
        if (table.TryGet(key, out var e))
        {
            if (e.Flag == TranspositionTable.Proven)
            {
                first = e.Move;
                tableHits++;
                return true;
            }

            if (e.Flag == TranspositionTable.Refuted && e.Depth >= depth)
            {
                tableHits++;
                return false;
            }
        }

        var n = Collect(ply, attacker);
        var cells = cellsAt[ply];
        var mine = mineAt[ply];
        var theirs = theirsAt[ply];
        var key0 = keyAt[ply];
        var five = Find(n, mine, Threat.Five, key0);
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
            table.Store(key, TranspositionTable.Refuted, 255, 0, 0);
            return false;
        }

        if (blocks == 0)
        {
            var winning = Find(n, mine, Threat.WinningFour, key0);
            if (winning >= 0)
            {
                first = cells[winning];
                table.Store(key, TranspositionTable.Proven, depth, 0, first);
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

        // Fours cost the defender nothing to choose, so they come first; then the best-building threes.
        var keys = keyAt[ply];
        for (var k = 0; k < m; k++)
        {
            if ((mine[order[k]] & Threat.Four) != 0)
            {
                keys[order[k]] += 50_000;
            }
        }

        // Near the root every threat is tried; deeper in the series only the most promising.
        m = SortByKey(order, keys, m, depth >= 6 ? 12 : depth >= 3 ? 8 : 5);
        for (var k = 0; k < m; k++)
        {
            var c = cellsAt[ply][orderAt[ply][k]];
            var isFour = (mineAt[ply][orderAt[ply][k]] & Threat.Four) != 0;
            Put(c, attacker);
            var win = isFour ? AfterFour(attacker, c, ply, depth) : AfterThree(attacker, c, ply, depth);
            Take(c);
            if (win)
            {
                first = c;
                table.Store(key, TranspositionTable.Proven, depth, 0, c);
                return true;
            }

            if (aborted)
            {
                return false;
            }
        }

        table.Store(key, TranspositionTable.Refuted, m == 0 ? 255 : depth, 0, 0);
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

        Put(reply, GamePosition.Other(attacker));
        var win = !pos.MakesFive(reply) && ThreatsWin(attacker, ply + 1, depth - 1, out _);
        Take(reply);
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
        var replies = orderAt[next];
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

        // The copy keeps the list while deeper plies reuse the buffers.
        Span<int> own = stackalloc int[m];
        replies.AsSpan(0, m).CopyTo(own);
        foreach (var r in own)
        {
            Put(r, defender);
            var win = ThreatsWin(attacker, next + 1, depth - 1, out _);
            Take(r);
            if (!win)
            {
                return false;
            }
        }

        return true;
    }
}
