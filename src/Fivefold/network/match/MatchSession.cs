namespace Fivefold;

/// <summary>What a match session asks of the board on screen: a move the referee will take, played there.</summary>
public interface IMatchFace
{
    /// <summary>
    /// Plays the move on the session's referee and shows it (the scene's controller plays through
    /// its match, then runs the seeded placement, evaluation and rings); false when it could not.
    /// </summary>
    bool PlaceMove(CellRef cell);

    /// <summary>Something the screen shows has changed (the turn, a result, a disagreement).</summary>
    void Changed();
}

/// <summary>
/// One networked match between two players, apart from any transport or scene: its referee is
/// the model's <see cref="Fivefold.Model.Match"/>, the scene only shows what the referee accepted.
/// The host decides every move and announces it; the joining player asks and follows, checking
/// each move and result on its own referee.
/// </summary>
public abstract class MatchSession
{
    private protected MatchSession(Fivefold.Model.Match referee, IMatchFace face, int localSide)
    {
        Referee = referee;
        Face = face;
        LocalSide = localSide;
    }

    public Fivefold.Model.Match Referee { get; }

    public int LocalSide { get; }

    private protected IMatchFace Face { get; }

    /// <summary>The result as this side's referee has it (see <see cref="MatchMessages.ResultOf"/>).</summary>
    public byte Result => MatchMessages.ResultOf(Referee);

    public bool MyTurn => !Referee.IsOver && Referee.SideToMove == LocalSide;

    /// <summary>Plays a move the referee takes, through the face; null when it was played, else what was wrong.</summary>
    private protected string? PlayOnBoth(CellRef cell)
    {
        var outcome = Referee.Check(cell);
        if (outcome != MoveOutcome.Played)
        {
            return outcome == MoveOutcome.Taken ? "a move on a taken cell" : $"a move the board cannot take ({outcome})";
        }

        var count = Referee.MoveCount;
        return Face.PlaceMove(cell) && Referee.MoveCount == count + 1 ? null : "a move the referee took and the board did not";
    }
}

/// <summary>The host's session: it judges the moves of both sides and sends each one it accepts.</summary>
public sealed class HostSession : MatchSession
{
    private readonly Action<MoveAccepted> announce;

    public HostSession(Fivefold.Model.Match referee, IMatchFace face, Action<MoveAccepted> announce)
        : base(referee, face, Fivefold.Model.Match.First) => this.announce = announce;

    /// <summary>
    /// A move of the side <paramref name="side"/> (the seat of whoever asks: the host's own player
    /// directly, the other player from its request): null when played and announced, else why not.
    /// </summary>
    public string? Offer(int side, MoveRequest request)
    {
        if (Referee.IsOver)
        {
            return "a move after the match is over";
        }

        if (request.Side != side)
        {
            return "a move for the other side";
        }

        if (side != Referee.SideToMove || request.Number != Referee.MoveCount)
        {
            return "a move out of turn";
        }

        if (PlayOnBoth(request.Cell) is { } problem)
        {
            return problem;
        }

        announce(new MoveAccepted(request.Number, side, request.Cell, Result));
        Face.Changed();
        return null;
    }
}

/// <summary>The joining player's session: it asks the host for its moves and plays what the host accepted, in order.</summary>
public sealed class JoinerSession : MatchSession
{
    private readonly Action<MoveRequest> ask;

    public JoinerSession(Fivefold.Model.Match referee, IMatchFace face, Action<MoveRequest> ask)
        : base(referee, face, Fivefold.Model.Match.Second) => this.ask = ask;

    /// <summary>A move asked of the host whose answer has not come yet.</summary>
    public bool AwaitingHost { get; private set; }

    /// <summary>The host announced a result this side's referee does not have: it is not taken.</summary>
    public bool Disagreement { get; private set; }

    /// <summary>The host's result as announced with its last move.</summary>
    public byte HostResult { get; private set; }

    /// <summary>Asks the host for a move on this player's turn; false when it is no move to ask for now.</summary>
    public bool Ask(CellRef cell)
    {
        if (!MyTurn || AwaitingHost || Referee.Check(cell) != MoveOutcome.Played)
        {
            return false;
        }

        AwaitingHost = true;
        ask(new MoveRequest(Referee.MoveCount, LocalSide, cell));
        return true;
    }

    /// <summary>The host is gone: no answer to a move asked of it will come.</summary>
    public void HostGone() => AwaitingHost = false;

    /// <summary>A move the host accepted: played when it is the next one and this referee takes it; null then, else what was wrong.</summary>
    public string? Accepted(MoveAccepted move)
    {
        if (move.Number != Referee.MoveCount)
        {
            return $"a move numbered {move.Number} where {Referee.MoveCount} comes next";
        }

        if (move.Side != Referee.SideToMove)
        {
            return "a move for the side not to move";
        }

        if (PlayOnBoth(move.Cell) is { } problem)
        {
            return problem;
        }

        if (move.Side == LocalSide)
        {
            AwaitingHost = false;
        }

        HostResult = move.Result;
        if (move.Result != Result)
        {
            Disagreement = true;
        }

        Face.Changed();
        return null;
    }

    /// <summary>Every move of the match so far (a player that joins again): the ones this side lacks are played.</summary>
    public string? Caught(MatchRecord record)
    {
        if (record.Moves.Count < Referee.MoveCount)
        {
            return "a match record shorter than this match";
        }

        for (var k = 0; k < Referee.MoveCount; k++)
        {
            if (record.Moves[k] != Referee.MoveAt(k).Cell)
            {
                return "a match record of another match";
            }
        }

        for (var k = Referee.MoveCount; k < record.Moves.Count; k++)
        {
            if (PlayOnBoth(record.Moves[k]) != null)
            {
                return $"a match record whose move {k} the board cannot take";
            }
        }

        AwaitingHost = false;
        Face.Changed();
        return null;
    }
}
