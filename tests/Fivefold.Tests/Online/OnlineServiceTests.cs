/*
 * Runs matches through the real client and referee over a nats-server that each test starts for
 * itself with OnlineRig. Players are seated first, then requests go out through their clients, and
 * each answer is checked at once. What the other player sees comes later as pushed events, so the
 * tests poll with Until.True and drain the event queue inside the condition. Two tests also open
 * the match bucket directly through Bucket, one to age a stored match and one to show that its
 * record was not written again.
 */
using Fivefold.Online;
using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.KeyValueStore;

namespace Fivefold.Tests.Online;

/// <summary>The referee and the client through a real nats-server of the test's own.</summary>
public sealed class OnlineServiceTests
{
    /// <summary>A scripted match per board: the first side's five in a row (over the cylinder's seam), the second side's four.</summary>
    public static TheoryData<OnlineBoard, int[], int[], int> Scripts => new()
    {
        { OnlineBoard.Plane, [0, 1, 2, 3, 4], [14, 15, 16, 17], 0 },
        { OnlineBoard.Cylinder, [22, 23, 0, 1, 2], [24, 25, 26, 27], 0 },
        { OnlineBoard.Cube, [0, 1, 2, 3, 4], [8, 9, 10, 11], 1 },
    };

    /// <summary>
    /// Plays one script per board. The second side has one cell fewer, so the match ends on the
    /// first side's fifth move, nine moves in all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task A_scripted_match_reaches_both_players_alike_and_the_referee_keeps_it(OnlineBoard board, int[] first, int[] second, int face)
    {
        await using var rig = await OnlineRig.Start();
        var (a, b) = await rig.Pair(board);
        Assert.Equal((0, 1), (a.Ticket!.Seat, b.Ticket!.Seat));

        // Round k holds move 2k by the first side and 2k + 1 by the second: in round 2 the first
        // side plays move 4, after which the second player must hold 5 moves.
        for (var k = 0; k < first.Length; k++)
        {
            Assert.Equal(Answer.Ok, await a.Play(new WireCell((byte)face, (ushort)first[k])));
            // Play numbers a move by the player's own Moves.Count, so the other's move has to be
            // drained before answering; otherwise the reply would go out under a number already
            // used.
            await Until.True(() => { b.Drain(); return b.Moves.Count == 2 * k + 1; }, $"move {2 * k} to reach the second player");
            if (k < second.Length)
            {
                Assert.Equal(Answer.Ok, await b.Play(new WireCell((byte)face, (ushort)second[k])));
                await Until.True(() => { a.Drain(); return a.Moves.Count == 2 * k + 2; }, $"move {2 * k + 1} to reach the first player");
            }
        }

        Assert.Equal(a.Moves, b.Moves);
        // Result is the same on both sides: 1 stands for the first side's win, not for "this
        // player won".
        Assert.Equal((1, 1), (a.Result, b.Result));
        // 100 % 64 is cell 36, which no script uses, and after nine moves it is the second
        // player's turn. That leaves the finished match as the reason for the refusal.
        Assert.Equal(Answer.MatchOver, await b.Play(new WireCell((byte)face, 100 % 64)));
        // Each player's list is built from its own answers and the other's events, so the
        // referee's stored view is compared as a third, independent account.
        var (answer, view) = await b.Client.StateAsync(b.Ticket);
        Assert.Equal(Answer.Ok, answer);
        Assert.Equal(a.Moves, view!.Moves);
        Assert.Equal(a.Result, view.Result);
        Assert.Equal(b.Result, view.Result);
    }

