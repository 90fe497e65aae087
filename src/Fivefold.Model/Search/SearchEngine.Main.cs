namespace Fivefold.Model;

/// <summary>The reply: threats at the root, then principal-variation search with aspiration windows.</summary>
public sealed partial class SearchEngine
{
    private const int KillerBonus = 30_000;
    private const int TableMoveBonus = 1_000_000;

    // The depth of the current iteration: how far past it the answers to threats are followed.
    private int horizon;

    private int ChooseCore(int seed)
    {
        Budget(1.0);
        LastThreatDepth = 0;
        if (pos.Pieces == 0)
        {
            LastReason = "opening";
            return StrongPlayer.Opening(pos.Topology, seed);
        }

        var side = pos.ToMove;
        var n = Collect(0, side);
        if (n == 0)
        {
            LastReason = "free";
            return FirstFree();
        }

        var cells = cellsAt[0];
        var mine = mineAt[0];
        var theirs = theirsAt[0];
        var key = keyAt[0];
        var five = Find(n, mine, Threat.Five, key);
        if (five >= 0)
        {
            return Decided("five", cells[five], Win - 1);
        }

        var block = Find(n, theirs, Threat.Five, key);
        if (block >= 0)
        {
            return Decided("block", cells[block], 0);
        }

        var winning = Find(n, mine, Threat.WinningFour, key);
        if (winning >= 0)
        {
            return Decided("winning four", cells[winning], Win - 3);
        }

        var saved = Budget(0.08);
        var fours = FoursWin(side, 1, FourDepth, out var byFours);
        Restore(saved);
        if (fours)
        {
            return Decided("fours", byFours, Win - 5);
        }

        // A win by threes, deepened one attacker move at a time within its share.
        saved = Budget(0.15);
        var byThreats = -1;
        for (var depth = 2; depth <= ThreatDepth && !aborted; depth++)
        {
            if (ThreatsWin(side, 1, depth, out byThreats))
            {
                LastThreatDepth = depth;
                break;
            }

            byThreats = -1;
        }

        Restore(saved);
        if (byThreats >= 0)
        {
            return Decided("threats", byThreats, Win - 7);
        }

        var roots = RootMoves(seed, side);
        var threatNodes = nodes;
        var safe = SafeMoves(roots, side);
        LastPhases = $"{roots.Count} roots, {safe.Count} safe; positions: threats {threatNodes}, safety {nodes - threatNodes}";
        if (safe.Count == 0)
        {
            // Every move loses to a series the other side can see; the search picks the longest resistance.
            safe = roots;
            LastReason = "lost";
        }
        else
        {
            LastReason = safe.Count == 1 ? "only move" : "search";
        }

        if (safe.Count == 1)
        {
            return safe[0].Cell;
        }

        return RootSearch(safe);
    }

    private int Decided(string reason, int cell, int value)
    {
        LastReason = reason;
        LastValue = value;
        return cell;
    }

    /// <summary>
    /// The moves worth searching: under a threat every own four and every cell that stops it;
    /// otherwise the best few by what they build and block, with every cell where either side
    /// would make a three or a four, as the defence against a series lies among those.
    /// </summary>
    private List<(int Cell, int Key)> RootMoves(int seed, int side)
    {
        var jitter = new System.Random(seed);
        var n = Collect(0, side);
        var cells = cellsAt[0];
        var mine = mineAt[0];
        var theirs = theirsAt[0];
        var key = keyAt[0];
        var threatened = Find(n, theirs, Threat.WinningFour, null) >= 0;
        var roots = new List<(int Cell, int Key)>();
        var order = orderAt[0];
        for (var k = 0; k < n; k++)
        {
            order[k] = k;
        }

        SortByKey(order, key, n, n);
        for (var i = 0; i < n; i++)
        {
            var k = order[i];
            var forcing = (mine[k] & Threat.Four) != 0 || (theirs[k] & Threat.Four) != 0;
            var take = threatened ? forcing : i < RootWidth || forcing || (theirs[k] & Threat.OpenThree) != 0 || (mine[k] & Threat.OpenThree) != 0;
            if (take)
            {
                roots.Add((cells[k], key[k] + jitter.Next(8)));
            }
        }

        if (roots.Count == 0)
        {
            for (var i = 0; i < Math.Min(n, RootWidth); i++)
            {
                roots.Add((cells[order[i]], key[order[i]] + jitter.Next(8)));
            }
        }

        roots.Sort((p, q) => q.Key.CompareTo(p.Key));
        return roots;
    }

