using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    private readonly LineIndex index;
    private readonly LineShape[] table;
    private readonly byte[] cells;
    private readonly short[] near;

    // Per line window and side (index window × 2 + side − 1): the window's code as that side sees
    // it. A piece put or taken changes only the codes of the windows that hold it.
    private readonly int[] codes;

    // Per cell and side (index cell × 2 + side − 1): the shapes of its four lines as Σ shape × 9^axis,
    // and what they make, packed as score and threat (CellThreats.Packed). Kept for every cell;
    // read only for free ones.
    private readonly int[] shapes;
    private readonly int[] packed;

    /// <summary>An empty board; <paramref name="rule"/> decides which rows are fives.</summary>
    public GamePosition(BoardTopology topology, FiveRule rule = FiveRule.FiveOrMore)
    {
        Topology = topology;
        Rule = rule;
        index = LineIndex.Of(topology, rule);
        table = index.Table;
        cells = new byte[topology.CellCount];
        near = new short[topology.CellCount];
        codes = (int[])index.EmptyCodes.Clone();
        shapes = (int[])index.EmptyShapes.Clone();
        packed = (int[])index.EmptyPacked.Clone();
    }

    private GamePosition(GamePosition from)
    {
        Topology = from.Topology;
        Rule = from.Rule;
        index = from.index;
        table = from.table;
        cells = (byte[])from.cells.Clone();
        near = (short[])from.near.Clone();
        codes = (int[])from.codes.Clone();
        shapes = (int[])from.shapes.Clone();
        packed = (int[])from.packed.Clone();
        Pieces = from.Pieces;
        ToMove = from.ToMove;
    }

    public BoardTopology Topology { get; }

    public FiveRule Rule { get; }

    /// <summary>What a piece of <paramref name="side"/> on the free cell would make.</summary>
    public Threat ThreatOf(int cell, int side) => (Threat)(packed[2 * cell + side - 1] & CellThreats.ThreatMask);

    /// <summary>How much a piece of <paramref name="side"/> on the free cell would build.</summary>
    public int ScoreOf(int cell, int side) => packed[2 * cell + side - 1] >> CellThreats.ThreatBits;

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

        if (side is not (First or Second))
        {
            throw new ArgumentOutOfRangeException(nameof(side), side, "a piece is the first side's or the second's");
        }

        cells[cell] = (byte)side;
        Pieces++;
        Change(cell, side, 1);
    }

    public void Take(int cell)
    {
        var side = cells[cell];
        if (side == 0)
        {
            return;
        }

        cells[cell] = 0;
        Pieces--;
        Change(cell, side, -1);
    }

    // A piece of side comes (+1) or goes (−1): the codes of the windows holding the cell move by
    // its state times its weight there (the side's own piece for that side, closed for the other),
    // and a cell whose shape on that line changes has its sum and packed value moved with it. The
    // holders' indices are the board's own, made for these arrays, so they are not checked; what
    // the codes and sums index (the tables) is, as codes are data.
    private void Change(int cell, int side, int sign)
    {
        var toFirst = sign * (side == First ? LineShapes.Own : LineShapes.Closed);
        var toSecond = sign * (side == First ? LineShapes.Closed : LineShapes.Own);
        var shapeOf = table;
        var cellThreats = CellThreats.Packed;
        ref var code = ref MemoryMarshal.GetArrayDataReference(codes);
        ref var sum = ref MemoryMarshal.GetArrayDataReference(shapes);
        ref var pack = ref MemoryMarshal.GetArrayDataReference(packed);
        var start = index.Start[cell];
        foreach (ref readonly var h in index.Holders.AsSpan(start, index.Start[cell + 1] - start))
        {
            ref var first = ref Unsafe.Add(ref code, h.Code);
            int before = (int)shapeOf[first];
            first += toFirst * h.Weight;
            int after = (int)shapeOf[first];
            if (after != before)
            {
                ref var s = ref Unsafe.Add(ref sum, h.Sum);
                s += (after - before) * h.Step;
                Unsafe.Add(ref pack, h.Sum) = cellThreats[s];
            }

            ref var second = ref Unsafe.Add(ref code, h.Code + 1);
            before = (int)shapeOf[second];
            second += toSecond * h.Weight;
            after = (int)shapeOf[second];
            if (after != before)
            {
                ref var s = ref Unsafe.Add(ref sum, h.Sum + 1);
                s += (after - before) * h.Step;
                Unsafe.Add(ref pack, h.Sum + 1) = cellThreats[s];
            }
        }

        ref var nearby = ref MemoryMarshal.GetArrayDataReference(near);
        var delta = (short)sign;
        start = index.NearStart[cell];
        foreach (var n in index.Near.AsSpan(start, index.NearStart[cell + 1] - start))
        {
            Unsafe.Add(ref nearby, n) += delta;
        }
    }

    /// <summary>What a piece of <paramref name="side"/> on <paramref name="cell"/> makes of its line along <paramref name="axis"/>.</summary>
    public LineShape ShapeAt(int cell, int axis, int side) => table[codes[2 * (cell * BoardTopology.Axes + axis) + side - 1]];

    /// <summary>True when the piece on <paramref name="cell"/> stands in a five of its side's pieces (under five or more, any longer row too).</summary>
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

    public GamePosition Clone() => new(this);

    /// <summary>The cell as a reference to the match's board.</summary>
    public CellRef ToCellRef(int cell) =>
        Topology.Shape == 2
            ? CellRef.OnFace(cell / (Topology.FaceSize * Topology.FaceSize) + 1, cell % (Topology.FaceSize * Topology.FaceSize))
            : CellRef.Flat(cell);

    public int FromCellRef(CellRef reference) =>
        Topology.Shape == 2 ? (reference.Face - 1) * Topology.FaceSize * Topology.FaceSize + reference.Index : reference.Index;
}
