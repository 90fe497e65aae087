namespace Fivefold.Online;

/// <summary>The three boards an online match can be played on, as the game's board presets number them.</summary>
public enum OnlineBoard : byte
{
    Plane = 0,
    Cylinder = 1,
    Cube = 2,
}

/// <summary>What a referee answers: the first byte of every reply.</summary>
public enum Answer : byte
{
    Ok = 0,
    BadRequest = 1,
    NoSuchCode = 2,
    CodeExpired = 3,
    CodeTaken = 4,
    NoSuchMatch = 5,
    NotYourSeat = 6,
    NotYourTurn = 7,
    CellTaken = 8,
    NoSuchCell = 9,
    MatchOver = 10,
    OutOfOrder = 11,
    TooFast = 12,
    Busy = 13,
    NotWaiting = 14,
}

/// <summary>Where a match stands.</summary>
public enum MatchPhase : byte
{
    /// <summary>Made by an invitation or a quick match; the second seat is free.</summary>
    Waiting = 0,
    Playing = 1,
    Over = 2,
    Cancelled = 3,
}

/// <summary>What a referee pushes to a seat's subject.</summary>
public enum EventKind : byte
{
    /// <summary>The second player took the seat: the match begins.</summary>
    Started = 1,

    /// <summary>A move the referee accepted (either seat's).</summary>
    Moved = 2,

    /// <summary>The other player is connected: sent as its greetings arrive.</summary>
    Present = 3,

    /// <summary>The other player left the match.</summary>
    Left = 4,

    /// <summary>Who has asked for another match (a mask of seats).</summary>
    RematchAsked = 5,

    /// <summary>Both asked: a new game of the same match begins, the moves cleared.</summary>
    NewGame = 6,
}

/// <summary>A seat in a match: what the referee gives on joining, and what every later request carries.</summary>
public sealed record SeatTicket(byte[] MatchId, byte[] Secret, int Seat, OnlineBoard Board, string Code, long ExpiresUnix, MatchPhase Phase)
{
    public const int IdSize = 16;

    /// <summary>Seat 0 (the inviting player, or the one who waited longer) plays the first side.</summary>
    public int Side => Seat + 1;

    public string MatchName => Convert.ToHexStringLower(MatchId);

    public SeatKey Key => SeatKey.FromSecret(Secret);

    internal void WriteSeat(WireWriter w) => w.Bytes(MatchId).Bytes(Secret);

    internal byte[] Encode() =>
        new WireWriter().Byte((byte)Answer.Ok).Bytes(MatchId).Bytes(Secret).Byte(Seat).Byte((byte)Board).Ascii(Code, InviteCode.Length)
            .Int64(ExpiresUnix).Byte((byte)Phase).ToArray();

    internal static SeatTicket? Decode(ReadOnlySpan<byte> reply)
    {
        var r = new WireReader(reply);
        if (!r.Byte(out var a) || a != (byte)Answer.Ok || !r.Bytes(IdSize, out var id) || !r.Bytes(SeatKey.SecretSize, out var secret) ||
            !r.Byte(out var seat) || !r.Byte(out var board) || !r.Ascii(InviteCode.Length, out var code) || !r.Int64(out var expires) ||
            !r.Byte(out var phase) || seat > 1 || board > 2 || phase > 3)
        {
            return null;
        }

        return new SeatTicket(id.ToArray(), secret.ToArray(), seat, (OnlineBoard)board, code, expires, (MatchPhase)phase);
    }
}

