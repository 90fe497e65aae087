namespace Fivefold.Model;

/// <summary>
/// The cells of one board and, for every cell, the four lines through it: the cells up to
/// <see cref="LongReach"/> steps away on each side along each line, or −1 where the line leaves
/// the board. The plane is a plain grid, the cylinder wraps its columns, and the cube's lines
/// are walked through the cube's cross (<see cref="CubeCross"/>), so a line crosses a cube edge exactly
/// where the rules let a run cross it.
/// </summary>
public sealed class BoardTopology
{
    /// <summary>How far a line is followed on each side of a cell: far enough to see any five through it.</summary>
    public const int Reach = 4;

    public const int Span = 2 * Reach + 1;

    public const int Axes = 4;

    /// <summary>How far lines are walked: one step past <see cref="Reach"/>, where a five becomes a six.</summary>
    public const int LongReach = Reach + 1;

    private const int LongSpan = 2 * LongReach + 1;

    // Axis k walks along Steps[k] forwards and its negation backwards.
    private static readonly (int X, int Y)[] Steps = [(1, 0), (0, 1), (1, 1), (1, -1)];

    private readonly int[] lines;
    private int[] affectedStart = [];
    private int[] affected = [];

    private BoardTopology(int shape, int width, int height, int faceSize, int cellCount)
    {
        Shape = shape;
        Width = width;
        Height = height;
        FaceSize = faceSize;
        CellCount = cellCount;
        lines = new int[cellCount * Axes * LongSpan];
        Array.Fill(lines, -1);
    }

    /// <summary>0 plane, 1 cylinder, 2 cube, as the match's <c>shape</c>.</summary>
    public int Shape { get; }

    /// <summary>Columns and rows of a flat board; 0 on the cube.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Cells along a cube face's edge; 0 on flat boards.</summary>
    public int FaceSize { get; }

    public int CellCount { get; }

    /// <summary>The cell <paramref name="offset"/> steps (−<see cref="LongReach"/> … <see cref="LongReach"/>) from <paramref name="cell"/> along <paramref name="axis"/>, or −1.</summary>
    public int At(int cell, int axis, int offset) => lines[(cell * Axes + axis) * LongSpan + LongReach + offset];

    /// <summary>The whole line window of a cell on an axis, offset −<see cref="Reach"/> first.</summary>
    public ReadOnlySpan<int> Line(int cell, int axis) => Window(cell, axis, Reach);

    /// <summary>The cells up to <paramref name="reach"/> (at most <see cref="LongReach"/>) steps from a cell along an axis, the farthest back first.</summary>
    public ReadOnlySpan<int> Window(int cell, int axis, int reach) =>
        lines.AsSpan((cell * Axes + axis) * LongSpan + LongReach - reach, 2 * reach + 1);

    /// <summary>
    /// The line windows that hold <paramref name="cell"/>, as cell × <see cref="Axes"/> + axis, the
    /// cell's own four included: the shapes a piece there can change.
    /// </summary>
    public ReadOnlySpan<int> Affected(int cell) => affected.AsSpan(affectedStart[cell], affectedStart[cell + 1] - affectedStart[cell]);

    private BoardTopology Finish()
    {
        var sets = new HashSet<int>[CellCount];
        for (var c = 0; c < CellCount; c++)
        {
            sets[c] = [];
        }

        for (var c = 0; c < CellCount; c++)
        {
            for (var k = 0; k < Axes; k++)
            {
                foreach (var t in Line(c, k))
                {
                    if (t >= 0)
                    {
                        sets[t].Add(c * Axes + k);
                    }
                }
            }
        }

        affectedStart = new int[CellCount + 1];
        var all = new List<int>();
        for (var c = 0; c < CellCount; c++)
        {
            affectedStart[c] = all.Count;
            var list = sets[c].ToList();
            list.Sort();
            all.AddRange(list);
        }

        affectedStart[CellCount] = all.Count;
        affected = all.ToArray();
        return this;
    }

    /// <summary>A plane of <paramref name="width"/> × <paramref name="height"/>; cell = column + width × row.</summary>
    public static BoardTopology Plane(int width, int height) => Flat(0, width, height);

    /// <summary>A cylinder whose columns wrap around; cell = column + width × row.</summary>
    public static BoardTopology Cylinder(int width, int height) => Flat(1, width, height);

    private static BoardTopology Flat(int shape, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var t = new BoardTopology(shape, width, height, 0, width * height);
        for (var c = 0; c < t.CellCount; c++)
        {
            var (cx, cy) = (c % width, c / width);
            for (var k = 0; k < Axes; k++)
            {
                for (var o = -LongReach; o <= LongReach; o++)
                {
                    var (nx, ny) = (cx + o * Steps[k].X, cy + o * Steps[k].Y);
                    // A cylinder narrower than a line would meet itself: it is walked as a plane.
                    if (shape == 1 && width >= Span)
                    {
                        nx = ((nx % width) + width) % width;
                    }

                    var ok = ny >= 0 && ny < height && nx >= 0 && nx < width;
                    t.lines[(c * Axes + k) * LongSpan + LongReach + o] = ok ? nx + width * ny : -1;
                }
            }
        }

        return t.Finish();
    }

    /// <summary>
    /// The cube's six faces; cell = (face − 1) × n² + column + n × row. A step that leaves a face is
    /// read from the cross laid out around that face, and the direction carries on as the cross
    /// around the face reached shows it, so lines also bend correctly over a second edge.
    /// </summary>
    public static BoardTopology Cube(int n)
    {
        var t = new BoardTopology(2, 0, 0, n, 6 * n * n);
        for (var c = 0; c < t.CellCount; c++)
        {
            for (var k = 0; k < Axes; k++)
            {
                t.lines[(c * Axes + k) * LongSpan + LongReach] = c;
                foreach (var sign in (ReadOnlySpan<int>)[1, -1])
                {
                    var (face, a, b) = (c / (n * n) + 1, c % n, c % (n * n) / n);
                    var (dx, dy) = (sign * Steps[k].X, sign * Steps[k].Y);
                    for (var o = 1; o <= LongReach; o++)
                    {
                        if (!CubeStep(n, ref face, ref a, ref b, ref dx, ref dy))
                        {
                            break;
                        }

                        t.lines[(c * Axes + k) * LongSpan + LongReach + sign * o] = (face - 1) * n * n + a + n * b;
                    }
                }
            }
        }

        return t.Finish();
    }

    private static bool CubeStep(int n, ref int face, ref int a, ref int b, ref int dx, ref int dy)
    {
        if (!CubeCross.Cell(n, face, n + a + dx, n + b + dy, out var f, out var na, out var nb))
        {
            return false;
        }

        if (f != face)
        {
            // The direction on the new face: from where the old cell lies in the new face's cross.
            if (!CubeCross.Position(n, f, face, a, b, out var px, out var py))
            {
                return false;
            }

            (dx, dy) = (n + na - px, n + nb - py);
            if (Math.Abs(dx) > 1 || Math.Abs(dy) > 1)
            {
                return false;
            }
        }

        (face, a, b) = (f, na, nb);
        return true;
    }
}
