using System.Collections.Concurrent;
using System.Security.Cryptography;
using Fivefold.Online;
using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.KeyValueStore;

namespace Fivefold.Referee;

public sealed record RefereeOptions
{
    public string Server { get; init; } = OnlineClient.DefaultServer;

    public string Name { get; init; } = "referee";

    /// <summary>Copies of each bucket in a cluster: 3 there, so a node lost loses nothing.</summary>
    public int Replicas { get; init; } = 1;

    /// <summary>Requests judged at once; more wait for their turn in the subscription.</summary>
    public int InFlight { get; init; } = 256;

    /// <summary>A seat's requests a second, and the burst it may spend at once.</summary>
    public double SeatRate { get; init; } = 20;

    public double SeatBurst { get; init; } = 40;

    /// <summary>Codes that open nothing, a second for this referee: guessing codes stays slow.</summary>
    public double BadCodeRate { get; init; } = 50;

    /// <summary>Seats' rate buckets kept before the idle ones (full again, so no different from new) are let go.</summary>
    public int MaxRateBuckets { get; init; } = 100_000;
}

/// <summary>
/// A referee of online matches: answers the game's requests in one queue group with its
/// siblings, keeps every match in a key-value bucket and changes it only by compare-and-set on
/// its revision, so two referees never both accept a move and one that dies loses nothing. Every
/// request is checked (its size, the seat's secret, the turn, the move's number, the cell, the
/// match not over, the seat's rate); what fails is refused or dropped and counted.
/// </summary>
public sealed class Referee : IAsyncDisposable
{
    public const int MaxRequest = 256;

    /// <summary>A quick-match player not heard from for this long no longer waits.</summary>
    public static readonly TimeSpan QuickStale = TimeSpan.FromSeconds(12);

    private const int CasTries = 8;

    private readonly RefereeOptions options;
    private readonly Func<OnlineBoard, IMatchJudge> newJudge;
    private readonly Action<string> log;
    private readonly ConcurrentDictionary<string, RateBucket> rates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, CachedJudge> judges = new(StringComparer.Ordinal);
    private readonly RateBucket badCodes;
    private readonly ConcurrentDictionary<string, byte> faults = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private NatsConnection? connection;
    private INatsKVStore? matches;
    private INatsKVStore? codes;
    private INatsKVStore? quick;
    private Task? loop;
    private Task? summaries;
    private int prunesRatesAt;
    private int rateCount;
    private int pruning;

    public Referee(RefereeOptions options, Func<OnlineBoard, IMatchJudge> newJudge, Action<string> log)
    {
        this.options = options;
        this.newJudge = newJudge;
        this.log = log;
        badCodes = new RateBucket(options.BadCodeRate, options.BadCodeRate);
        prunesRatesAt = options.MaxRateBuckets;
    }

    public Counters Counters { get; } = new();

    /// <summary>Seats whose rate is being kept.</summary>
    internal int RateBuckets => rates.Count;

    /// <summary>Connects, makes the buckets when they are missing, and starts answering in the queue group.</summary>
    public async Task StartAsync(CancellationToken ct = default)
    {
        // Asked again after a failed start (the service not up yet): the last try's connection goes.
        if (connection != null)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }

        connection = new NatsConnection(new NatsOpts
        {
            Url = options.Server,
            Name = options.Name,
            SerializerRegistry = NatsDefaultSerializerRegistry.Default,
            MaxReconnectRetry = -1,
            ReconnectWaitMin = TimeSpan.FromMilliseconds(100),
            ReconnectWaitMax = TimeSpan.FromSeconds(1),
            RequestTimeout = TimeSpan.FromSeconds(3),
            SubPendingChannelCapacity = 4096,
        });
        await connection.ConnectAsync().ConfigureAwait(false);
        var kv = new NatsKVContext(new NatsJSContext(connection));
        matches = await Bucket(kv, Subjects.MatchBucket, TimeSpan.FromHours(24), 4096, ct).ConfigureAwait(false);
        codes = await Bucket(kv, Subjects.CodeBucket, InviteCode.ValidFor, 512, ct).ConfigureAwait(false);
        quick = await Bucket(kv, Subjects.QuickBucket, TimeSpan.FromMinutes(15), 512, ct).ConfigureAwait(false);