/// <summary>A move as the referee accepted it: its number in the game, the side, the cell, and the result it left (0 going on, 1 or 2 the winner, 3 a draw).</summary>
public readonly record struct AcceptedMove(int Game, int Number, int Side, WireCell Cell, byte Result)
{
    internal void Write(WireWriter w) => w.UInt16(Game).UInt16(Number).Byte(Side).Cell(Cell).Byte(Result);

    internal static bool TryRead(ref WireReader r, out AcceptedMove m)
    {
        m = default;
        if (!r.UInt16(out var game) || !r.UInt16(out var number) || !r.Byte(out var side) || !r.Cell(out var cell) || !r.Byte(out var result) ||
            side is < 1 or > 2 || result > 3)
        {
            return false;
        }

        m = new AcceptedMove(game, number, side, cell, result);
        return true;
    }
}

/// <summary>One event for a seat, checked against the seat's key.</summary>
public readonly record struct SeatEvent(EventKind Kind, AcceptedMove Move, int Game, int Mask)
{
    public static byte[] Encode(SeatKey key, EventKind kind, AcceptedMove move = default, int game = 0, int mask = 0)
    {
        var w = new WireWriter().Byte((byte)kind);
        switch (kind)
        {
            case EventKind.Moved:
                move.Write(w);
                break;
            case EventKind.RematchAsked:
                w.UInt16(game).Byte(mask);
                break;
            default:
                w.UInt16(game);
                break;
        }

        Span<byte> tag = stackalloc byte[SeatKey.TagSize];
        key.Tag(w.Written, tag);
        return w.Bytes(tag).ToArray();
    }

    /// <summary>The event, or null when it cannot be read or its tag is not the referees' for this seat.</summary>
    public static SeatEvent? Decode(SeatKey key, ReadOnlySpan<byte> data)
    {
        if (data.Length < 1 + SeatKey.TagSize || !key.Verify(data[..^SeatKey.TagSize], data[^SeatKey.TagSize..]))
        {
            return null;
        }

        var r = new WireReader(data[..^SeatKey.TagSize]);
        r.Byte(out var kind);
        switch ((EventKind)kind)
        {
            case EventKind.Moved:
                return AcceptedMove.TryRead(ref r, out var m) && r.Remaining == 0 ? new SeatEvent(EventKind.Moved, m, m.Game, 0) : null;
            case EventKind.RematchAsked:
                return r.UInt16(out var g) && r.Byte(out var mask) && r.Remaining == 0 ? new SeatEvent(EventKind.RematchAsked, default, g, mask) : null;
            case EventKind.Started or EventKind.Present or EventKind.Left or EventKind.NewGame:
                return r.UInt16(out var game) && r.Remaining == 0 ? new SeatEvent((EventKind)kind, default, game, 0) : null;
            default:
                return null;
        }
    }
}

/// <summary>
/// A match as the referees keep it in the key-value bucket: the board, where it stands, the two
/// seats' key hashes, and every move of the current game. Changed only by compare-and-set.
/// </summary>
public sealed class MatchState
{
    private const byte Version = 1;

    /// <summary>No board has more cells than the cube's 384.</summary>
    public const int MaxMoves = 512;

    public OnlineBoard Board { get; set; }

    public MatchPhase Phase { get; set; }

    public int Game { get; set; }

    /// <summary>0 going on, 1 or 2 the winning side, 3 a draw.</summary>
    public byte Result { get; set; }

    /// <summary>Seats that left (bit 0 the first, bit 1 the second).</summary>
    public int LeftMask { get; set; }

    /// <summary>Seats that asked for another game.</summary>
    public int RematchMask { get; set; }

    public long CreatedUnix { get; set; }

    /// <summary>For a waiting match: until when it can be joined (seconds since 1970).</summary>
    public long ExpiresUnix { get; set; }

    public string Code { get; set; } = "";

    public byte[][] KeyHashes { get; } = [new byte[SeatKey.HashSize], new byte[SeatKey.HashSize]];

    public List<WireCell> Moves { get; } = [];

    /// <summary>The side to move: the first side (1) on even counts.</summary>
    public int SideToMove => 1 + (Moves.Count % 2);

    public SeatKey KeyOf(int seat) => SeatKey.FromHash(KeyHashes[seat]);

