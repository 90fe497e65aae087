/*
 * Plays matches between a HostSession and a JoinerSession in one thread, with two queues in place
 * of a wire. Each message a session sends is serialised and parsed by Cross before it is queued,
 * so both sides see only what survives the format. The host's referee rules on a move first, and
 * the joiner's board follows when the queued answer is handed to Accepted. The other tests feed
 * the host requests it must refuse, and the reader bodies it must reject, both checked by their
 * exact problem text.
 */
namespace Fivefold.Tests.Network;

using Match = Fivefold.Model.Match;

/// <summary>
/// The match session with no scene and no transport: a host and a joining player whose typed
/// messages are written and read back as they would cross any wire.
/// </summary>
public class MatchSessionTests
{
    /// <summary>A board on screen that plays every move it is given on the referee and keeps them.</summary>
    private sealed class Face(Match referee) : IMatchFace
    {
        public readonly List<CellRef> Placed = new();

        public bool PlaceMove(CellRef cell)
        {
            // The cell is noted before the referee rules, so even a refused move would show in
            // Placed and upset the comparisons made on it.
            Placed.Add(cell);
            return referee.Play(cell) == MoveOutcome.Played;
        }

        public void Changed()
        {
        }
    }

    /// <summary>
    /// The readers take a ref and an out parameter, which Func cannot express.
    /// </summary>
    private delegate string? Reader<T>(ref NetReader r, out T message);

    /// <summary>
    /// Returns the message as the far side would read it. Both the type in the header and a null
    /// problem from the reader are checked, so a broken format fails here and not later as a
    /// strange game.
    /// </summary>
    private static T Cross<T>(Action<NetWriter> write, Reader<T> read, NetMsg type)
    {
        var w = new NetWriter();
        write(w);
        Assert.True(w.Finish());
        Assert.True(NetReader.TryOpen(w.Span, out var got, out var body));
        Assert.Equal(type, got);
        Assert.Null(read(ref body, out var message));
        return message;
    }

    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void A_whole_match_crosses_as_typed_messages_and_both_referees_end_it_alike(BoardPreset preset)
    {
        var board = BoardPresets.Board(preset, ai: 2);
        var (hostMatch, joinerMatch) = (new Match(board), new Match(board));
        var (hostFace, joinerFace) = (new Face(hostMatch), new Face(joinerMatch));
        var toJoiner = new Queue<MoveAccepted>();
        var toHost = new Queue<MoveRequest>();
        // Queued rather than handed straight over, which leaves a gap between ask and answer for
        // the second ask below.
        var host = new HostSession(hostMatch, hostFace, m => toJoiner.Enqueue(Cross<MoveAccepted>(m.Write, MoveAccepted.TryRead, NetMsg.Move)));
        var joiner = new JoinerSession(joinerMatch, joinerFace, m => toHost.Enqueue(Cross<MoveRequest>(m.Write, MoveRequest.TryRead, NetMsg.MoveRequest)));
        var random = new Random(11);
        // Seeded, so the order repeats from run to run, and each cell comes once, so no move meets
        // a taken cell.
        var cells = Enumerable.Range(0, host.Referee.Board.CellCount).Select(host.Referee.Board.CellAt).OrderBy(_ => random.Next()).ToList();

        foreach (var cell in cells)
        {
            // A win can end the match with cells left.
            if (host.Referee.IsOver)
            {
                break;
            }

            if (host.MyTurn)
            {
                Assert.Null(host.Offer(Match.First, new MoveRequest(host.Referee.MoveCount, Match.First, cell)));
            }
            else
            {
                Assert.True(joiner.Ask(cell));
                // A second request in the queue would be dequeued on the joiner's next turn with
                // an old move number.
                Assert.False(joiner.Ask(cell), "a second ask before the answer");
                Assert.Null(host.Offer(Match.Second, toHost.Dequeue()));
            }

            // Dequeue throws on an empty queue, so this also proves that the host answered the
            // move.
            Assert.Null(joiner.Accepted(toJoiner.Dequeue()));
        }

        Assert.True(host.Referee.IsOver);
        Assert.Equal(host.Result, joiner.Result);
        Assert.False(joiner.Disagreement);
        Assert.Equal(hostFace.Placed, joinerFace.Placed);
        Assert.Equal(host.Referee.Record.Moves, joiner.Referee.Record.Moves);
    }

    [Fact]
    public void The_host_refuses_what_its_referee_does_not_take_and_changes_nothing()
    {
        var match = new Match(BoardPresets.Board(BoardPreset.Plane, ai: 2));
        var face = new Face(match);
        var sent = new List<MoveAccepted>();
        var host = new HostSession(match, face, sent.Add);
        Assert.Null(host.Offer(Match.First, new MoveRequest(0, Match.First, CellRef.Flat(0))));
        // One move is played, so the only acceptable request is number 1, from Second and for
        // Second. Each row breaks one part of that: sender and named side differ, First moves
        // again, number 0 is used up, cell 0 is taken, or the cell is not on this board.
        foreach (var (side, request, problem) in new[]
                 {
                     (Match.Second, new MoveRequest(1, Match.First, CellRef.Flat(5)), "a move for the other side"),
                     (Match.First, new MoveRequest(1, Match.First, CellRef.Flat(5)), "a move out of turn"),
                     (Match.Second, new MoveRequest(0, Match.Second, CellRef.Flat(5)), "a move out of turn"),
                     (Match.Second, new MoveRequest(1, Match.Second, CellRef.Flat(0)), "a move on a taken cell"),
                     (Match.Second, new MoveRequest(1, Match.Second, CellRef.Flat(196)), "a move the board cannot take (NoSuchCell)"),
                     (Match.Second, new MoveRequest(1, Match.Second, CellRef.OnFace(2, 0)), "a move the board cannot take (NoSuchCell)"),
                 })
        {
            Assert.Equal(problem, host.Offer(side, request));
        }

        // Only the opening move was placed and sent; the six refusals added nothing.
        Assert.Single(face.Placed);
        Assert.Single(sent);
        Assert.Equal(1, host.Referee.MoveCount);
    }

    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "a move cut short", [1, 2] },
        { "a move with a byte after it", [1, 2, 0, 20, 0, 0, 9] },
        { "a result past a draw", [1, 2, 0, 20, 0, 4] },
        { "a move number past any board", [250, 0, 0, 1, 2, 0, 20, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_move_that_cannot_be_read_is_refused_with_why(string what, byte[] body)
    {
        // The bytes go in as a bare body, without the header that TryOpen takes off in Cross.
        var r = new NetReader(body);
        Assert.Equal("a move that cannot be read", MoveAccepted.TryRead(ref r, out _));
        _ = what;
    }
}
