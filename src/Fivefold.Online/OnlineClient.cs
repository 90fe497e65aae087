using System.Security.Cryptography;
using NATS.Client.Core;

namespace Fivefold.Online;

/// <summary>
/// A game's connection to the online service: requests to the referees and the events of its
/// seat. The connection comes back by itself after a drop (a new network, a sleeping laptop);
/// subscriptions are renewed with it. Requests that get no answer (no referee, a lost reply)
/// come back as <see cref="Answer.Busy"/>, and a move asked again is answered as before.
/// </summary>
public sealed class OnlineClient : IAsyncDisposable
{
    public const string DefaultServer = "nats://127.0.0.1:4222";

    /// <summary>A request is given up after this long; the caller may ask again.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(3);

    private readonly NatsConnection connection;
    private readonly CancellationTokenSource closing = new();
    private long droppedEvents;

    public OnlineClient(string url, string name = "fivefold")
    {
        Url = url;
        connection = new NatsConnection(new NatsOpts
        {
            Url = url,
            Name = name,
            SerializerRegistry = NatsDefaultSerializerRegistry.Default,
            MaxReconnectRetry = -1,
            ReconnectWaitMin = TimeSpan.FromMilliseconds(100),
            ReconnectWaitMax = TimeSpan.FromSeconds(2),
            ReconnectJitter = TimeSpan.FromMilliseconds(100),
            ConnectTimeout = TimeSpan.FromSeconds(3),
            RequestTimeout = RequestTimeout,
            PingInterval = TimeSpan.FromSeconds(5),
            MaxPingOut = 2,
            RetryOnInitialConnect = false,
            NoRandomize = true,
        });
        connection.ConnectionOpened += (_, _) =>
        {
            ConnectionChanged?.Invoke(true);
            return ValueTask.CompletedTask;
        };
        connection.ConnectionDisconnected += (_, _) =>
        {
            ConnectionChanged?.Invoke(false);
            return ValueTask.CompletedTask;
        };
    }

    public string Url { get; }

    public NatsConnection Connection => connection;

    public bool IsConnected => connection.ConnectionState == NatsConnectionState.Open;

    /// <summary>True when the connection opens (again), false when it drops. Raised on a pool thread.</summary>
    public event Action<bool>? ConnectionChanged;

    /// <summary>Events on this seat's subject that were not the referees' (bad tag, unreadable) and were dropped.</summary>
    public long DroppedEvents => Interlocked.Read(ref droppedEvents);

    /// <summary>
    /// Whether <paramref name="text"/> is a server address the game can use: nats:// or tls://, a host,
    /// an optional port, no path; or several such, separated by commas (the nodes of a cluster, tried
    /// in that order). <paramref name="url"/> is it as it will be stored.
    /// </summary>
    public static bool IsServerAddress(string? text, out string url)
    {
        url = "";
        var parts = (text ?? "").Split(',', StringSplitOptions.TrimEntries);
        var checkedParts = new List<string>(parts.Length);
        foreach (var p in parts)
        {
            if (!IsOneAddress(p, out var one))
            {
                return false;
            }

            checkedParts.Add(one);
        }

        url = string.Join(',', checkedParts);
        return true;
    }

