namespace Fivefold;

// The match's own messages, the same on any wire (the local network's transport, a message
// service): each writes its body after the header that NetWriter.Begin puts down, and reads it
// back defensively, saying what was wrong when it cannot. Nothing here knows a transport.

/// <summary>Host → joining player, once a session: the board it plays, its seat, the token that keeps the seat.</summary>
public readonly record struct Welcome(int Shape, int Side, ulong SeatToken)
{
    public const NetMsg Type = NetMsg.Welcome;

    public void Write(NetWriter w)
    {
        w.Begin(Type);
        w.WriteByte((byte)Shape);
        w.WriteByte((byte)Side);
        w.WriteUInt64(SeatToken);
    }

    public static string? TryRead(ref NetReader r, out Welcome message)
    {
        message = default;
        if (!r.TryReadByte(out var shape) || shape > 2 || !r.TryReadByte(out var side) ||
            side != Fivefold.Model.Match.Second || !r.TryReadUInt64(out var token) || r.Remaining != 0)
        {
            return "a welcome that cannot be read";
        }

        message = new Welcome(shape, side, token);
        return null;
    }
}

/// <summary>Joining player → host: the move it asks for, numbered from 0 in the match.</summary>
public readonly record struct MoveRequest(int Number, int Side, CellRef Cell)
{
    public const NetMsg Type = NetMsg.MoveRequest;

    public void Write(NetWriter w)
    {
        w.Begin(Type);
        w.WritePackedUInt32((uint)Number);
        w.WriteByte((byte)Side);
        w.WriteCell(Cell);
    }

    public static string? TryRead(ref NetReader r, out MoveRequest message)
    {
        message = default;
        if (!r.TryReadPackedUInt32(out var number) || number > MatchMessages.MaxMoves || !r.TryReadByte(out var side) ||
            !r.TryReadCell(out var cell) || r.Remaining != 0)
        {
            return "a move request that cannot be read";
        }

        message = new MoveRequest((int)number, side, cell);
        return null;
    }
}

/// <summary>Host → every player: a move the host accepted, in order, with the result it left.</summary>
public readonly record struct MoveAccepted(int Number, int Side, CellRef Cell, byte Result)
{
    public const NetMsg Type = NetMsg.Move;

    public void Write(NetWriter w)
    {
        w.Begin(Type);
        w.WritePackedUInt32((uint)Number);
        w.WriteByte((byte)Side);
        w.WriteCell(Cell);
        w.WriteByte(Result);
    }

    public static string? TryRead(ref NetReader r, out MoveAccepted message)
    {
        message = default;
        if (!r.TryReadPackedUInt32(out var number) || number > MatchMessages.MaxMoves || !r.TryReadByte(out var side) ||
            !r.TryReadCell(out var cell) || !r.TryReadByte(out var result) || result > MatchMessages.Drawn || r.Remaining != 0)
        {
            return "a move that cannot be read";
        }

        message = new MoveAccepted((int)number, side, cell, result);
        return null;
    }
}

/// <summary>Host → a player that becomes ready in the match: every move so far.</summary>
public readonly record struct RecordMessage(MatchRecord Record)
{
    public const NetMsg Type = NetMsg.Record;

    public void Write(NetWriter w)
    {
        w.Begin(Type);
        w.WriteBytes(Record.ToBytes());
    }

    public static string? TryRead(ref NetReader r, out RecordMessage message)
    {
        message = default;
        if (!MatchRecord.TryParse(r.Rest, out var record) || record == null || record.Moves.Count > MatchMessages.MaxMoves)
        {
            return "a match record that cannot be read";
        }

        message = new RecordMessage(record);
        return null;
    }
}

/// <summary>
/// Another match: from a player it asks for one (no body); from the host it says how many
/// players have asked (0 to 2).
/// </summary>
public readonly record struct Rematch(int Asks)
{
    public void WriteAsk(NetWriter w) => w.Begin(NetMsg.RematchRequest);

    public void WriteCount(NetWriter w)
    {
        w.Begin(NetMsg.Rematch);
        w.WriteByte((byte)Asks);
    }

    public static string? TryReadAsk(ref NetReader r) => r.Remaining == 0 ? null : "a rematch request with a body";

    public static string? TryReadCount(ref NetReader r, out Rematch message)
    {
        message = default;
        if (!r.TryReadByte(out var asks) || asks > 2 || r.Remaining != 0)
        {
            return "a rematch message that cannot be read";
        }

        message = new Rematch(asks);
        return null;
    }
}

/// <summary>Either way: the peer leaves on purpose, not a dropped connection.</summary>
public readonly record struct Leaving
{
    public static void Write(NetWriter w) => w.Begin(NetMsg.Leaving);

    public static string? TryRead(ref NetReader r) => r.Remaining == 0 ? null : "a leaving message with a body";
}

public static class MatchMessages
{
    /// <summary>The result byte: 0 playing, 1 or 2 the side that won, 3 a draw.</summary>
    public const byte Playing = 0, Drawn = 3;

    /// <summary>No board has more cells than this: a move number past it is no move of a match.</summary>
    public const int MaxMoves = 6 * 8 * 8;

    /// <summary>The result byte of a match as its referee has it.</summary>
    public static byte ResultOf(Fivefold.Model.Match match) => match.Status switch
    {
        Fivefold.Model.MatchStatus.Won => (byte)match.Winner,
        Fivefold.Model.MatchStatus.Drawn => Drawn,
        _ => Playing,
    };
}
