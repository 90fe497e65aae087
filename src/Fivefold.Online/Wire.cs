/*
 * Encodes and decodes the game's binary messages as fields laid end to end, with no names, type
 * marks or lengths between them. A message is therefore understood only when WireReader asks for
 * the same fields, in the same order and widths, as WireWriter wrote them. The writer's calls
 * chain and append to one growing array. The reader cuts each field off the front of its input and
 * returns false when the bytes are missing or not acceptable.
 */
using System.Buffers.Binary;
using System.Text;

namespace Fivefold.Online;

/// <summary>A cell as the wire carries it: face 0 on the flat boards, 1 … 6 on the cube, and the index on it.</summary>
public readonly record struct WireCell(byte Face, ushort Index)
{
    public const int Size = 3;

    public override string ToString() => Face == 0 ? $"cell {Index}" : $"side{Face} cell {Index}";
}

/// <summary>Writes one message into a growing buffer; every field has a fixed width.</summary>
public sealed class WireWriter
{
    /// <summary>
    /// Only the first length bytes are message; the rest is room to grow.
    /// </summary>
    private byte[] buffer = new byte[64];
    private int length;

    public WireWriter Byte(int v)
    {
        Ensure(1)[0] = (byte)v;
        length += 1;
        return this;
    }

    public WireWriter UInt16(int v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Ensure(2), (ushort)v);
        length += 2;
        return this;
    }

    public WireWriter Int64(long v)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Ensure(8), v);
        length += 8;
        return this;
    }

    public WireWriter Bytes(ReadOnlySpan<byte> v)
    {
        v.CopyTo(Ensure(v.Length));
        length += v.Length;
        return this;
    }

    /// <summary>Exactly <paramref name="size"/> bytes of ASCII, padded with zeros.</summary>
    public WireWriter Ascii(string? v, int size)
    {
        var s = Ensure(size);
        // Clearing first makes the padding zero, which the reader takes as the end of the text:
        // "AB" in size 4 becomes 41 42 00 00. Longer text is cut to size.
        s.Clear();
        if (v != null)
        {
            Encoding.ASCII.GetBytes(v.AsSpan(0, Math.Min(v.Length, size)), s);
        }

        length += size;
        return this;
    }

    public WireWriter Cell(WireCell c) => Byte(c.Face).UInt16(c.Index);

    /// <summary>
    /// A view of the live buffer, so take it after the last write; ToArray gives a copy to keep.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public byte[] ToArray() => Written.ToArray();

    /// <summary>
    /// Returns the next n bytes without advancing length, which each caller does itself. With 60
    /// bytes used of 64, asking for 10 grows the array to 128.
    /// </summary>
    private Span<byte> Ensure(int n)
    {
        if (length + n > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        }

        return buffer.AsSpan(length, n);
    }
}

/// <summary>Reads a message field by field; every read says whether the bytes were there, so nothing a peer sends can throw.</summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    private ReadOnlySpan<byte> rest = data;

    public readonly int Remaining => rest.Length;

    public bool Byte(out byte v)
    {
        v = 0;
        if (rest.Length < 1)
        {
            return false;
        }

        v = rest[0];
        rest = rest[1..];
        return true;
    }

    public bool UInt16(out ushort v)
    {
        v = 0;
        if (rest.Length < 2)
        {
            return false;
        }

        v = BinaryPrimitives.ReadUInt16LittleEndian(rest);
        rest = rest[2..];
        return true;
    }

    public bool Int64(out long v)
    {
        v = 0;
        if (rest.Length < 8)
        {
            return false;
        }

        v = BinaryPrimitives.ReadInt64LittleEndian(rest);
        rest = rest[8..];
        return true;
    }

    public bool Bytes(int n, out ReadOnlySpan<byte> v)
    {
        v = default;
        // A negative n is refused here because slicing with it would throw.
        if (n < 0 || rest.Length < n)
        {
            return false;
        }

        v = rest[..n];
        rest = rest[n..];
        return true;
    }

    public bool Ascii(int n, out string v)
    {
        v = "";
        if (!Bytes(n, out var b))
        {
            return false;
        }

        // Text ends at the first zero and what follows it is ignored; without a zero the whole
        // field is text.
        var end = b.IndexOf((byte)0);
        var text = end < 0 ? b : b[..end];
        foreach (var c in text)
        {
            if (c is < 0x20 or > 0x7e)
            {
                return false;
            }
        }

        v = Encoding.ASCII.GetString(text);
        return true;
    }

    public bool Cell(out WireCell c)
    {
        c = default;
        // Face and index are already consumed when a face above 6 is refused. Whether the board
        // has the index is left to the judge.
        if (!Byte(out var face) || !UInt16(out var index) || face > 6)
        {
            return false;
        }

        c = new WireCell(face, index);
        return true;
    }
}