    private static bool IsOneAddress(string t, out string url)
    {
        url = "";
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) || uri.Scheme is not ("nats" or "tls") || uri.Host.Length == 0 ||
            uri.AbsolutePath is not ("" or "/") || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.Port is 0 or > 65535)
        {
            return false;
        }

        url = t.TrimEnd('/');
        return true;
    }

    public async Task ConnectAsync(CancellationToken ct = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
    }

    public Task<(Answer, SeatTicket?)> InviteAsync(OnlineBoard board, CancellationToken ct = default) =>
        TakeSeatAsync(Subjects.Invite, new WireWriter().Byte((byte)board), ct);

    public Task<(Answer, SeatTicket?)> JoinAsync(string code, CancellationToken ct = default) =>
        TakeSeatAsync(Subjects.Join, new WireWriter().Ascii(code, InviteCode.Length), ct);

    /// <summary>Waits in the queue for <paramref name="board"/>, or takes the seat of the player waiting there.</summary>
    public Task<(Answer, SeatTicket?)> QuickAsync(OnlineBoard board, CancellationToken ct = default) =>
        TakeSeatAsync(Subjects.Quick, new WireWriter().Byte((byte)board), ct);

    /// <summary>
    /// Asks for a seat with a secret made here: the request reaches only the referees, while a reply
    /// travels on an inbox that other players may be allowed to read, so the ticket comes back
    /// without it. A referee of an earlier version knows only the request without a secret (it
    /// answers the longer one as unreadable, or as no code); that one is then asked as before.
    /// </summary>
    private async Task<(Answer, SeatTicket?)> TakeSeatAsync(string subject, WireWriter request, CancellationToken ct)
    {
        var bare = request.ToArray();
        var secret = SeatKey.NewSecret();
        var reply = await AskAsync(subject, request.Bytes(secret).ToArray(), ct).ConfigureAwait(false);
        if (First(reply) is Answer.BadRequest or Answer.NoSuchCode)
        {
            return Seated(await AskAsync(subject, bare, ct).ConfigureAwait(false));
        }

        var (answer, ticket) = Seated(reply);
        return (answer, ticket is { } t && t.Secret.AsSpan().IndexOfAnyExcept((byte)0) < 0 ? t with { Secret = secret } : ticket);
    }

    /// <summary>Withdraws a waiting invitation or quick match.</summary>
    public async Task<Answer> CancelAsync(SeatTicket seat, CancellationToken ct = default) =>
        First(await AskAsync(Subjects.Cancel, SeatRequest(seat).ToArray(), ct).ConfigureAwait(false));

    public async Task<(Answer, AcceptedMove)> MoveAsync(SeatTicket seat, int game, int number, WireCell cell, CancellationToken ct = default)
    {
        var reply = await AskAsync(Subjects.Move, SeatRequest(seat).UInt16(game).UInt16(number).Cell(cell).ToArray(), ct).ConfigureAwait(false);
        var answer = First(reply);
        if (answer != Answer.Ok)
        {
            return (answer, default);
        }

        var r = new WireReader(reply.AsSpan(1));
        return AcceptedMove.TryRead(ref r, out var m) ? (Answer.Ok, m) : (Answer.BadRequest, default);
    }

    public async Task<(Answer, MatchView?)> StateAsync(SeatTicket seat, CancellationToken ct = default)
    {
        var reply = await AskAsync(Subjects.State, SeatRequest(seat).ToArray(), ct).ConfigureAwait(false);
        var answer = First(reply);
        return answer != Answer.Ok ? (answer, null) : MatchView.Decode(reply) is { } v ? (Answer.Ok, v) : (Answer.BadRequest, null);
    }

    public async Task<Answer> RematchAsync(SeatTicket seat, int game, CancellationToken ct = default) =>
        First(await AskAsync(Subjects.Rematch, SeatRequest(seat).UInt16(game).ToArray(), ct).ConfigureAwait(false));

    public async Task<Answer> LeaveAsync(SeatTicket seat, CancellationToken ct = default) =>
        First(await AskAsync(Subjects.Leave, SeatRequest(seat).ToArray(), ct).ConfigureAwait(false));

    /// <summary>Tells the other player (through a referee) that this one is still here; no answer.</summary>
    public async Task HelloAsync(SeatTicket seat)
    {
        try
        {
            await connection.PublishAsync(Subjects.Hello, SeatRequest(seat).ToArray()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NatsException or OperationCanceledException or TimeoutException)
        {
            // Greetings are sent again shortly; one lost while disconnected changes nothing.
        }
    }

    /// <summary>Hands every event the referees push to <paramref name="seat"/> to <paramref name="handle"/>, on a pool thread, until cancelled.</summary>
    public Task WatchAsync(SeatTicket seat, Action<SeatEvent> handle, CancellationToken ct)
    {
        var key = seat.Key;
        var subject = key.EventSubject;
        var started = new TaskCompletionSource();
        var loop = Task.Run(async () =>
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, closing.Token);
            try
            {
                await using var sub = await connection.SubscribeCoreAsync<byte[]>(subject, cancellationToken: linked.Token).ConfigureAwait(false);

                // A round trip: the server has the subscription before the seat is taken as watched,
                // so an event pushed at once (the other player joining) is not lost. Bounded: on a
                // connection that just dropped the subscription comes back with it anyway.
                try
                {
                    using var pong = CancellationTokenSource.CreateLinkedTokenSource(linked.Token);
                    pong.CancelAfter(RequestTimeout);
                    await connection.PingAsync(pong.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is NatsException or TimeoutException || (e is OperationCanceledException && !linked.IsCancellationRequested))
                {
                }

                started.TrySetResult();
                await foreach (var msg in sub.Msgs.ReadAllAsync(linked.Token).ConfigureAwait(false))
                {
                    if (msg.Data is { } data && SeatEvent.Decode(key, data) is { } e)
                    {
                        handle(e);
                    }
                    else
                    {
                        Interlocked.Increment(ref droppedEvents);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                started.TrySetException(e);
            }
            finally
            {
                started.TrySetResult();
            }
        }, CancellationToken.None);
        return started.Task;
    }

    private static WireWriter SeatRequest(SeatTicket seat)
    {
        var w = new WireWriter();
        seat.WriteSeat(w);
        return w;
    }

    private static Answer First(byte[]? reply) =>
        reply is { Length: > 0 } && Enum.IsDefined((Answer)reply[0]) ? (Answer)reply[0] : reply == null ? Answer.Busy : Answer.BadRequest;

    private static (Answer, SeatTicket?) Seated(byte[]? reply)
    {
        var answer = First(reply);
        return answer != Answer.Ok ? (answer, null) : SeatTicket.Decode(reply) is { } t ? (Answer.Ok, t) : (Answer.BadRequest, null);
    }

    /// <summary>The referee's reply, or null when none came in time (no referee, or the connection down).</summary>
    private async Task<byte[]?> AskAsync(string subject, byte[] body, CancellationToken ct)
    {
        // While the connection is down a request waits for it to come back; the timeout bounds the whole wait.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct, closing.Token);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            // A reply subject nobody can guess: players may read every inbox, and the client's own
            // inboxes are numbered in turn, so an answer of the referees' to another player's junk
            // could be aimed at the next one and taken for this request's.
            var inbox = "_INBOX." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var sub = await connection.SubscribeCoreAsync<byte[]>(inbox, cancellationToken: timeout.Token)
                .ConfigureAwait(false);
            await using (sub.ConfigureAwait(false))
            {
                await connection.PublishAsync(subject, body, replyTo: inbox, cancellationToken: timeout.Token).ConfigureAwait(false);
                await foreach (var reply in sub.Msgs.ReadAllAsync(timeout.Token).ConfigureAwait(false))
                {
                    return reply.HasNoResponders ? null : reply.Data ?? [];
                }
            }

            return null;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e) when (e is NatsNoRespondersException or NatsNoReplyException or NatsException or TimeoutException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await closing.CancelAsync().ConfigureAwait(false);
        try
        {
            // A connection that is trying to come back may take its time to close; the game does not wait for it.
            await connection.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }

        closing.Dispose();
    }
}
