namespace Fivefold.Model;

/// <summary>What a piece on a cell makes of one line through it, weakest first.</summary>
public enum LineShape : byte
{
    None,
    /// <summary>Room for a five, one piece.</summary>
    One,
    /// <summary>Two pieces that can only grow into a closed three.</summary>
    Two,
    /// <summary>Two pieces that can grow into an open three.</summary>
    OpenTwo,
    /// <summary>Three pieces that can become a four, but not an open one.</summary>
    Three,
    /// <summary>Three pieces that become an open four with one more.</summary>
    OpenThree,
    /// <summary>One cell short of five, with one cell that completes it.</summary>
    Four,
    /// <summary>Two or more cells complete a five: the other side cannot stop both.</summary>
    OpenFour,
    Five,
}

/// <summary>Which rows win.</summary>
public enum FiveRule : byte
{
    /// <summary>Five or more in a row (the game's own rule).</summary>
    FiveOrMore,
    /// <summary>Exactly five: six or more in a row is no win.</summary>
    ExactlyFive,
}

/// <summary>
/// The shape of every line window with the mover's piece in the middle, read from a table built
/// once: each cell of the window is empty, the mover's, or closed (the other side's piece or off
/// the board). Only fives through the middle cell count, so a window's shape is what that one
/// piece makes of its line. Under five or more a window reaches <see cref="BoardTopology.Reach"/>
/// cells each way; under exactly five one more, to see a five's neighbours.
/// </summary>
public static class LineShapes
{
    public const int Empty = 0, Own = 1, Closed = 2;

    /// <summary>Powers of three by position in the window.</summary>
    internal static readonly int[] Weight = BuildWeights();

    private static readonly LineShape[] FiveOrMoreTable = Build(BoardTopology.Reach, exact: false);

    private static LineShape[]? exactTable;

    /// <summary>Cells a window reaches on each side of its middle under <paramref name="rule"/>.</summary>
    public static int ReachOf(FiveRule rule) => rule == FiveRule.ExactlyFive ? BoardTopology.LongReach : BoardTopology.Reach;

    /// <summary>The shape of a five-or-more window whose cells are encoded as Σ state × 3^position (the middle counts as own).</summary>
    public static LineShape Of(int code) => FiveOrMoreTable[code];

    /// <summary>
    /// The shape of a window given cell by cell (<see cref="Empty"/>, <see cref="Own"/>, <see cref="Closed"/>),
    /// 2 × <see cref="ReachOf"/> + 1 cells long.
    /// </summary>
    public static LineShape Of(ReadOnlySpan<int> window, FiveRule rule = FiveRule.FiveOrMore)
    {
        var reach = ReachOf(rule);
        if (window.Length != 2 * reach + 1)
        {
            throw new ArgumentException($"a window under {rule} has {2 * reach + 1} cells", nameof(window));
        }

        var code = 0;
        for (var k = 0; k < window.Length; k++)
        {
            code += (k == reach ? Own : window[k]) * Weight[k];
        }

        return TableOf(rule)[code];
    }

    /// <summary>The table of a rule, indexed by window code.</summary>
    internal static LineShape[] TableOf(FiveRule rule) =>
        rule == FiveRule.FiveOrMore
            ? FiveOrMoreTable
            : LazyInitializer.EnsureInitialized(ref exactTable, static () => Build(BoardTopology.LongReach, exact: true));

    private static int[] BuildWeights()
    {
        var w = new int[2 * BoardTopology.LongReach + 1];
        w[0] = 1;
        for (var k = 1; k < w.Length; k++)
        {
            w[k] = w[k - 1] * 3;
        }

        return w;
    }

    private static LineShape[] Build(int reach, bool exact)
    {
        var builder = new Builder(reach, exact);
        return builder.Table;
    }

    private sealed class Builder
    {
        private readonly int span, middle;
        private readonly bool exact;
        private readonly bool[] done;

        public Builder(int reach, bool exact)
        {
            span = 2 * reach + 1;
            middle = reach;
            this.exact = exact;
            var size = Weight[span - 1] * 3;
            Table = new LineShape[size];
            done = new bool[size];
            var cells = new int[span];
            for (var code = 0; code < size; code++)
            {
                Decode(code, cells);
                if (cells[middle] == Own)
                {
                    Classify(cells);
                }
            }

            // Windows stored with any middle value read as the own one.
            for (var code = 0; code < size; code++)
            {
                Decode(code, cells);
                if (cells[middle] != Own)
                {
                    cells[middle] = Own;
                    Table[code] = Table[Encode(cells)];
                }
            }
        }

        public LineShape[] Table { get; }

        private LineShape Classify(int[] cells)
        {
            var code = Encode(cells);
            if (done[code])
            {
                return Table[code];
            }

            var shape = ClassifyFresh(cells);
            Table[code] = shape;
            done[code] = true;
            return shape;
        }

        private LineShape ClassifyFresh(int[] cells)
        {
            if (HasFive(cells))
            {
                return LineShape.Five;
            }

            var completions = 0;
            var best = LineShape.None;
            for (var e = 0; e < span; e++)
            {
                if (cells[e] != Empty)
                {
                    continue;
                }

                cells[e] = Own;
                if (HasFive(cells))
                {
                    completions++;
                }
                else if (completions == 0)
                {
                    var next = Classify(cells);
                    var grown = next switch
                    {
                        LineShape.OpenFour => LineShape.OpenThree,
                        LineShape.Four => LineShape.Three,
                        LineShape.OpenThree => LineShape.OpenTwo,
                        LineShape.Three => LineShape.Two,
                        _ => LineShape.None,
                    };
                    if (grown > best)
                    {
                        best = grown;
                    }
                }

                cells[e] = Empty;
            }

            if (completions >= 2)
            {
                return LineShape.OpenFour;
            }

            if (completions == 1)
            {
                return LineShape.Four;
            }

            if (best == LineShape.None && HasRoom(cells))
            {
                return LineShape.One;
            }

            return best;
        }

        // Five own cells in a row through the middle; under exactly five, not a part of a longer row.
        private bool HasFive(int[] cells)
        {
            for (var s = middle - 4; s <= middle; s++)
            {
                var all = true;
                for (var k = s; k < s + 5 && all; k++)
                {
                    all = cells[k] == Own;
                }

                if (all && (!exact || (cells[s - 1] != Own && cells[s + 5] != Own)))
                {
                    return true;
                }
            }

            return false;
        }

        // Some five through the middle that the other side has not closed (nor, under exactly
        // five, the mover's own pieces lengthened past five).
        private bool HasRoom(int[] cells)
        {
            for (var s = middle - 4; s <= middle; s++)
            {
                var open = !exact || (cells[s - 1] != Own && cells[s + 5] != Own);
                for (var k = s; k < s + 5 && open; k++)
                {
                    open = cells[k] != Closed;
                }

                if (open)
                {
                    return true;
                }
            }

            return false;
        }

        private void Decode(int code, int[] cells)
        {
            for (var k = 0; k < span; k++)
            {
                cells[k] = code % 3;
                code /= 3;
            }
        }

        private int Encode(int[] cells)
        {
            var code = 0;
            for (var k = 0; k < span; k++)
            {
                code += cells[k] * Weight[k];
            }

            return code;
        }
    }
}