    /// <summary>
    /// The root moves after which the other side has no win by fours, nor by threes within the
    /// threat depth. A four of ours whose forced answer leaves the other side such a win (were our
    /// next move wasted) comes last: it hands the other side a piece with the turn, and on a crowded
    /// board that piece is often what its own series was missing.
    /// </summary>
    private List<(int Cell, int Key)> SafeMoves(List<(int Cell, int Key)> roots, int side)
    {
        var other = GamePosition.Other(side);
        var safe = new List<(int Cell, int Key)>(roots.Count);
        var spent = new List<(int Cell, int Key)>();
        var phase = Budget(SafetyShare);
        for (var k = 0; k < roots.Count; k++)
        {
            var (c, _) = roots[k];
            var sub = SubBudget(1.0 / (roots.Count - k));
            Play(c);
            var loses = OtherWins(other);
            var spends = false;
            if (!loses)
            {
                var reply = Completion(c, side, out var completions);
                if (completions == 1)
                {
                    Put(reply, other);
                    spends = !pos.MakesFive(reply) && OtherWins(other);
                    Take(reply);
                }
            }

            Undo(c);
            Restore(sub);
            if (spends)
            {
                spent.Add(roots[k]);
            }
            else if (!loses)
            {
                safe.Add(roots[k]);
            }
        }

        Restore(phase);
        return safe.Count > 0 ? safe : spent;
    }

    private bool OtherWins(int other)
    {
        var wins = FoursWin(other, 1, FourDepth, out _);
        for (var depth = 2; !wins && depth <= DefenceDepth && !aborted; depth += 2)
        {
            wins = ThreatsWin(other, 1, depth, out _);
        }

        return wins;
    }

    /// <summary>Iterative deepening over the root moves, each depth in a window around the last value.</summary>
    private int RootSearch(List<(int Cell, int Key)> moves)
    {
        Budget(1.0);
        var best = moves[0].Cell;
        var value = 0;
        var list = moves.Select(m => m.Cell).ToList();
        for (var depth = 2; depth <= MaxDepth; depth += DepthStep)
        {
            if (depth > 2 && TimeUp(StartShare))
            {
                break;
            }

            int alpha, beta;
            if (depth > 2 && Math.Abs(value) < Win / 2)
            {
                (alpha, beta) = (value - Aspiration, value + Aspiration);
            }
            else
            {
                (alpha, beta) = (-Win - 1, Win + 1);
            }

            horizon = depth;
            var (v, move, complete) = RootIteration(list, depth, alpha, beta);
            if (complete && (v <= alpha || v >= beta))
            {
                (v, move, complete) = RootIteration(list, depth, -Win - 1, Win + 1);
            }

            if (move >= 0 && (complete || move != best))
            {
                best = move;
                value = v;
            }

            if (!complete)
            {
                break;
            }

            LastDepth = depth;
            LastValue = value;
            list.Remove(best);
            list.Insert(0, best);
            if (Math.Abs(value) >= Win - MaxPly)
            {
                break;
            }
        }

        return best;
    }

