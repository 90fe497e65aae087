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

/// <summary>
/// The shape of every line window of <see cref="BoardTopology.Span"/> cells with the mover's
/// piece in the middle, read from a table built once: each cell of the window is empty, the
/// mover's, or closed (the other side's piece or off the board). Only fives through the middle
/// cell count, so a window's shape is what that one piece makes of its line.
/// </summary>
public static class LineShapes
{
    public const int Empty = 0, Own = 1, Closed = 2;

    private const int Span = BoardTopology.Span;
    private const int Middle = BoardTopology.Reach;

    /// <summary>Powers of three by position in the window.</summary>
    internal static readonly int[] Weight = BuildWeights();

    private static readonly LineShape[] Table = Build();

    /// <summary>The shape of a window whose cells are encoded as Σ state × 3^position (the middle counts as own).</summary>
    public static LineShape Of(int code) => Table[code];

    /// <summary>The shape of a window given cell by cell (<see cref="Empty"/>, <see cref="Own"/>, <see cref="Closed"/>).</summary>
    public static LineShape Of(ReadOnlySpan<int> window)
    {
        var code = 0;
        for (var k = 0; k < Span; k++)
        {
            code += (k == Middle ? Own : window[k]) * Weight[k];
        }

        return Table[code];
    }

    private static int[] BuildWeights()
    {
        var w = new int[Span];
        w[0] = 1;
        for (var k = 1; k < Span; k++)
        {
            w[k] = w[k - 1] * 3;
        }

        return w;
    }

    private static LineShape[] Build()
    {
        var size = Weight[Span - 1] * 3;
        var table = new LineShape[size];
        var done = new bool[size];
        var cells = new int[Span];
        for (var code = 0; code < size; code++)
        {
            Decode(code, cells);
            if (cells[Middle] == Own)
            {
                Classify(cells, table, done);
            }
        }

        // Windows stored with any middle value read as the own one.
        for (var code = 0; code < size; code++)
        {
            Decode(code, cells);
            if (cells[Middle] != Own)
            {
                cells[Middle] = Own;
                table[code] = table[Encode(cells)];
            }
        }

        return table;
    }

    private static LineShape Classify(int[] cells, LineShape[] table, bool[] done)
    {
        var code = Encode(cells);
        if (done[code])
        {
            return table[code];
        }

        var shape = ClassifyFresh(cells, table, done);
        table[code] = shape;
        done[code] = true;
        return shape;
    }

    private static LineShape ClassifyFresh(int[] cells, LineShape[] table, bool[] done)
    {
        if (HasFive(cells))
        {
            return LineShape.Five;
        }

        var completions = 0;
        var best = LineShape.None;
        for (var e = 0; e < Span; e++)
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
                var next = Classify(cells, table, done);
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

    // Five own cells in a row through the middle.
    private static bool HasFive(int[] cells)
    {
        for (var s = Middle - 4; s <= Middle; s++)
        {
            var all = true;
            for (var k = s; k < s + 5 && all; k++)
            {
                all = cells[k] == Own;
            }

            if (all)
            {
                return true;
            }
        }

        return false;
    }

    // Some five through the middle that the other side has not closed.
    private static bool HasRoom(int[] cells)
    {
        for (var s = Middle - 4; s <= Middle; s++)
        {
            var open = true;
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

    private static void Decode(int code, int[] cells)
    {
        for (var k = 0; k < Span; k++)
        {
            cells[k] = code % 3;
            code /= 3;
        }
    }

    private static int Encode(int[] cells)
    {
        var code = 0;
        for (var k = 0; k < Span; k++)
        {
            code += cells[k] * Weight[k];
        }

        return code;
    }
}
