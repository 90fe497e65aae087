/*
 * Runs matches against a live server and referees while another connection speaks to the same
 * subjects directly, past the game's own client. Each test builds its own rig and takes its seats
 * first, then sends or reads what a bare connection can. A plain publish gives the sender no
 * result, so the tests wait for something they can observe, such as a counter, a filled queue or a
 * drained move, before they assert that the match is unharmed. The background readers end when
 * their subscription does, so a test must unsubscribe before it awaits its reader.
 */
using Fivefold.Online;
using NATS.Client.Core;

namespace Fivefold.Tests.Online;

/// <summary>
/// Attacks by a player who has only the rights a public server gives every game (docs/SERVER.md):
/// it may ask the referees and read replies and seats' events, and nothing else.
/// </summary>
public sealed class GuardedServiceTests
{
    [Fact]
    public async Task A_reply_subject_aimed_at_what_only_referees_may_write_is_not_answered()
    {
        await using var rig = await OnlineRig.Guarded();
        var (a, b) = await rig.Pair(OnlineBoard.Plane);
        Assert.Equal(Answer.Ok, await a.Play(new WireCell(0, 10)));
        await Until.True(() => { b.Drain(); return b.Moves.Count == 1; }, "the first move to arrive");
        var store = await OnlineServiceTests.Bucket(rig, Subjects.MatchBucket, OnlineRig.RefereeUser);
        // The entry is read once the first move has been answered and heard, so that this move is
        // not taken for a change made by the requests below. A key's revision rises with each
        // write, so an equal revision later rules out even a write of the same bytes.
        var before = await store.GetEntryAsync<byte[]>(a.Ticket!.MatchName);

        await using var hostile = new NatsConnection(new NatsOpts { Url = rig.Url, SerializerRegistry = NatsDefaultSerializerRegistry.Default });
        await hostile.ConnectAsync();
        var referee = rig.Referees[0];
        // A baseline: the wait below counts the drops since this point, not the total since the
        // referee started.
        var droppedBefore = referee.Counters.Dropped;

        // The referee may write the buckets and the seats' subjects; a reply sent there would be its write, not the player's.
        string[] targets =
        [
            "$KV.fivefold-matches." + a.Ticket.MatchName,
            "$JS.API.STREAM.DELETE.KV_fivefold-matches",
            "$JS.API.STREAM.PURGE.KV_fivefold-codes",
            a.Ticket.Key.EventSubject,
            "_INBOX.>",
        ];
        // As long as an id and a secret together. With the three bytes sent to the move subject,
        // each target gets two requests, so five targets make ten.
        var noMatch = new byte[SeatTicket.IdSize + SeatKey.SecretSize];
        foreach (var target in targets)
        {
            await hostile.PublishAsync(Subjects.State, noMatch, replyTo: target);
            await hostile.PublishAsync(Subjects.Move, new byte[] { 1, 2, 3 }, replyTo: target);
        }

        // Publishing does not wait for the server. The ping's answer comes back after the server
        // has taken in what this connection sent before it.
        await hostile.PingAsync();
        // At least ten more drops are needed, two for each of the five targets. Without this wait
        // the checks below could run before the referee had looked at the requests, and would pass
        // without proving anything.
        await Until.True(() => referee.Counters.Dropped - droppedBefore >= 2 * targets.Length, "the requests to be judged");

        var after = await store.GetEntryAsync<byte[]>(a.Ticket.MatchName);
        Assert.Equal(before.Revision, after.Revision);
        // One target is this player's own event subject, where a reply would turn up as a stray
        // event.
        Assert.Equal(0, a.Client.DroppedEvents);
        // Playing on also covers the targets that name whole streams: had the stream behind the
        // matches been deleted, this move could not be accepted.
        Assert.Equal(Answer.Ok, await b.Play(new WireCell(0, 12)));
        await Until.True(() => { a.Drain(); return a.Moves.Count == 2; }, "the next move to arrive");
    }

    /// <summary>How each way of taking a seat is asked: the ticket its reply carries.</summary>
    public static TheoryData<string> Seatings => new() { "invite and join", "quick match" };