    /// <summary>
    /// Wins game 0 as first side, goes through the rematch to game 1, then lets the first player
    /// leave in the middle of it.
    /// </summary>
    [Fact]
    public async Task After_a_win_both_asking_start_a_new_game_and_leaving_ends_the_match_for_the_other()
    {
        await using var rig = await OnlineRig.Start();
        var (a, b) = await rig.Pair(OnlineBoard.Plane);
        for (var k = 0; k < 5; k++)
        {
            Assert.Equal(Answer.Ok, await a.Play(new WireCell(0, (ushort)k)));
            await Until.True(() => { b.Drain(); return b.Moves.Count == 2 * k + 1; }, "the move to arrive");
            if (k < 4)
            {
                Assert.Equal(Answer.Ok, await b.Play(new WireCell(0, (ushort)(20 + k))));
                await Until.True(() => { a.Drain(); return a.Moves.Count == 2 * k + 2; }, "the move to arrive");
            }
        }

        // One asks: the other hears it; the same ask again changes nothing; an ask for another game is refused.
        Assert.Equal(Answer.Ok, await b.Client.RematchAsync(b.Ticket!, 0));
        Assert.Equal(Answer.Ok, await b.Client.RematchAsync(b.Ticket!, 0));
        Assert.Equal(Answer.OutOfOrder, await a.Client.RematchAsync(a.Ticket!, 1));
        // The mask holds one bit per seat: the second player sits in seat 1, so its ask shows as 1
        // << 1 = 2. LeftMask below follows the same rule, where seat 0 leaving gives 1.
        await Until.True(() => a.Events.Any(e => e.Kind == EventKind.RematchAsked && e.Mask == 2), "the ask to reach the other player");
        Assert.Equal(Answer.Ok, await a.Client.RematchAsync(a.Ticket!, 0));
        // Game changes only when Drain meets the NewGame event, which also clears Moves and
        // Result. Both players must get there before either plays, since Play sends the player's
        // own Game.
        await Until.True(() => { a.Drain(); b.Drain(); return a.Game == 1 && b.Game == 1; }, "the new game on both sides");
        Assert.Empty(a.Moves);

        // The new game starts empty with the same first side; a move of the old game is refused.
        Assert.Equal(Answer.OutOfOrder, (await a.Client.MoveAsync(a.Ticket!, 0, 9, new WireCell(0, 100))).Item1);
        // Cell 0 was taken in game 0, so an Ok here also shows that the board was cleared.
        Assert.Equal(Answer.Ok, await a.Play(new WireCell(0, 0)));
        await Until.True(() => { b.Drain(); return b.Moves.Count == 1; }, "the new game's first move");

        Assert.Equal(Answer.Ok, await a.Client.LeaveAsync(a.Ticket!));
        await Until.True(() => b.Events.Any(e => e.Kind == EventKind.Left), "the other player to hear it");
        // It is the second player's turn and cell 50 is free, so only the other's leaving can
        // refuse this move.
        Assert.Equal(Answer.MatchOver, await b.Play(new WireCell(0, 50)));
        var (_, view) = await b.Client.StateAsync(b.Ticket!);
        Assert.Equal((MatchPhase.Over, 1), (view!.Phase, view.LeftMask));
    }

    /// <summary>
    /// Covers the two ways into a match, by code and by waiting for a quick opponent, along with
    /// the cancelling of each.
    /// </summary>
    [Fact]
    public async Task Invitations_and_quick_matches_pair_players_and_refuse_what_does_not_fit()
    {
        await using var rig = await OnlineRig.Start();
        var a = await rig.Player();
        var b = await rig.Player();
        var c = await rig.Player();

        // An invitation: its code is six characters of the alphabet, taken once; a wrong code opens nothing.
        var (_, invite) = await a.Seated(a.Client.InviteAsync(OnlineBoard.Cube));
        // The alphabet leaves out I, L, O, 0 and 1.
        Assert.Matches("^[ABCDEFGHJKMNPQRSTUVWXYZ23456789]{6}$", invite!.Code);
        Assert.Equal(MatchPhase.Waiting, invite.Phase);
        // The wrong code is chosen so that it can't equal the real one, even if that happens to be
        // AAAAAA.
        Assert.Equal(Answer.NoSuchCode, (await c.Client.JoinAsync(invite.Code == "AAAAAA" ? "BBBBBB" : "AAAAAA")).Item1);
        // The code is sent in lower case and must still open the match.
        var (joined, seat) = await b.Seated(b.Client.JoinAsync(invite.Code.ToLowerInvariant()));
        Assert.Equal((Answer.Ok, 1, OnlineBoard.Cube), (joined, seat!.Seat, seat.Board));
        Assert.Equal(Answer.NoSuchCode, (await c.Client.JoinAsync(invite.Code)).Item1);
        await Until.True(() => a.Events.Any(e => e.Kind == EventKind.Started), "the inviting player to hear the match start");

        // A withdrawn invitation can no longer be taken.
        var (_, second) = await c.Client.InviteAsync(OnlineBoard.Plane);
        Assert.Equal(Answer.Ok, await c.Client.CancelAsync(second!));
        // Only a refusal is required here; which answer gives it is left open.
        Assert.NotEqual(Answer.Ok, (await b.Client.JoinAsync(second!.Code)).Item1);

        // Quick matches pair on the same board only; the one who waited plays first.
        var q1 = await rig.Player();
        var q2 = await rig.Player();
        var q3 = await rig.Player();
        // Seated begins watching the first player's events before the second one asks, so the
        // Started event awaited below has a listener.
        var (_, w1) = await q1.Seated(q1.Client.QuickAsync(OnlineBoard.Cylinder));
        Assert.Equal((0, MatchPhase.Waiting), (w1!.Seat, w1.Phase));
        // This ask falls between the two for the cylinder. If boards were not kept apart, it would
        // be paired with the first waiting player and come back as Playing.
        var (_, w3) = await q3.Client.QuickAsync(OnlineBoard.Plane);
        Assert.Equal(MatchPhase.Waiting, w3!.Phase);
        var (_, w2) = await q2.Seated(q2.Client.QuickAsync(OnlineBoard.Cylinder));
        // The player who completes the pair learns it from the answer itself; the one who waited
        // hears it by event.
        Assert.Equal((1, MatchPhase.Playing), (w2!.Seat, w2.Phase));
        Assert.Equal(w1.MatchName, w2.MatchName);
        await Until.True(() => q1.Events.Any(e => e.Kind == EventKind.Started), "the waiting player to be paired");

        // A cancelled wait pairs no one: the next player waits in a match of its own.
        Assert.Equal(Answer.Ok, await q3.Client.CancelAsync(w3));
        // Had the cancelled wait still stood, this player would get seat 1 in the old match,
        // already Playing.
        var (_, w4) = await c.Client.QuickAsync(OnlineBoard.Plane);
        Assert.Equal((0, MatchPhase.Waiting), (w4!.Seat, w4.Phase));
        Assert.NotEqual(w3.MatchName, w4.MatchName);
    }

