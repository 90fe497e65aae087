namespace Fivefold.Model;

/// <summary>
/// Results of searched positions by Zobrist hash, for the main search (a bound and the best move
/// at a depth) and the threat searches (a proven win with its first move, or no win within a
/// depth). Each kind of search salts the hash with its own key, so one table holds them all.
/// One entry a slot; a newer result replaces the older.
/// </summary>
internal sealed class TranspositionTable
{
    public const byte Exact = 1, Lower = 2, Upper = 3, Proven = 4, Refuted = 5;

    internal struct Entry
    {
        public ulong Key;
        public int Value;
        public short Move;
        public byte Depth;
        public byte Flag;
    }

    private readonly Entry[] entries;
    private readonly ulong mask;

    public TranspositionTable(int bits)
    {
        entries = new Entry[1 << bits];
        mask = (ulong)entries.Length - 1;
    }

    public void Clear() => Array.Clear(entries);

    public bool TryGet(ulong key, out Entry entry)
    {
        entry = entries[(int)(key & mask)];
        return entry.Flag != 0 && entry.Key == key;
    }

    public void Store(ulong key, byte flag, int depth, int value, int move)
    {
        ref var e = ref entries[(int)(key & mask)];
        // A deeper result of the same position is kept against a shallower one.
        if (e.Key == key && e.Flag != 0 && e.Depth > depth && flag != Proven)
        {
            return;
        }

        e.Key = key;
        e.Flag = flag;
        e.Depth = (byte)Math.Clamp(depth, 0, 255);
        e.Value = value;
        e.Move = (short)move;
    }
}
