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
        var before = await store.GetEntryAsync<byte[]>(a.Ticket!.MatchName);

        await using var hostile = new NatsConnection(new NatsOpts { Url = rig.Url, SerializerRegistry = NatsDefaultSerializerRegistry.Default });
        await hostile.ConnectAsync();
        var referee = rig.Referees[0];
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
        var noMatch = new byte[SeatTicket.IdSize + SeatKey.SecretSize];
        foreach (var target in targets)
        {
            await hostile.PublishAsync(Subjects.State, noMatch, replyTo: target);
            await hostile.PublishAsync(Subjects.Move, new byte[] { 1, 2, 3 }, replyTo: target);
        }

        await hostile.PingAsync();
        await Until.True(() => referee.Counters.Dropped - droppedBefore >= 2 * targets.Length, "the requests to be judged");

        var after = await store.GetEntryAsync<byte[]>(a.Ticket.MatchName);
        Assert.Equal(before.Revision, after.Revision);
        Assert.Equal(0, a.Client.DroppedEvents);
        Assert.Equal(Answer.Ok, await b.Play(new WireCell(0, 12)));
        await Until.True(() => { a.Drain(); return a.Moves.Count == 2; }, "the next move to arrive");
    }
}
