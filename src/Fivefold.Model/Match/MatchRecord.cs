using System.Buffers.Binary;

namespace Fivefold.Model;

/// <summary>The board a match is played on, as the settings describe it, and who plays the second side.</summary>
public readonly record struct MatchBoard(int Shape, int Width, int Height, int Shift, int Sequence, int Steps, int FaceSize, int Ai);

/// <summary>
/// Every move of a match in order, with its board and random seed. Played again through
/// the match controller's <c>PlayMove</c> on a fresh match of the same board, it gives the same
/// grids, pieces, rings and result; it is also what crosses the wire to a peer that rejoins.
/// </summary>
public sealed class MatchRecord
{
    private const byte FormatVersion = 1;
    private const int HeaderSize = 1 + 8 * 4 + 4;

    /// <summary>More moves than any board has cells: a longer record is not a record.</summary>
    public const int MaxMoves = 1024;

    private readonly List<CellRef> moves = [];

    public MatchRecord(MatchBoard board, int seed)
    {
        Board = board;
        Seed = seed;
    }

    public MatchBoard Board { get; }

    public int Seed { get; }

    public IReadOnlyList<CellRef> Moves => moves;

    internal void Add(CellRef move) => moves.Add(move);

    internal void RemoveLast() => moves.RemoveAt(moves.Count - 1);

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderSize + moves.Count * CellRef.ByteSize];
        var s = bytes.AsSpan();
        s[0] = FormatVersion;
        var b = Board;
        var at = 1;
        foreach (var v in new[] { b.Shape, b.Width, b.Height, b.Shift, b.Sequence, b.Steps, b.FaceSize, b.Ai, Seed })
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[at..], v);
            at += 4;
        }

        foreach (var m in moves)
        {
            m.Write(s[at..]);
            at += CellRef.ByteSize;
        }

        return bytes;
    }

    /// <summary>Reads a record written by <see cref="ToBytes"/>; false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out MatchRecord? record)
    {
        record = null;
        if (bytes.Length < HeaderSize || bytes[0] != FormatVersion || (bytes.Length - HeaderSize) % CellRef.ByteSize != 0 ||
            (bytes.Length - HeaderSize) / CellRef.ByteSize > MaxMoves)
        {
            return false;
        }

        var v = new int[9];
        for (var k = 0; k < v.Length; k++)
        {
            v[k] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(1 + 4 * k)..]);
        }

        var r = new MatchRecord(new MatchBoard(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7]), v[8]);
        for (var at = HeaderSize; at < bytes.Length; at += CellRef.ByteSize)
        {
            if (!CellRef.TryRead(bytes[at..], out var m))
            {
                return false;
            }

            r.moves.Add(m);
        }

        record = r;
        return true;
    }
}