    /// <summary>
    /// One depth over the root moves. The move returned is the best fully searched one; when the
    /// limits cut the depth short it is returned only if it beat the first move.
    /// </summary>
    private (int Value, int Move, bool Complete) RootIteration(List<int> list, int depth, int alpha, int beta)
    {
        var best = -Win - 1;
        var bestMove = -1;
        for (var k = 0; k < list.Count; k++)
        {
            var c = list[k];
            Play(c);
            int v;
            if (k == 0)
            {
                v = -Search(depth - 1, -beta, -alpha, 1);
            }
            else
            {
                v = -Search(depth - 1, -alpha - 1, -alpha, 1);
                if (!aborted && v > alpha && v < beta)
                {
                    v = -Search(depth - 1, -beta, -alpha, 1);
                }
            }

            Undo(c);
            if (aborted)
            {
                return (best, k == 0 ? -1 : bestMove, false);
            }

            if (v > best)
            {
                best = v;
                bestMove = c;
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

        return (best, bestMove, true);
    }

    private int Search(int depth, int alpha, int beta, int ply)
    {
        nodes++;
        if (Out())
        {
            return 0;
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
        var threatened = false;
        var myWinningFour = false;
        for (var k = 0; k < n; k++)
        {
            var t = theirs[k];
            if ((t & Threat.Five) != 0)
            {
                fives++;
                forced = k;
            }

            threatened |= (t & Threat.WinningFour) != 0;
            myWinningFour |= (mine[k] & Threat.WinningFour) != 0;
        }

        if (fives >= 2)
        {
            return -(Win - ply - 1);
        }

        if (fives == 0 && myWinningFour)
        {
            return Win - ply - 2;
        }

        if (ply >= MaxPly - 24)
        {
            return Evaluate(ply, n);
        }

        var cells = cellsAt[ply];
        if (fives == 1)
        {
            // The one answer to a four: played without spending depth.
            var c = cells[forced];
            Play(c);
            var v = -Search(depth, -beta, -alpha, ply + 1);
            Undo(c);
            return v;
        }

        var key = hash ^ saltMove[side];
        var tableMove = -1;
        if (table.TryGet(key, out var e) && e.Flag <= TranspositionTable.Upper)
        {
            tableMove = e.Move;
            if (e.Depth >= depth)
            {
                var tv = FromTable(e.Value, ply);
                if (e.Flag == TranspositionTable.Exact ||
                    (e.Flag == TranspositionTable.Lower && tv >= beta) ||
                    (e.Flag == TranspositionTable.Upper && tv <= alpha))
                {
                    tableHits++;
                    return tv;
                }
            }
        }

        if (depth <= 0)
        {
            var eval = Evaluate(ply, n);
            if (!threatened)
            {
                // A win by fours past the horizon, looked for within a few positions.
                if (LeafFourNodes > 0 && eval < beta && FourCells(n, mine) >= 2)
                {
                    var saved = SubBudget(1.0);
                    nodeEnd = Math.Min(nodeEnd, nodes + LeafFourNodes);
                    var won = FoursWin(side, ply, 8, out _);
                    Restore(saved);
                    if (aborted)
                    {
                        return 0;
                    }

                    if (won)
                    {
                        return Win - ply - 9;
                    }
                }

                return eval;
            }

            // The other side threatens to make an open four: the answers are searched past the horizon.
            if (ply > horizon + 8)
            {
                return eval;
            }
        }

        var order = orderAt[ply];
        var keys = keyAt[ply];
        var m = 0;
        for (var k = 0; k < n; k++)
        {
            // Past the horizon only the direct answers to the other side's threat are followed.
            var answers = depth > 0 ? (mine[k] & Threat.Four) != 0 || (theirs[k] & Threat.Four) != 0 : (theirs[k] & Threat.WinningFour) != 0;
            if (!threatened || answers)
            {
                var c = cells[k];
                keys[k] += Math.Min(HistoryCap, history[2 * c + side - 1]);
                if (c == tableMove)
                {
                    keys[k] += TableMoveBonus;
                }
                else if (c == killers[2 * ply] || c == killers[2 * ply + 1])
                {
                    keys[k] += KillerBonus;
                }

                order[m++] = k;
            }
        }

        if (m == 0)
        {
            return Evaluate(ply, n);
        }

        m = SortByKey(order, keys, m, threatened ? m : WidthAt(ply));
        var alpha0 = alpha;
        var best = -Win - 1;
        var bestMove = -1;
        var next = depth - 1;
        for (var k = 0; k < m; k++)
        {
            var c = cells[order[k]];
            Play(c);
            int v;
            if (k == 0)
            {
                v = -Search(next, -beta, -alpha, ply + 1);
            }
            else
            {
                v = -Search(next, -alpha - 1, -alpha, ply + 1);
                if (!aborted && v > alpha && v < beta)
                {
                    v = -Search(next, -beta, -alpha, ply + 1);
                }
            }

            Undo(c);
            if (aborted)
            {
                return 0;
            }

            if (v > best)
            {
                best = v;
                bestMove = c;
            }

            if (v > alpha)
            {
                alpha = v;
            }

            if (alpha >= beta)
            {
                if (c != killers[2 * ply])
                {
                    killers[2 * ply + 1] = killers[2 * ply];
                    killers[2 * ply] = c;
                }

                history[2 * c + side - 1] += Math.Max(1, depth) * Math.Max(1, depth);
                break;
            }
        }

        var flag = best <= alpha0 ? TranspositionTable.Upper : best >= beta ? TranspositionTable.Lower : TranspositionTable.Exact;
        table.Store(key, flag, Math.Max(0, depth), ToTable(best, ply), bestMove);
        return best;
    }

    // Fewer moves the deeper the ply: the far plies mostly confirm what the near ones found.
    private int WidthAt(int ply) => ply <= 2 ? InnerWidth : Math.Max(MinWidth, InnerWidth - (ply - 2) * WidthTaper);

    private static int FourCells(int n, Threat[] mine)
    {
        var count = 0;
        for (var k = 0; k < n; k++)
        {
            if ((mine[k] & Threat.Four) != 0)
            {
                count++;
            }
        }

        return count;
    }

    // Forced results are stored as plies from the position, not from the root.
    private static int ToTable(int v, int ply) => v >= Win - 2 * MaxPly ? v + ply : v <= -Win + 2 * MaxPly ? v - ply : v;

    private static int FromTable(int v, int ply) => v >= Win - 2 * MaxPly ? v - ply : v <= -Win + 2 * MaxPly ? v + ply : v;
}