    /// <summary>
    /// Ages a stored invitation by hand instead of waiting, then tries to join with its code.
    /// </summary>
    [Fact]
    public async Task An_invitation_past_its_ten_minutes_opens_nothing()
    {
        await using var rig = await OnlineRig.Start();
        var a = await rig.Player();
        var b = await rig.Player();
        var (_, invite) = await a.Client.InviteAsync(OnlineBoard.Plane);
        // Ten minutes are 600 seconds; the lower bound of 590 allows up to ten seconds for the
        // answer to arrive on a slow machine.
        Assert.InRange(invite!.ExpiresUnix - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 590, 600);

        // The bucket would drop the code by itself after ten minutes; the referee also reads the time on the match.
        var store = await Bucket(rig, Subjects.MatchBucket);
        var entry = await store.GetEntryAsync<byte[]>(invite.MatchName);
        var state = Fivefold.Online.MatchState.Decode(entry.Value!)!;
        state.ExpiresUnix = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 1;
        // The update names the revision just read, so it fails if anything else wrote the match in
        // between.
        await store.UpdateAsync(invite.MatchName, state.Encode(), entry.Revision);

        // CodeExpired rather than NoSuchCode shows that the code was still found and that the time
        // on the match refused it.
        Assert.Equal(Answer.CodeExpired, (await b.Client.JoinAsync(invite.Code)).Item1);
    }