        var sub = await connection.SubscribeCoreAsync<byte[]>(Subjects.AllRequests, Subjects.RefereeGroup,
            cancellationToken: stopping.Token).ConfigureAwait(false);
        // A round trip: the server has the subscription before anyone is told the referee is up.
        await connection.PingAsync(ct).ConfigureAwait(false);
        loop = Task.Run(() => Serve(sub), CancellationToken.None);
        summaries = Task.Run(Summaries, CancellationToken.None);
        log($"{options.Name}: judging at {options.Server}");
    }

    /// <summary>A bucket of one value a key; <paramref name="maxValue"/> counts the message's headers too.</summary>
    private async Task<INatsKVStore> Bucket(NatsKVContext kv, string name, TimeSpan maxAge, int maxValue, CancellationToken ct)
    {
        var config = new NatsKVConfig(name)
        {
            History = 1,
            MaxAge = maxAge,
            MaxValueSize = maxValue,
            NumberOfReplicas = options.Replicas,
            Storage = NatsKVStorageType.File,
        };

        // Several referees start at once: a bucket made meanwhile by another is taken as it is.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await kv.CreateOrUpdateStoreAsync(config, ct).ConfigureAwait(false);
            }
            catch (NatsJSException) when (attempt < 60)
            {
                // A cluster's JetStream takes a few seconds to choose its leader.
                await Task.Delay(250, ct).ConfigureAwait(false);
            }
        }
    }

    private async Task Serve(INatsSub<byte[]> sub)
    {
        using var gate = new SemaphoreSlim(options.InFlight);
        try
        {
            await foreach (var msg in sub.Msgs.ReadAllAsync(stopping.Token).ConfigureAwait(false))
            {
                await gate.WaitAsync(stopping.Token).ConfigureAwait(false);
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await Handle(msg).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is NatsException or OperationCanceledException or TimeoutException)
                    {
                        // The service was unreachable for this request; the player asks again.
                        Counters.Count(Drop.Conflict);
                    }
                    catch (Exception e)
                    {
                        // A fault of the referee's own: one line per kind of fault, not per request.
                        if (faults.TryAdd(e.GetType().Name + e.Message, 0))
                        {
                            log($"{options.Name}: fault while judging: {e}");
                        }
                    }
                    finally
                    {
                        gate.Release();
                    }
                }, CancellationToken.None);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            await sub.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task Summaries()
    {
        try
        {
            while (true)
            {
                await Task.Delay(Counters.SummaryEvery, stopping.Token).ConfigureAwait(false);
                if (Counters.Summary() is { } line)
                {
                    log($"{options.Name}: {line}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // ---- requests ----

    private async Task Handle(NatsMsg<byte[]> msg)
    {
        var data = msg.Data ?? [];
        if (data.Length > MaxRequest)
        {
            Counters.Count(Drop.TooLarge);
            return;
        }

        var op = msg.Subject.AsSpan(Subjects.Requests.Length).ToString();
        if (op != "hello" && string.IsNullOrEmpty(msg.ReplyTo))
        {
            Counters.Count(Drop.NoReplySubject);
            return;
        }

        // A reply is published with the referee's rights: aimed at a bucket, the JetStream API or a
        // seat's subject it would be the referee's own write. Games reply to inboxes only.
        if (!string.IsNullOrEmpty(msg.ReplyTo) && !IsInbox(msg.ReplyTo))
        {
            Counters.Count(Drop.BadReplySubject);
            return;
        }

        byte[]? reply = op switch
        {
            "invite" => await Invite(data).ConfigureAwait(false),
            "join" => await Join(data).ConfigureAwait(false),
            "quick" => await Quick(data).ConfigureAwait(false),
            "cancel" or "move" or "state" or "hello" or "rematch" or "leave" => await SeatRequest(op, data).ConfigureAwait(false),
            _ => Unknown(),
        };
        if (reply != null && !string.IsNullOrEmpty(msg.ReplyTo))
        {
            await connection!.PublishAsync(msg.ReplyTo, reply).ConfigureAwait(false);
        }
    }

    /// <summary>An inbox of one requester: under the clients' inbox prefix, with no wildcard.</summary>
    private static bool IsInbox(string subject) =>
        subject.StartsWith(InboxPrefix, StringComparison.Ordinal) && subject.Length > InboxPrefix.Length &&
        subject.AsSpan(InboxPrefix.Length).IndexOfAny("*> \t\r\n") < 0;

    /// <summary>Where the NATS clients take their reply subjects by default (the game's among them).</summary>
    private const string InboxPrefix = "_INBOX.";

    private byte[]? Unknown()
    {
        Counters.Count(Drop.UnknownRequest);
        return null;
    }

    private byte[] Refuse(Drop why, Answer answer)
    {
        Counters.Count(why);
        return [(byte)answer];
    }

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The seat's secret a request brings after its fixed part, or null for a request of an earlier
    /// game without one (the referee makes it then). False when the request has another length.
    /// </summary>
    private static bool TryOwnSecret(byte[] data, int fixedPart, out byte[]? secret)
    {
        secret = data.Length == fixedPart + SeatKey.SecretSize ? data[fixedPart..] : null;
        return data.Length == fixedPart || secret != null;
    }

    /// <summary>
    /// A ticket as its reply carries it: a secret the requester brought is left out, since the reply
    /// goes to an inbox other players may read; a secret the referee made is the requester's only copy.
    /// </summary>
    private static byte[] TicketReply(SeatTicket ticket, bool ownSecret) =>
        (ownSecret ? ticket with { Secret = new byte[SeatKey.SecretSize] } : ticket).Encode();

    private async Task<byte[]?> Invite(byte[] data)
    {
        if (!TryOwnSecret(data, 1, out var own) || data[0] > 2)
        {
            return Refuse(Drop.Unreadable, Answer.BadRequest);
        }

        for (var attempt = 0; attempt < CasTries; attempt++)
        {
            var code = InviteCode.New();
            var (state, secret) = NewMatch((OnlineBoard)data[0], code, own);
            var id = RandomNumberGenerator.GetBytes(SeatTicket.IdSize);
            if (!(await codes!.TryCreateAsync(code, id).ConfigureAwait(false)).Success)
            {
                continue;
            }

            await matches!.CreateAsync(Hex(id), state.Encode()).ConfigureAwait(false);
            return TicketReply(new SeatTicket(id, secret, 0, state.Board, code, state.ExpiresUnix, MatchPhase.Waiting), own != null);
        }

        return Refuse(Drop.Conflict, Answer.Busy);
    }

    private static (MatchState, byte[]) NewMatch(OnlineBoard board, string code, byte[]? own)
    {
        var secret = own ?? SeatKey.NewSecret();
        var state = new MatchState
        {
            Board = board,
            Phase = MatchPhase.Waiting,
            CreatedUnix = Now,
            ExpiresUnix = Now + (long)InviteCode.ValidFor.TotalSeconds,
            Code = code,
        };
        SeatKey.FromSecret(secret).Hash.CopyTo(state.KeyHashes[0]);
        return (state, secret);
    }

    private async Task<byte[]?> Join(byte[] data)
    {
        var r = new WireReader(data);
        if (!TryOwnSecret(data, InviteCode.Length, out var own) || !r.Ascii(InviteCode.Length, out var typed) || InviteCode.Normalize(typed) is not { } code)
        {
            return BadCode(Answer.NoSuchCode);
        }

        var entry = await codes!.TryGetEntryAsync<byte[]>(code).ConfigureAwait(false);
        if (!entry.Success || entry.Value.Value is not { Length: SeatTicket.IdSize } id)
        {
            return BadCode(Answer.NoSuchCode);
        }

        var (answer, ticket) = await TakeSecondSeat(id, own).ConfigureAwait(false);
        if (answer == Answer.Ok)
        {
            await codes.TryDeleteAsync(code).ConfigureAwait(false);
        }

        return answer == Answer.Ok ? TicketReply(ticket!, own != null) : answer == Answer.CodeExpired ? BadCode(answer) : Refuse(Drop.BadCode, answer);
    }

    private byte[]? BadCode(Answer answer)
    {
        // A guesser is slowed down: past the rate its tries get no answer at all.
        Counters.Count(Drop.BadCode);
        return badCodes.Take() ? [(byte)answer] : null;
    }

    /// <summary>Seats a second player in a waiting match, by compare-and-set; tells the first one.</summary>
    private async Task<(Answer, SeatTicket?)> TakeSecondSeat(byte[] id, byte[]? own)
    {
        var name = Hex(id);
        for (var attempt = 0; attempt < CasTries; attempt++)
        {
            var (state, revision) = await Read(name).ConfigureAwait(false);
            if (state == null)
            {
                return (Answer.NoSuchCode, null);
            }

            if (state.Phase != MatchPhase.Waiting)
            {
                return (state.Phase == MatchPhase.Cancelled ? Answer.CodeExpired : Answer.CodeTaken, null);
            }

            if (state.ExpiresUnix < Now)
            {
                return (Answer.CodeExpired, null);
            }

            // A secret that opens the first seat too would make both seats one.
            var secret = own ?? SeatKey.NewSecret();
            if (state.KeyOf(0).Admits(secret))
            {
                return (Answer.BadRequest, null);
            }

            SeatKey.FromSecret(secret).Hash.CopyTo(state.KeyHashes[1]);
            state.Phase = MatchPhase.Playing;
            if ((await matches!.TryUpdateAsync(name, state.Encode(), revision).ConfigureAwait(false)).Success)
            {
                await Push(state.KeyOf(0), EventKind.Started, game: state.Game).ConfigureAwait(false);
                return (Answer.Ok, new SeatTicket(id, secret, 1, state.Board, state.Code, state.ExpiresUnix, MatchPhase.Playing));
            }

            Counters.Count(Drop.Conflict);
        }

        return (Answer.Busy, null);
    }

    private async Task<byte[]?> Quick(byte[] data)
    {
        if (!TryOwnSecret(data, 1, out var own) || data[0] > 2)
        {
            return Refuse(Drop.Unreadable, Answer.BadRequest);
        }

        var board = (OnlineBoard)data[0];
        var slot = QuickKey(board);
        for (var attempt = 0; attempt < CasTries; attempt++)
        {
            var entry = await quick!.TryGetEntryAsync<byte[]>(slot).ConfigureAwait(false);
            var waiting = entry.Success && entry.Value.Value is { Length: SeatTicket.IdSize + 8 } v ? v : null;
            if (waiting != null && BitConverter.ToInt64(waiting, SeatTicket.IdSize) >= Now - (long)QuickStale.TotalSeconds)
            {
                // Someone waits: the slot is taken from the queue by compare-and-set, then the seat.
                if (!(await quick.TryDeleteAsync(slot, new NatsKVDeleteOpts { Revision = entry.Value.Revision }).ConfigureAwait(false)).Success)
                {
                    Counters.Count(Drop.Conflict);
                    continue;
                }

                var (answer, ticket) = await TakeSecondSeat(waiting[..SeatTicket.IdSize], own).ConfigureAwait(false);
                if (answer == Answer.Ok)
                {
                    return TicketReply(ticket!, own != null);
                }

                continue;
            }

            // Nobody (or a player gone quiet) waits: this one does, in a match of its own.
            var (state, secret) = NewMatch(board, "", own);
            var id = RandomNumberGenerator.GetBytes(SeatTicket.IdSize);
            var mark = Slot(id);
            var put = entry.Success
                ? await quick.TryUpdateAsync(slot, mark, entry.Value.Revision).ConfigureAwait(false)
                : await quick.TryCreateAsync(slot, mark).ConfigureAwait(false);
            if (!put.Success)
            {
                Counters.Count(Drop.Conflict);
                continue;
            }

            await matches!.CreateAsync(Hex(id), state.Encode()).ConfigureAwait(false);
            return TicketReply(new SeatTicket(id, secret, 0, board, "", state.ExpiresUnix, MatchPhase.Waiting), own != null);
        }

        return Refuse(Drop.Conflict, Answer.Busy);
    }

    private static string QuickKey(OnlineBoard board) => "board" + (int)board;

    private static byte[] Slot(byte[] id)
    {
        var mark = new byte[SeatTicket.IdSize + 8];
        id.CopyTo(mark, 0);
        BitConverter.TryWriteBytes(mark.AsSpan(SeatTicket.IdSize), Now);
        return mark;
    }

    private async Task<byte[]?> SeatRequest(string op, byte[] data)
    {
        var r = new WireReader(data);
        if (!r.Bytes(SeatTicket.IdSize, out var idSpan) || !r.Bytes(SeatKey.SecretSize, out var secretSpan))
        {
            return Refuse(Drop.Unreadable, Answer.BadRequest);
        }

        var id = idSpan.ToArray();
        var secret = secretSpan.ToArray();
        int game = 0, number = 0;
        WireCell cell = default;
        var readable = op switch
        {
            "move" => r.UInt16(out var g) & r.UInt16(out var n) & r.Cell(out cell) && (game = g) >= 0 && (number = n) >= 0,
            "rematch" => r.UInt16(out var g2) && (game = g2) >= 0,
            _ => true,
        };
        if (!readable || r.Remaining != 0)
        {
            return Refuse(Drop.Unreadable, Answer.BadRequest);
        }

        var name = Hex(id);
        for (var attempt = 0; attempt < CasTries; attempt++)
        {
            var (state, revision) = await Read(name).ConfigureAwait(false);
            if (state == null)
            {
                return Refuse(Drop.NoSuchMatch, Answer.NoSuchMatch);
            }

            var seat = state.SeatOf(secret);
            if (seat < 0)
            {
                return Refuse(Drop.NotYourSeat, Answer.NotYourSeat);
            }

            if (attempt == 0 && !RateOf(name + seat).Take())
            {
                return op == "hello" ? null : Refuse(Drop.TooFast, Answer.TooFast);
            }

            var (reply, changed, after) = op switch
            {
                "state" => (state.EncodeView(seat), false, null),
                "hello" => await Hello(name, state, seat).ConfigureAwait(false),
                "cancel" => Cancel(state, seat),
                "leave" => Leave(state, seat),
                "rematch" => Rematch(state, seat, game),
                _ => Move(name, state, seat, game, number, cell),
            };
            if (!changed)
            {
                return reply;
            }

            if ((await matches!.TryUpdateAsync(name, state.Encode(), revision).ConfigureAwait(false)).Success)
            {
                if (after != null)
                {
                    await after().ConfigureAwait(false);
                }

                if (op == "cancel")
                {
                    await Withdraw(state, id).ConfigureAwait(false);
                }

                return reply;
            }

            // Another referee changed the match meanwhile: judge again on what it wrote.
            judges.TryRemove(name, out _);
            Counters.Count(Drop.Conflict);
        }

        return Refuse(Drop.Conflict, Answer.Busy);
    }

    /// <summary>
    /// A seat's bucket. One is kept for every seat that ever asked, so past a bound the full ones
    /// go: a full bucket is what a new one would be, and only a seat asking often keeps its own.
    /// </summary>
    private RateBucket RateOf(string seat)
    {
        if (rates.TryGetValue(seat, out var kept))
        {
            return kept;
        }

        var made = new RateBucket(options.SeatRate, options.SeatBurst);
        var bucket = rates.GetOrAdd(seat, made);
        if (bucket == made && Interlocked.Increment(ref rateCount) > Volatile.Read(ref prunesRatesAt) && Interlocked.Exchange(ref pruning, 1) == 0)
        {
            foreach (var entry in rates)
            {
                if (entry.Value.Full && rates.TryRemove(entry))
                {
                    Interlocked.Decrement(ref rateCount);
                }
            }

            // The next look waits until as many again are kept, so seats that all ask often cost no look a request.
            Volatile.Write(ref prunesRatesAt, Math.Max(options.MaxRateBuckets, 2 * Volatile.Read(ref rateCount)));
            Volatile.Write(ref pruning, 0);
        }

        return bucket;
    }

    private async Task<(byte[]?, bool, Func<Task>?)> Hello(string name, MatchState state, int seat)
    {
        if (state.Phase == MatchPhase.Waiting)
        {
            // A quick-match player still waiting keeps its place in the queue.
            if (state.Code.Length == 0)
            {
                var slot = QuickKey(state.Board);
                var entry = await quick!.TryGetEntryAsync<byte[]>(slot).ConfigureAwait(false);
                if (entry.Success && entry.Value.Value is { Length: SeatTicket.IdSize + 8 } v && Hex(v.AsSpan(0, SeatTicket.IdSize)) == name)
                {
                    await quick.TryUpdateAsync(slot, Slot(v[..SeatTicket.IdSize]), entry.Value.Revision).ConfigureAwait(false);
                }
            }

            return (null, false, null);
        }

        await Push(state.KeyOf(1 - seat), EventKind.Present, game: state.Game).ConfigureAwait(false);
        return (null, false, null);
    }

    private (byte[]?, bool, Func<Task>?) Cancel(MatchState state, int seat)
    {
        if (state.Phase != MatchPhase.Waiting || seat != 0)
        {
            return (Refuse(Drop.MatchOver, Answer.NotWaiting), false, null);
        }

        state.Phase = MatchPhase.Cancelled;
        return ([(byte)Answer.Ok], true, null);
    }

    private async Task Withdraw(MatchState state, byte[] id)
    {
        if (state.Code.Length > 0)
        {
            await codes!.TryDeleteAsync(state.Code).ConfigureAwait(false);
            return;
        }

        var slot = QuickKey(state.Board);
        var entry = await quick!.TryGetEntryAsync<byte[]>(slot).ConfigureAwait(false);
        if (entry.Success && entry.Value.Value is { Length: SeatTicket.IdSize + 8 } v && v.AsSpan(0, SeatTicket.IdSize).SequenceEqual(id))
        {
            await quick.TryDeleteAsync(slot, new NatsKVDeleteOpts { Revision = entry.Value.Revision }).ConfigureAwait(false);
        }
    }

    private (byte[]?, bool, Func<Task>?) Leave(MatchState state, int seat)
    {
        if ((state.LeftMask & (1 << seat)) != 0)
        {
            return ([(byte)Answer.Ok], false, null);
        }

        state.LeftMask |= 1 << seat;
        if (state.Phase == MatchPhase.Waiting)
        {
            state.Phase = MatchPhase.Cancelled;
        }
        else if (state.Phase == MatchPhase.Playing)
        {
            state.Phase = MatchPhase.Over;
        }

        var other = state.KeyOf(1 - seat);
        var game = state.Game;
        return ([(byte)Answer.Ok], true, () => Push(other, EventKind.Left, game: game));
    }

    private (byte[]?, bool, Func<Task>?) Rematch(MatchState state, int seat, int game)
    {
        if (state.Phase != MatchPhase.Over || state.LeftMask != 0 || game != state.Game)
        {
            return (Refuse(Drop.OutOfOrder, Answer.OutOfOrder), false, null);
        }

        if ((state.RematchMask & (1 << seat)) != 0)
        {
            return ([(byte)Answer.Ok], false, null);
        }

        state.RematchMask |= 1 << seat;
        var k0 = state.KeyOf(0);
        var k1 = state.KeyOf(1);
        if (state.RematchMask != 3)
        {
            var mask = state.RematchMask;
            return ([(byte)Answer.Ok], true, () => Push(seat == 0 ? k1 : k0, EventKind.RematchAsked, game: game, mask: mask));
        }

        state.Game++;
        state.RematchMask = 0;
        state.Moves.Clear();
        state.Result = 0;
        state.Phase = MatchPhase.Playing;
        var next = state.Game;
        return ([(byte)Answer.Ok], true, async () =>
        {
            await Push(k0, EventKind.NewGame, game: next).ConfigureAwait(false);
            await Push(k1, EventKind.NewGame, game: next).ConfigureAwait(false);
        }
        );
    }

    private (byte[]?, bool, Func<Task>?) Move(string name, MatchState state, int seat, int game, int number, WireCell cell)
    {
        var side = seat + 1;

        // The same move asked again (its answer was lost) is answered as before.
        if (game == state.Game && number < state.Moves.Count && state.Moves[number] == cell && number % 2 == seat)
        {
            var result = number == state.Moves.Count - 1 ? state.Result : (byte)0;
            return (Ok(new AcceptedMove(game, number, side, cell, result)), false, null);
        }

        if (state.Phase != MatchPhase.Playing)
        {
            return (Refuse(Drop.MatchOver, Answer.MatchOver), false, null);
        }

        if (game != state.Game || number != state.Moves.Count)
        {
            return (Refuse(Drop.OutOfOrder, Answer.OutOfOrder), false, null);
        }

        if (side != state.SideToMove)
        {
            return (Refuse(Drop.NotYourTurn, Answer.NotYourTurn), false, null);
        }

        var judge = JudgeFor(name, state);
        var judgement = judge.Play(cell, out var after);
        if (judgement != Judgement.Played)
        {
            // The judge may have been left part-way; the next request builds it again.
            judges.TryRemove(name, out _);
            return judgement switch
            {
                Judgement.Taken => (Refuse(Drop.CellTaken, Answer.CellTaken), false, null),
                Judgement.NoSuchCell => (Refuse(Drop.NoSuchCell, Answer.NoSuchCell), false, null),
                _ => (Refuse(Drop.MatchOver, Answer.MatchOver), false, null),
            };
        }

        state.Moves.Add(cell);
        state.Result = after;
        if (after != 0)
        {
            state.Phase = MatchPhase.Over;
        }

        judges[name] = new CachedJudge(state.Game, state.Moves.Count, judge);
        var accepted = new AcceptedMove(game, number, side, cell, after);
        var other = state.KeyOf(1 - seat);
        return (Ok(accepted), true, async () =>
        {
            Counters.CountAccepted();
            await Push(other, EventKind.Moved, accepted).ConfigureAwait(false);
        }
        );
    }

    /// <summary>The judge of the match's current game after its moves: kept from the last move when it is that one, else played again.</summary>
    private IMatchJudge JudgeFor(string name, MatchState state)
    {
        if (judges.TryRemove(name, out var cached) && cached.Game == state.Game && cached.Judge.Count == state.Moves.Count)
        {
            return cached.Judge;
        }

        if (judges.Count > 50_000)
        {
            judges.Clear();
        }

        var judge = newJudge(state.Board);
        foreach (var m in state.Moves)
        {
            judge.Play(m, out _);
        }

        return judge;
    }

    private static byte[] Ok(AcceptedMove m)
    {
        var w = new WireWriter().Byte((byte)Answer.Ok);
        m.Write(w);
        return w.ToArray();
    }

    private async Task Push(SeatKey key, EventKind kind, AcceptedMove move = default, int game = 0, int mask = 0) =>
        await connection!.PublishAsync(key.EventSubject, SeatEvent.Encode(key, kind, move, game, mask)).ConfigureAwait(false);

    private async Task<(MatchState?, ulong)> Read(string name)
    {
        var entry = await matches!.TryGetEntryAsync<byte[]>(name).ConfigureAwait(false);
        return entry.Success && entry.Value.Value is { } bytes && MatchState.Decode(bytes) is { } s ? (s, entry.Value.Revision) : (null, 0);
    }

    private static string Hex(ReadOnlySpan<byte> id) => Convert.ToHexStringLower(id);

    /// <summary>Stops answering at once; what is in flight is dropped, as when the process is killed.</summary>
    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        if (connection != null)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }

        foreach (var t in new[] { loop, summaries })
        {
            if (t != null)
            {
                await t.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }

        stopping.Dispose();
    }

    private sealed record CachedJudge(int Game, int Count, IMatchJudge Judge);

    /// <summary>A token bucket: <c>rate</c> tokens a second, at most <c>burst</c> saved.</summary>
    private sealed class RateBucket(double rate, double capacity)
    {
        private readonly Lock gate = new();
        private readonly double burst = capacity;
        private double tokens = capacity;
        private long last = Environment.TickCount64;

        /// <summary>Refilled to its burst: nothing of the seat's past asking is left in it.</summary>
        public bool Full
        {
            get
            {
                lock (gate)
                {
                    return tokens + (Environment.TickCount64 - last) / 1000.0 * rate >= burst;
                }
            }
        }

        public bool Take()
        {
            lock (gate)
            {
                var now = Environment.TickCount64;
                tokens = Math.Min(burst, tokens + (now - last) / 1000.0 * rate);
                last = now;
                if (tokens < 1)
                {
                    return false;
                }

                tokens -= 1;
                return true;
            }
        }
    }
}
