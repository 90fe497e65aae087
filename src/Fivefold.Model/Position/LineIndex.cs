using System.Runtime.CompilerServices;

namespace Fivefold.Model;

/// <summary>
/// What a position needs of its board to keep its line windows up to date move by move, built once
/// a board and rule: for every cell the windows that hold it and its place in each, and the cells
/// whose near count it changes. A window is cell × <see cref="BoardTopology.Axes"/> + axis; its code
/// is Σ state × 3^position over its cells, its own middle left out (the table reads it as the mover's).
/// </summary>
internal sealed class LineIndex
{
    private static readonly ConditionalWeakTable<BoardTopology, LineIndex> FiveOrMore = new();
    private static readonly ConditionalWeakTable<BoardTopology, LineIndex> ExactlyFive = new();

    private LineIndex(BoardTopology topology, FiveRule rule)
    {
        Table = LineShapes.TableOf(rule);
        var reach = LineShapes.ReachOf(rule);
        var cellCount = topology.CellCount;
        var windows = cellCount * BoardTopology.Axes;
        var holders = new List<(int Window, int Weight)>[cellCount];
        for (var c = 0; c < cellCount; c++)
        {
            holders[c] = [];
        }

        // Codes interleaved by side (window × 2 + side − 1); on an empty board both sides see only the edges.
        EmptyCodes = new int[2 * windows];
        for (var w = 0; w < windows; w++)
        {
            var line = topology.Window(w / BoardTopology.Axes, w % BoardTopology.Axes, reach);
            var code = 0;
            for (var i = 0; i < line.Length; i++)
            {
                var cell = line[i];
                if (cell < 0)
                {
                    code += LineShapes.Closed * LineShapes.Weight[i];
                }
                else if (i != reach)
                {
                    // A line that comes round to a cell twice holds it at both places; the
                    // windows of one cell are added in a row, so a repeat is the last one.
                    var list = holders[cell];
                    if (list.Count > 0 && list[^1].Window == w)
                    {
                        list[^1] = (w, list[^1].Weight + LineShapes.Weight[i]);
                    }
                    else
                    {
                        list.Add((w, LineShapes.Weight[i]));
                    }
                }
            }

            EmptyCodes[2 * w] = EmptyCodes[2 * w + 1] = code;
        }

        Start = new int[cellCount + 1];
        var all = new List<Holder>();
        for (var c = 0; c < cellCount; c++)
        {
            Start[c] = all.Count;
            foreach (var (w, weight) in holders[c])
            {
                var axis = w % BoardTopology.Axes;
                all.Add(new Holder(2 * w, 2 * (w / BoardTopology.Axes), axis == 0 ? 1 : axis == 1 ? 9 : axis == 2 ? 81 : 729, weight));
            }
        }

        Start[cellCount] = all.Count;
        Holders = all.ToArray();

        NearStart = new int[cellCount + 1];
        var near = new List<int>();
        for (var c = 0; c < cellCount; c++)
        {
            NearStart[c] = near.Count;
            for (var k = 0; k < BoardTopology.Axes; k++)
            {
                foreach (var o in (ReadOnlySpan<int>)[-2, -1, 1, 2])
                {
                    if (topology.At(c, k, o) is var n and >= 0)
                    {
                        near.Add(n);
                    }
                }
            }
        }

        NearStart[cellCount] = near.Count;
        Near = near.ToArray();

        // Per cell and side: Σ shape × 9^axis of the empty board, and what it packs to.
        EmptyShapes = new int[2 * cellCount];
        EmptyPacked = new int[2 * cellCount];
        for (var c = 0; c < cellCount; c++)
        {
            var combination = 0;
            for (var k = BoardTopology.Axes - 1; k >= 0; k--)
            {
                combination = combination * 9 + (int)Table[EmptyCodes[2 * (c * BoardTopology.Axes + k)]];
            }

            EmptyShapes[2 * c] = EmptyShapes[2 * c + 1] = combination;
            EmptyPacked[2 * c] = EmptyPacked[2 * c + 1] = CellThreats.Packed[combination];
        }
    }

    public LineShape[] Table { get; }

    /// <summary>Per cell, where its entries start in <see cref="Holders"/>.</summary>
    public int[] Start { get; }

    /// <summary>The windows holding each cell, cell after cell.</summary>
    public Holder[] Holders { get; }

    public int[] NearStart { get; }

    /// <summary>Per cell, the cells one or two steps away along its lines, once for every step that reaches them.</summary>
    public int[] Near { get; }

    public int[] EmptyCodes { get; }

    public int[] EmptyShapes { get; }

    public int[] EmptyPacked { get; }

    /// <summary>
    /// A window that holds a cell: where its first side's code is (the second side's follows), where
    /// its middle cell's shape sum is (likewise), 9^axis for that sum, and the cell's weight in the code.
    /// </summary>
    internal readonly record struct Holder(int Code, int Sum, int Step, int Weight);

    public static LineIndex Of(BoardTopology topology, FiveRule rule) =>
        rule == FiveRule.ExactlyFive
            ? ExactlyFive.GetValue(topology, static t => new LineIndex(t, FiveRule.ExactlyFive))
            : FiveOrMore.GetValue(topology, static t => new LineIndex(t, FiveRule.FiveOrMore));
}