    [Theory]
    [MemberData(nameof(Seatings))]
    public async Task A_player_who_reads_every_inbox_cannot_act_for_a_seat_it_saw_given(string how)
    {
        await using var rig = await OnlineRig.Guarded();
        await using var eavesdropper = new NatsConnection(new NatsOpts { Url = rig.Url, SerializerRegistry = NatsDefaultSerializerRegistry.Default });
        await eavesdropper.ConnectAsync();
        // Filled by the reading task while the test counts it, hence a concurrent queue.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<SeatTicket>();
        var sub = await eavesdropper.SubscribeCoreAsync<byte[]>("_INBOX.>");
        var reading = Task.Run(async () =>
        {
            await foreach (var msg in sub.Msgs.ReadAllAsync())
            {
                // Inbox traffic that does not decode to a ticket is passed over, so the count
                // below is of tickets and not of messages.
                if (msg.Data != null && SeatTicket.Decode(msg.Data) is { } t)
                {
                    seen.Enqueue(t);
                }
            }
        });
        // Once the ping is answered the server has handled the subscription sent before it, so the
        // seat replies that follow are not missed.
        await eavesdropper.PingAsync();

        TestPlayer a, b;
        if (how == "quick match")
        {
            a = await rig.Player();
            b = await rig.Player();
            Assert.Equal(Answer.Ok, (await a.Seated(a.Client.QuickAsync(OnlineBoard.Cube))).Item1);
            Assert.Equal(Answer.Ok, (await b.Seated(b.Client.QuickAsync(OnlineBoard.Cube))).Item1);
        }
        else
        {
            (a, b) = await rig.Pair(OnlineBoard.Cube);
        }

        // Needed before the loop: with an empty queue it would run zero times and the test would
        // pass without trying a ticket.
        await Until.True(() => seen.Count >= 2, "the eavesdropper to read both seats' replies");
        var thief = await rig.Player();
        // Both tickets are tried from another player's client. An accepted leave would also show
        // afterwards, when the real players go on with their match.
        foreach (var stolen in seen)
        {
            Assert.Equal(Answer.NotYourSeat, (await thief.Client.MoveAsync(stolen, 0, 0, new WireCell(1, 0))).Item1);
            Assert.Equal(Answer.NotYourSeat, await thief.Client.LeaveAsync(stolen));
        }

        // The players keep their seats: the first side plays, the second hears it.
        Assert.Equal(Answer.Ok, await a.Play(new WireCell(1, 3)));
        await Until.True(() => { b.Drain(); return b.Moves.Count == 1; }, "the first move to arrive");
        // Unsubscribing completes the channel of messages and so ends the reader's loop. Awaiting
        // the reader first would wait forever.
        await sub.UnsubscribeAsync();
        await reading;
    }

    [Fact]
    public async Task A_game_that_brings_no_secret_of_its_own_still_takes_its_seats_and_plays()
    {
        await using var rig = await OnlineRig.Start();
        await using var old = new NatsConnection(new NatsOpts { Url = rig.Url, SerializerRegistry = NatsDefaultSerializerRegistry.Default });
        // Asks over a bare connection with a body that holds just the board or the code. A reply
        // that is no ticket, or a ticket whose secret bytes are all zero, fails the test, so what
        // it returns can be used for a seat.
        async Task<SeatTicket> Ask(string subject, byte[] body)
        {
            var reply = await old.RequestAsync<byte[], byte[]>(subject, body);
            var ticket = SeatTicket.Decode(reply.Data) ?? throw new Xunit.Sdk.XunitException($"no ticket from {subject}");
            Assert.NotEqual(new byte[SeatKey.SecretSize], ticket.Secret);
            return ticket;
        }

        var first = await Ask(Subjects.Invite, [(byte)OnlineBoard.Plane]);
        // Has to follow the invitation, since the code comes from its ticket; this ticket is then
        // the other seat of the same match.
        var second = await Ask(Subjects.Join, new WireWriter().Ascii(first.Code, InviteCode.Length).ToArray());
        await Ask(Subjects.Quick, [(byte)OnlineBoard.Cylinder]);

        var player = await rig.Player();
        // The third argument counts the moves already made, 0 here and 1 for the second seat, so
        // these two calls cannot change places.
        Assert.Equal(Answer.Ok, (await player.Client.MoveAsync(first, 0, 0, new WireCell(0, 5))).Item1);
        Assert.Equal(Answer.Ok, (await player.Client.MoveAsync(second, 0, 1, new WireCell(0, 6))).Item1);
    }

