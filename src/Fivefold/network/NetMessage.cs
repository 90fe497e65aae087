using System.Buffers.Binary;
using System.Text;

namespace Fivefold;

/// <summary>
/// Message types on the wire. Every message starts with a 16-bit body length and a 16-bit type;
/// the numbers of the layer's own messages follow the lobby layer they come from.
/// </summary>
public enum NetMsg : ushort
{
    ObjectDestroy = 1,
    ObjectSpawn = 3,
    Command = 5,
    Ready = 35,
    NotReady = 36,
    AddPlayer = 37,
    RemovePlayer = 38,
    Scene = 39,

    /// <summary>Host → joining player: the match's board, the seat it plays, its seat token.</summary>
    Welcome = 60,

    /// <summary>Host → every peer: a move the host accepted, in order (its referee's result with it).</summary>
    Move = 61,

    /// <summary>Host → a player that joins again: every move so far.</summary>
    Record = 62,

    /// <summary>Host → every peer: how many players asked for another match.</summary>
    Rematch = 63,

    /// <summary>Either way: the peer leaves on purpose (not a dropped connection).</summary>
    Leaving = 64,

    /// <summary>Joining player → host: a move it asks for.</summary>
    MoveRequest = 65,

    /// <summary>Joining player → host: it asks for another match.</summary>
    RematchRequest = 66,
}

/// <summary>
/// Writes one message: the length is written as 0 and filled in by <see cref="Finish"/>. The
/// buffer is reused; <see cref="Span"/> is valid until the next <see cref="Begin"/>.
/// </summary>
public sealed class NetWriter
{
    public const int HeaderSize = 4;

    /// <summary>No message of the game comes near this; a longer one is not sent.</summary>
    public const int MaxMessage = 8192;

    private byte[] buffer = new byte[256];
    private int length;

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    public int Length => length;

    public NetWriter Begin(NetMsg type)
    {
        length = 0;
        WriteUInt16(0);
        WriteUInt16((ushort)type);
        return this;
    }

    /// <summary>Fills in the body length; false when the message is too long for its 16-bit length.</summary>
    public bool Finish()
    {
        var body = length - HeaderSize;
        if (body < 0 || length > MaxMessage)
        {
            return false;
        }

        BinaryPrimitives.WriteUInt16LittleEndian(buffer, (ushort)body);
        return true;
    }

    public void WriteByte(byte v)
    {
        Grow(1);
        buffer[length++] = v;
    }

    public void WriteUInt16(ushort v)
    {
        Grow(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(length), v);
        length += 2;
    }

    public void WriteInt32(int v)
    {
        Grow(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(length), v);
        length += 4;
    }

