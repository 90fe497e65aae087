namespace Fivefold.Model;

/// <summary>
/// A board's pieces as the computer's players see them: 0 free, 1 the first side, 2 the second
/// side, on the cells of a <see cref="BoardTopology"/>. Moves are made and taken back in place;
/// each free cell counts the pieces within two steps along its lines, which is where moves are
/// looked for.
/// </summary>
public sealed class GamePosition
{
    public const int First = 1, Second = 2;

    private readonly byte[] cells;
    private readonly short[] near;

    // Per free cell and side (index cell × 2 + side − 1): what a piece there would make, kept
    // up to date for the cells around every piece put or taken.
    private readonly Threat[] threats;
    private readonly int[] scores;

    // Per cell, side and axis (index (cell × 2 + side − 1) × 4 + axis): the shape a piece there makes.
    private readonly LineShape[] shapes;

    public GamePosition(BoardTopology topology)
    {
        Topology = topology;
        cells = new byte[topology.CellCount];
        near = new short[topology.CellCount];
        threats = new Threat[2 * topology.CellCount];
        scores = new int[2 * topology.CellCount];
        shapes = new LineShape[8 * topology.CellCount];
        for (var c = 0; c < topology.CellCount; c++)
        {
            for (var k = 0; k < BoardTopology.Axes; k++)
            {
                shapes[2 * 4 * c + k] = ShapeAt(c, k, First);
                shapes[2 * 4 * c + 4 + k] = ShapeAt(c, k, Second);
            }

            Refresh(c);
        }
    }

    /// <summary>What a piece of <paramref name="side"/> on the free cell would make (cached).</summary>
    public Threat ThreatOf(int cell, int side) => threats[2 * cell + side - 1];

    /// <summary>How much a piece of <paramref name="side"/> on the free cell would build (cached).</summary>
    public int ScoreOf(int cell, int side) => scores[2 * cell + side - 1];

    private void Refresh(int cell)
    {
        for (var side = 1; side <= 2; side++)
        {
            var (t, s) = CellThreats.Of(shapes.AsSpan((2 * cell + side - 1) * 4, 4));
            threats[2 * cell + side - 1] = t;
            scores[2 * cell + side - 1] = s;
        }
    }

    private void RefreshAround(int cell)
    {
        var last = -1;
        foreach (var window in Topology.Affected(cell))
        {
            var c = window / BoardTopology.Axes;
            if (cells[c] != 0)
            {
                continue;
            }

            var k = window % BoardTopology.Axes;
            shapes[2 * 4 * c + k] = ShapeAt(c, k, First);
            shapes[2 * 4 * c + 4 + k] = ShapeAt(c, k, Second);
            if (c != last && last >= 0 && cells[last] == 0)
            {
                Refresh(last);
            }

            last = c;
        }

        if (last >= 0 && cells[last] == 0)
        {
            Refresh(last);
        }
    }

    public BoardTopology Topology { get; }

    public int Pieces { get; private set; }

    /// <summary>The side whose turn it is: <see cref="First"/> when both have as many pieces, else <see cref="Second"/>.</summary>
    public int ToMove { get; set; } = First;

    public int this[int cell] => cells[cell];

    public bool IsFree(int cell) => cell >= 0 && cell < cells.Length && cells[cell] == 0;

    /// <summary>Pieces within two steps of a cell along its lines.</summary>
    public int Near(int cell) => near[cell];

    public static int Other(int side) => 3 - side;

    /// <summary>Puts the side to move's piece on a free cell and passes the turn.</summary>
    public void Play(int cell)
    {
        Put(cell, ToMove);
        ToMove = Other(ToMove);
    }

    /// <summary>Takes a piece off again and gives the turn back to its side.</summary>
    public void Undo(int cell)
    {
        var side = cells[cell];
        Take(cell);
        ToMove = side;
    }

    /// <summary>Puts a piece of <paramref name="side"/> on a free cell without touching the turn.</summary>
    public void Put(int cell, int side)
    {
        if (cells[cell] != 0)
        {
            throw new InvalidOperationException($"cell {cell} is taken");
        }

        cells[cell] = (byte)side;
        Pieces++;
        Touch(cell, 1);
        RefreshAround(cell);
    }

    public void Take(int cell)
    {
        if (cells[cell] == 0)
        {
            return;
        }

        cells[cell] = 0;
        Pieces--;
        Touch(cell, -1);
        RefreshAround(cell);
    }

    private void Touch(int cell, int delta)
    {
        for (var k = 0; k < BoardTopology.Axes; k++)
        {
            for (var o = -2; o <= 2; o++)
            {
                var c = o == 0 ? -1 : Topology.At(cell, k, o);
                if (c >= 0)
                {
                    near[c] += (short)delta;
                }
            }
        }
    }

    /// <summary>What a piece of <paramref name="side"/> on <paramref name="cell"/> makes of its line along <paramref name="axis"/>.</summary>
    public LineShape ShapeAt(int cell, int axis, int side)
    {
        var line = Topology.Line(cell, axis);
        var code = 0;
        var w = LineShapes.Weight;
        for (var k = 0; k < BoardTopology.Span; k++)
        {
            var c = line[k];
            var state = c < 0 ? LineShapes.Closed : cells[c] == 0 ? LineShapes.Empty : cells[c] == side ? LineShapes.Own : LineShapes.Closed;
            code += state * w[k];
        }

        return LineShapes.Of(code);
    }

    /// <summary>True when the piece on <paramref name="cell"/> stands in five or more of its side's pieces in a row.</summary>
    public bool MakesFive(int cell)
    {
        var side = cells[cell];
        if (side == 0)
        {
            return false;
        }

        for (var k = 0; k < BoardTopology.Axes; k++)
        {
            if (ShapeAt(cell, k, side) == LineShape.Five)
            {
                return true;
            }
        }

        return false;
    }

    public GamePosition Clone()
    {
        var copy = new GamePosition(Topology);
        for (var c = 0; c < cells.Length; c++)
        {
            if (cells[c] != 0)
            {
                copy.Put(c, cells[c]);
            }
        }

        copy.ToMove = ToMove;
        return copy;
    }

    /// <summary>The cell as a reference to the match's board.</summary>
    public CellRef ToCellRef(int cell) =>
        Topology.Shape == 2
            ? CellRef.OnFace(cell / (Topology.FaceSize * Topology.FaceSize) + 1, cell % (Topology.FaceSize * Topology.FaceSize))
            : CellRef.Flat(cell);

    public int FromCellRef(CellRef reference) =>
        Topology.Shape == 2 ? (reference.Face - 1) * Topology.FaceSize * Topology.FaceSize + reference.Index : reference.Index;
}