    [Fact]
    public async Task Seats_that_asked_once_each_do_not_grow_the_referees_memory_for_good()
    {
        await using var rig = await OnlineRig.Start(referees: 0);
        // The rig is started without referees so that this one, with its limit of 20, answers the
        // requests and its bucket count is the one to watch.
        await using var referee = new Referee.Referee(new Referee.RefereeOptions { Server = rig.Url, MaxRateBuckets = 20 }, Referee.ModelJudge.For, rig.Log.Enqueue);
        await referee.StartAsync();
        var player = await rig.Player();
        // A new match means a new seat, and the seat asks for its state a single time, so it has
        // no further use for a bucket.
        async Task AskOnceInANewMatch()
        {
            var (answer, ticket) = await player.Client.InviteAsync(OnlineBoard.Plane);
            Assert.Equal(Answer.Ok, answer);
            Assert.Equal(Answer.Ok, (await player.Client.StateAsync(ticket!)).Item1);
        }

        // Before, each seat that ever asked kept its bucket: 60 matches, 60 buckets, for as long as the referee ran.
        for (var k = 0; k < 60; k++)
        {
            await AskOnceInANewMatch();
        }

        // Each poll makes one more match before it reads the count, so the referee keeps getting
        // requests during the wait. After 60 matches the count must be at 40 or less, twice the
        // limit.
        await Until.Answer(async () => { await AskOnceInANewMatch(); return referee.RateBuckets; }, n => n <= 40, "the idle seats' buckets to go");

        // A seat that floods is still held to its rate.
        var (_, busy) = await player.Client.InviteAsync(OnlineBoard.Plane);
        // Eighty requests for one seat at once. One refusal among the answers is enough, because
        // how many get through first depends on timing.
        var answers = await Task.WhenAll(Enumerable.Range(0, 80).Select(_ => player.Client.StateAsync(busy!)));
        Assert.Contains(answers, a => a.Item1 == Answer.TooFast);
    }

    [Fact]
    public async Task Answers_aimed_at_the_inbox_a_player_will_use_next_do_not_answer_its_moves()
    {
        await using var rig = await OnlineRig.Guarded();
        var (a, b) = await rig.Pair(OnlineBoard.Plane);
        await using var hostile = new NatsConnection(new NatsOpts { Url = rig.Url, SerializerRegistry = NatsDefaultSerializerRegistry.Default });
        await hostile.ConnectAsync();

        // The hostile reads the players' replies, and aims the referee's refusals of its own junk at the inboxes that come next.
        var next = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        var sub = await hostile.SubscribeCoreAsync<byte[]>("_INBOX.>");
        var reading = Task.Run(async () =>
        {
            await foreach (var msg in sub.Msgs.ReadAllAsync())
            {
                var dot = msg.Subject.LastIndexOf('.');
                // The last part of the subject must be a number, and bodies of one byte or none
                // are passed over, so they do not move the expected number on.
                if (msg.Data is { Length: > 1 } && long.TryParse(msg.Subject.AsSpan(dot + 1), out var n))
                {
                    // Keeps the highest number seen plus one for each prefix: a reply at 7 stores
                    // 8, and a reply at 5 read afterwards leaves it at 8.
                    next.AddOrUpdate(msg.Subject[..dot], n + 1, (_, m) => Math.Max(m, n + 1));
                }
            }
        });
        await hostile.PingAsync();
        // One request from each player gives the reader a reply from which to learn that player's
        // inbox prefix.
        Assert.Equal(Answer.Ok, (await a.Client.StateAsync(a.Ticket!)).Item1);
        Assert.Equal(Answer.Ok, (await b.Client.StateAsync(b.Ticket!)).Item1);

        using var done = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var noMatch = new byte[SeatTicket.IdSize + SeatKey.SecretSize];
        var flood = Task.Run(async () =>
        {
            // Ends after 200,000 rounds, after twenty seconds or when the match below is over,
            // whichever comes first.
            for (var k = 0; k < 200_000 && !done.IsCancellationRequested; k++)
            {
                foreach (var (prefix, n) in next)
                {
                    // Spreads the aim over three numbers: with 8 expected next, the rounds go to
                    // 8, 9 and 10 in turn, so the guess may be off by a little and still hit.
                    await hostile.PublishAsync(Subjects.State, noMatch, replyTo: $"{prefix}.{n + (k % 3)}");
                }
            }
        });

        var answers = new List<Answer>();
        // Round k plays cells 2k and 100 + 2k, leaving gaps so that no five cells in a row end the
        // match early. For k = 3 these are 6 and 106, after which the second player has heard 7
        // moves and the first 8.
        for (var k = 0; k < 8; k++)
        {
            answers.Add(await a.Play(new WireCell(0, (ushort)(2 * k))));
            await Until.True(() => { b.Drain(); return b.Moves.Count == 2 * k + 1; }, "the first side's move to arrive");
            answers.Add(await b.Play(new WireCell(0, (ushort)(100 + (2 * k)))));
            await Until.True(() => { a.Drain(); return a.Moves.Count == 2 * k + 2; }, "the second side's move to arrive");
        }

        await done.CancelAsync();
        await flood;
        await sub.UnsubscribeAsync();
        await reading;
        // The answers are judged last, so that a wrong one does not leave the flood and the reader
        // running while the rig is taken down.
        Assert.All(answers, x => Assert.Equal(Answer.Ok, x));
    }
}