    /// <summary>
    /// Sends invalid moves, junk, replays and forged events at a running match, then checks that
    /// its record and both players' boards are as before and that play goes on.
    /// </summary>
    [Fact]
    public async Task Hostile_publishers_change_nothing_on_either_board()
    {
        await using var rig = await OnlineRig.Start();
        var (a, b) = await rig.Pair(OnlineBoard.Plane);
        Assert.Equal(Answer.Ok, await a.Play(new WireCell(0, 10)));
        await Until.True(() => { b.Drain(); return b.Moves.Count == 1; }, "the first move to arrive");
        // Read once the first move has gone through. A write to the match would raise the
        // revision, so finding the same one at the end means the record was left alone.
        var before = await Bucket(rig, Subjects.MatchBucket).ContinueWith(t => t.Result.GetEntryAsync<byte[]>(a.Ticket!.MatchName).AsTask()).Unwrap();

        await using var hostile = new NatsConnection(new NatsOpts { Url = rig.Url, SerializerRegistry = NatsDefaultSerializerRegistry.Default });
        var referee = rig.Referees[0];
        var refusedBefore = referee.Counters.Dropped;
        var wrongSecret = a.Ticket! with { Secret = new byte[SeatKey.SecretSize] };
        // Carries the first player's genuine match id and secret, but gives cell 11 for move 0 of
        // game 0, which already stands on cell 10.
        var firstMoveAgain = new WireWriter().Bytes(a.Ticket!.MatchId).Bytes(a.Ticket.Secret).UInt16(0).UInt16(0).Cell(new WireCell(0, 11)).ToArray();

        // The next valid move is number 1, by the second player, and most rows break one part of
        // that. The plane's cells end at 14 * 14 - 1 = 195, so 196 is the first one off it. The
        // wrong secret is sent out of turn as well, yet must give NotYourSeat: the seat is judged
        // before the turn.
        var refusals = new (string What, Func<Task<Answer>> Ask, Answer Expected)[]
        {
            ("a move out of turn", async () => (await a.Client.MoveAsync(a.Ticket, 0, 1, new WireCell(0, 12))).Item1, Answer.NotYourTurn),
            ("a move with the wrong secret", async () => (await a.Client.MoveAsync(wrongSecret, 0, 1, new WireCell(0, 12))).Item1, Answer.NotYourSeat),
            ("the other seat's move numbered as the first", async () => (await b.Client.MoveAsync(b.Ticket!, 0, 0, new WireCell(0, 12))).Item1, Answer.OutOfOrder),
            ("a move on a taken cell", async () => (await b.Client.MoveAsync(b.Ticket!, 0, 1, new WireCell(0, 10))).Item1, Answer.CellTaken),
            ("a move off the board", async () => (await b.Client.MoveAsync(b.Ticket!, 0, 1, new WireCell(0, 196))).Item1, Answer.NoSuchCell),
            ("a move on a cube face of the plane", async () => (await b.Client.MoveAsync(b.Ticket!, 0, 1, new WireCell(3, 1))).Item1, Answer.NoSuchCell),
            ("a move of another game", async () => (await b.Client.MoveAsync(b.Ticket!, 1, 1, new WireCell(0, 12))).Item1, Answer.OutOfOrder),
            ("a rematch during the match", async () => await a.Client.RematchAsync(a.Ticket, 0), Answer.OutOfOrder),
        };
        foreach (var (what, ask, expected) in refusals)
        {
            Assert.True(expected == await ask(), what);
        }

        // Garbage on every subject, the first move replayed with another cell, and a flood; none of it is answered as a move.
        var rnd = new Random(5);
        // The fixed seed repeats the same junk on each run. The last subject lies under the
        // request prefix but names no operation.
        string[] ops = [Subjects.Invite, Subjects.Join, Subjects.Quick, Subjects.Cancel, Subjects.Move, Subjects.State, Subjects.Hello, Subjects.Rematch, Subjects.Leave, Subjects.Requests + "nothing"];
        foreach (var op in ops)
        {
            foreach (var size in new[] { 0, 1, 7, 33, 40, 300, 5000 })
            {
                var junk = new byte[size];
                rnd.NextBytes(junk);
                // Published with a reply inbox, it looks like a request, yet the loop doesn't wait
                // for an answer: 10 subjects by 7 sizes make 70 messages.
                await hostile.PublishAsync(op, junk, replyTo: hostile.NewInbox());
            }
        }

        for (var k = 0; k < 2000; k++)
        {
            await hostile.PublishAsync(Subjects.Move, firstMoveAgain, replyTo: hostile.NewInbox());
        }

        // Forged events on both players' own subjects, copied from a real one or made up.
        foreach (var p in new[] { a, b })
        {
            // Encoded under a key that isn't the player's. If it were let through, cell 50 could
            // turn up in Moves and fail the comparison below.
            var forged = SeatEvent.Encode(SeatKey.FromSecret(new byte[16]), EventKind.Moved, new AcceptedMove(0, 1, 2, new WireCell(0, 50), 2));
            await hostile.PublishAsync(p.Ticket!.Key.EventSubject, forged);
            await hostile.PublishAsync(p.Ticket.Key.EventSubject, new byte[] { 2, 0, 0, 1, 0, 2, 0, 50, 0, 2 });
        }

        // The reply to the ping comes after the server has taken in what this connection published
        // before it.
        await hostile.PingAsync();
        // Two forgeries went to each player. Waiting for the drops to be counted, here and at the
        // referee, keeps the checks below from running before the messages were handled.
        await Until.True(() => a.Client.DroppedEvents >= 2 && b.Client.DroppedEvents >= 2, "the forged events to be dropped");
        await Until.True(() => referee.Counters.Dropped - refusedBefore >= 2000, "the flood to be counted");

        var store = await Bucket(rig, Subjects.MatchBucket);
        var after = await store.GetEntryAsync<byte[]>(a.Ticket.MatchName);
        Assert.Equal(before.Revision, after.Revision);
        a.Drain();
        b.Drain();
        Assert.Equal([new WireCell(0, 10)], a.Moves);
        Assert.Equal([new WireCell(0, 10)], b.Moves);

        // The flood is in the counts, not in the log.
        Assert.True(rig.Log.Count < 20, string.Join('\n', rig.Log));

        // The match goes on for its players.
        await Until.Answer(() => b.Play(new WireCell(0, 12)), r => r == Answer.Ok, "the second player's move after the flood");
        await Until.True(() => { a.Drain(); return a.Moves.Count == 2; }, "the move after the flood to arrive");
    }

    /// <summary>
    /// Opens an existing bucket over a connection of its own. In a guarded rig the Url is a
    /// player's, without rights to the store, so a user such as RefereeUser has to be passed there.
    /// </summary>
    internal static async Task<INatsKVStore> Bucket(OnlineRig rig, string name, string? user = null)
    {
        var nc = new NatsConnection(new NatsOpts { Url = user == null ? rig.Url : rig.As(user), SerializerRegistry = NatsDefaultSerializerRegistry.Default });
        return await new NatsKVContext(new NatsJSContext(nc)).GetStoreAsync(name);
    }
}
