using System.Buffers.Binary;

namespace Fivefold.Model;

/// <summary>
/// One cell of any board, as a value: on the plane and the cylinder (<see cref="Face"/> 0) its
/// index among the cell objects, column + width × row; on the cube its face (1 … 6) and its
/// index on that face, column + size × row. Three bytes on the wire.
/// </summary>
public readonly record struct CellRef
{
    public const int ByteSize = 3;
    public const int MaxFace = 6;

    public CellRef(int face, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(face);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(face, MaxFace);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, ushort.MaxValue);
        Face = face;
        Index = index;
    }

    /// <summary>0 on a flat board, 1 … 6 on the cube ("side1" … "side6").</summary>
    public int Face { get; }

    public int Index { get; }

    public bool OnCube => Face != 0;

    public static CellRef Flat(int index) => new(0, index);

    public static CellRef OnFace(int face, int index) =>
        face is >= 1 and <= MaxFace ? new(face, index) : throw new ArgumentOutOfRangeException(nameof(face));

    public void Write(Span<byte> destination)
    {
        destination[0] = (byte)Face;
        BinaryPrimitives.WriteUInt16LittleEndian(destination[1..], (ushort)Index);
    }

    /// <summary>Reads a cell written by <see cref="Write"/>; false for too few bytes or a face that no board has.</summary>
    public static bool TryRead(ReadOnlySpan<byte> source, out CellRef cell)
    {
        cell = default;
        if (source.Length < ByteSize || source[0] > MaxFace)
        {
            return false;
        }

        cell = new CellRef(source[0], BinaryPrimitives.ReadUInt16LittleEndian(source[1..]));
        return true;
    }

    public override string ToString() => Face == 0 ? $"cell {Index}" : $"side{Face} cell {Index}";
}