    public void WriteUInt64(ulong v)
    {
        Grow(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), v);
        length += 8;
    }

    /// <summary>
    /// The layer's packed unsigned 32-bit integer: 1 byte up to 240, 2 up to 2287, 3 up to 67823,
    /// then a marker byte (249 … 251) and 2, 3 or 4 little-endian bytes.
    /// </summary>
    public void WritePackedUInt32(uint v)
    {
        if (v <= 240)
        {
            WriteByte((byte)v);
        }
        else if (v <= 2287)
        {
            WriteByte((byte)(((v - 240) >> 8) + 241));
            WriteByte((byte)((v - 240) & 0xFF));
        }
        else if (v <= 67823)
        {
            WriteByte(249);
            WriteByte((byte)((v - 2288) >> 8));
            WriteByte((byte)((v - 2288) & 0xFF));
        }
        else if (v <= 16777215)
        {
            WriteByte(250);
            WriteByte((byte)(v & 0xFF));
            WriteByte((byte)((v >> 8) & 0xFF));
            WriteByte((byte)((v >> 16) & 0xFF));
        }
        else
        {
            WriteByte(251);
            WriteByte((byte)(v & 0xFF));
            WriteByte((byte)((v >> 8) & 0xFF));
            WriteByte((byte)((v >> 16) & 0xFF));
            WriteByte((byte)((v >> 24) & 0xFF));
        }
    }

    /// <summary>A network instance identifier: packed.</summary>
    public void WriteNetId(uint netId) => WritePackedUInt32(netId);

    public void WriteCell(CellRef cell)
    {
        Grow(CellRef.ByteSize);
        cell.Write(buffer.AsSpan(length));
        length += CellRef.ByteSize;
    }

    /// <summary>A short text: its UTF-8 length as one byte, then the bytes (cut to 255).</summary>
    public void WriteShortString(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        var n = Math.Min(bytes.Length, 255);
        WriteByte((byte)n);
        WriteBytes(bytes.AsSpan(0, n));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Grow(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    private void Grow(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }
}

/// <summary>
/// Reads a received message defensively: every read says whether the bytes were there, and
/// nothing is read past the end.
/// </summary>
public ref struct NetReader
{
    private readonly ReadOnlySpan<byte> data;
    private int at;

    public NetReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        at = 0;
    }

    public readonly int Remaining => data.Length - at;

    public readonly ReadOnlySpan<byte> Rest => data[at..];

    /// <summary>
    /// Reads the header of a whole message: its length must match the bytes that follow exactly,
    /// so a short, long or glued message is refused.
    /// </summary>
    public static bool TryOpen(ReadOnlySpan<byte> message, out NetMsg type, out NetReader body)
    {
        type = default;
        body = default;
        if (message.Length < NetWriter.HeaderSize || message.Length > NetWriter.MaxMessage)
        {
            return false;
        }

        var length = BinaryPrimitives.ReadUInt16LittleEndian(message);
        if (length != message.Length - NetWriter.HeaderSize)
        {
            return false;
        }

        type = (NetMsg)BinaryPrimitives.ReadUInt16LittleEndian(message[2..]);
        body = new NetReader(message[NetWriter.HeaderSize..]);
        return true;
    }

    public bool TryReadByte(out byte v)
    {
        v = 0;
        if (Remaining < 1)
        {
            return false;
        }

        v = data[at++];
        return true;
    }

    public bool TryReadUInt16(out ushort v)
    {
        v = 0;
        if (Remaining < 2)
        {
            return false;
        }

        v = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
        at += 2;
        return true;
    }

    public bool TryReadInt32(out int v)
    {
        v = 0;
        if (Remaining < 4)
        {
            return false;
        }

        v = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        at += 4;
        return true;
    }

    public bool TryReadUInt64(out ulong v)
    {
        v = 0;
        if (Remaining < 8)
        {
            return false;
        }

        v = BinaryPrimitives.ReadUInt64LittleEndian(data[at..]);
        at += 8;
        return true;
    }

    public bool TryReadPackedUInt32(out uint v)
    {
        v = 0;
        if (!TryReadByte(out var a0))
        {
            return false;
        }

        if (a0 <= 240)
        {
            v = a0;
            return true;
        }

        if (a0 <= 248)
        {
            if (!TryReadByte(out var a1))
            {
                return false;
            }

            v = 240 + (uint)((a0 - 241) << 8) + a1;
            return true;
        }

        var extra = a0 switch { 249 => 2, 250 => 3, 251 => 4, _ => -1 };
        if (extra < 0 || Remaining < extra)
        {
            return false;
        }

        if (a0 == 249)
        {
            v = 2288 + ((uint)data[at] << 8) + data[at + 1];
        }
        else
        {
            for (var k = 0; k < extra; k++)
            {
                v |= (uint)data[at + k] << (8 * k);
            }
        }

        at += extra;
        return true;
    }

    public bool TryReadNetId(out uint netId) => TryReadPackedUInt32(out netId);

    public bool TryReadCell(out CellRef cell)
    {
        cell = default;
        if (!CellRef.TryRead(Rest, out cell))
        {
            return false;
        }

        at += CellRef.ByteSize;
        return true;
    }

    /// <summary>A short text of at most <paramref name="maxChars"/> characters, without control characters.</summary>
    public bool TryReadShortString(int maxChars, out string s)
    {
        s = "";
        if (!TryReadByte(out var n) || Remaining < n)
        {
            return false;
        }

        try
        {
            s = new UTF8Encoding(false, true).GetString(data.Slice(at, n));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        at += n;
        if (s.Length > maxChars || s.Any(char.IsControl))
        {
            s = "";
            return false;
        }

        return true;
    }

    public bool TryReadBytes(int count, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (count < 0 || Remaining < count)
        {
            return false;
        }

        bytes = data.Slice(at, count);
        at += count;
        return true;
    }
}