    /// <summary>The seat the secret opens, or -1.</summary>
    public int SeatOf(ReadOnlySpan<byte> secret)
    {
        for (var s = 0; s < 2; s++)
        {
            if ((s == 0 || Phase != MatchPhase.Waiting) && KeyOf(s).Admits(secret))
            {
                return s;
            }
        }

        return -1;
    }

    public byte[] Encode()
    {
        var w = new WireWriter().Byte(Version).Byte((byte)Board).Byte((byte)Phase).UInt16(Game).Byte(Result).Byte(LeftMask).Byte(RematchMask)
            .Int64(CreatedUnix).Int64(ExpiresUnix).Ascii(Code, InviteCode.Length).Bytes(KeyHashes[0]).Bytes(KeyHashes[1]).UInt16(Moves.Count);
        foreach (var m in Moves)
        {
            w.Cell(m);
        }

        return w.ToArray();
    }

    public static MatchState? Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (!r.Byte(out var v) || v != Version || !r.Byte(out var board) || !r.Byte(out var phase) || !r.UInt16(out var game) ||
            !r.Byte(out var result) || !r.Byte(out var left) || !r.Byte(out var rematch) || !r.Int64(out var created) || !r.Int64(out var expires) ||
            !r.Ascii(InviteCode.Length, out var code) || !r.Bytes(SeatKey.HashSize, out var h0) || !r.Bytes(SeatKey.HashSize, out var h1) ||
            !r.UInt16(out var count) || board > 2 || phase > 3 || count > MaxMoves)
        {
            return null;
        }

        var s = new MatchState
        {
            Board = (OnlineBoard)board,
            Phase = (MatchPhase)phase,
            Game = game,
            Result = result,
            LeftMask = left,
            RematchMask = rematch,
            CreatedUnix = created,
            ExpiresUnix = expires,
            Code = code,
        };
        h0.CopyTo(s.KeyHashes[0]);
        h1.CopyTo(s.KeyHashes[1]);
        for (var k = 0; k < count; k++)
        {
            if (!r.Cell(out var c))
            {
                return null;
            }

            s.Moves.Add(c);
        }

        return r.Remaining == 0 ? s : null;
    }

    /// <summary>The state a seat is shown: everything but the key hashes.</summary>
    internal byte[] EncodeView(int seat)
    {
        var w = new WireWriter().Byte((byte)Answer.Ok).Byte(seat).Byte((byte)Board).Byte((byte)Phase).UInt16(Game).Byte(Result).Byte(LeftMask)
            .Byte(RematchMask).UInt16(Moves.Count);
        foreach (var m in Moves)
        {
            w.Cell(m);
        }

        return w.ToArray();
    }
}

/// <summary>What a seat is shown of its match on asking: after a reconnection, or to check.</summary>
public sealed record MatchView(int Seat, OnlineBoard Board, MatchPhase Phase, int Game, byte Result, int LeftMask, int RematchMask, IReadOnlyList<WireCell> Moves)
{
    internal static MatchView? Decode(ReadOnlySpan<byte> reply)
    {
        var r = new WireReader(reply);
        if (!r.Byte(out var a) || a != (byte)Answer.Ok || !r.Byte(out var seat) || !r.Byte(out var board) || !r.Byte(out var phase) ||
            !r.UInt16(out var game) || !r.Byte(out var result) || !r.Byte(out var left) || !r.Byte(out var rematch) || !r.UInt16(out var count) ||
            seat > 1 || board > 2 || phase > 3 || count > MatchState.MaxMoves)
        {
            return null;
        }

        var moves = new List<WireCell>(count);
        for (var k = 0; k < count; k++)
        {
            if (!r.Cell(out var c))
            {
                return null;
            }

            moves.Add(c);
        }

        return r.Remaining == 0 ? new MatchView(seat, (OnlineBoard)board, (MatchPhase)phase, game, result, left, rematch, moves) : null;
    }
}
