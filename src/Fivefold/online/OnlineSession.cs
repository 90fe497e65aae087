using System.Collections.Concurrent;
using Fivefold.Engine;
using Fivefold.Online;

namespace Fivefold;

/// <summary>Where the online session stands, for the lobby's and the match's lines.</summary>
public enum OnlineStatus
{
    Idle,
    Connecting,
    NoServer,
    NoReferee,

    /// <summary>An invitation is out: <see cref="OnlineSession.Code"/> is the code to pass on.</summary>
    Inviting,
    QuickWaiting,
    Joining,
    NoSuchCode,
    CodeExpired,
    CodeTaken,
    Playing,
}

/// <summary>Engine-wide online state: the running session, and the server the command line asked for.</summary>
public sealed class OnlineState
{
    public OnlineSession? Session { get; internal set; }

    /// <summary>The server for this run (from --server); the stored option otherwise.</summary>
    public string? ServerOverride { get; set; }

    /// <summary>What the command line asked the lobby to do at once.</summary>
    public OnlineStart? Start { get; set; }

    /// <summary>The code --join-code gave.</summary>
    public string? JoinCode { get; set; }

    /// <summary>Puts text on the system's clipboard; the window host sets it.</summary>
    public Action<string>? Clipboard { get; set; }
}

public enum OnlineStart
{
    Invite,
    Quick,
    JoinCode,
}

/// <summary>
/// The game's online session: one client to the service, the seat it was given, and the match as
/// the referees have accepted it. Network work runs off the main thread; what it brings back is
/// applied in the engine's frame, so the lobby and the match read plain fields. Every few seconds
/// it greets the other player through a referee; a player not heard from for a while is shown as
/// away. After a drop the connection comes back by itself and the match is read again.
/// </summary>
public sealed class OnlineSession : IEngineSystem
{
    public const string ServerKey = "OnlineServer";

    /// <summary>Greetings are sent this often; a player silent for <see cref="AwayAfter"/> is away.</summary>
    public static readonly TimeSpan HelloEvery = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan AwayAfter = TimeSpan.FromSeconds(7);

    /// <summary>The seat is kept this long for a player whose connection dropped.</summary>
    public static readonly TimeSpan ComeBackWithin = TimeSpan.FromMinutes(2);

    private readonly ConcurrentQueue<Action> applied = new();
    private readonly GameEngine engine;
    private readonly ILog log;
    private OnlineClient? client;
    private CancellationTokenSource? watch;

    // When the other player was last heard of, in UTC ticks: a greeting is noted on the thread it comes on.
    private long peerSeenTicks;
    private DateTime? downSince;
    private bool resyncing;

    private OnlineSession(GameEngine engine)
    {
        this.engine = engine;
        log = engine.Services.Log;
    }

    public OnlineStatus Status { get; private set; }

    public string Server { get; private set; } = OnlineClient.DefaultServer;

    public SeatTicket? Ticket { get; private set; }

    public string Code => Ticket?.Code ?? "";

    public OnlineBoard Board => Ticket?.Board ?? OnlineBoard.Plane;

    /// <summary>1 or 2: the side this player plays; 0 before a seat.</summary>
    public int LocalSide => Ticket?.Side ?? 0;

    public int Game { get; private set; }

    /// <summary>Every move of the current game the referees accepted, in order.</summary>
    public List<WireCell> Moves { get; } = [];

    /// <summary>0 going on, 1 or 2 the winning side, 3 a draw.</summary>
    public byte Result { get; private set; }

    /// <summary>This player's move sent and not yet accepted.</summary>
    public WireCell? Pending { get; private set; }

    public bool Connected => client?.IsConnected ?? false;

    public bool PeerLeft { get; private set; }

    public bool PeerPresent => Status == OnlineStatus.Playing && !PeerLeft && !Away(DateTime.UtcNow);

    /// <summary>Seconds left for this player to come back, while its connection is down; 0 otherwise.</summary>
    public double ComeBackSeconds => downSince is not { } t || Status != OnlineStatus.Playing ? 0 : Math.Max(0, (ComeBackWithin - (DateTime.UtcNow - t)).TotalSeconds);

    /// <summary>Seats that asked for another game.</summary>
    public int RematchMask { get; private set; }

    /// <summary>Changes with everything the screens show; they redraw when it does.</summary>
    public int Version { get; private set; }

    public static OnlineSession For(GameEngine engine)
    {
        var state = engine.Own<OnlineState>();
        if (state.Session == null)
        {
            state.Session = new OnlineSession(engine);
            engine.AddSystem(state.Session);
        }

        return state.Session;
    }

    public static OnlineSession? Current(GameEngine engine) => engine.Own<OnlineState>().Session;

    /// <summary>
    /// What arrives wakes a host that rests (see <see cref="Post"/>), so it needs a frame only for
    /// what the screens show by the clock: the other player turning away, the countdown of a
    /// dropped connection and its end. Any other host polls in frames.
    /// </summary>
    public float? NextDueIn
    {
        get
        {
            if (client == null)
            {
                return null;
            }

            if (!engine.PollsAtRest)
            {
                return 0.05f;
            }

            if (Status != OnlineStatus.Playing)
            {
                return null;
            }

            float? next = null;
            if (downSince != null)
            {
                // The line counts the seconds down: the next whole second, then the end of the wait.
                var left = (float)ComeBackSeconds;
                next = left - MathF.Floor(left) + 0.001f;
            }

            if (!PeerLeft && PeerSeen + AwayAfter - DateTime.UtcNow is { } untilAway && untilAway > TimeSpan.Zero)
            {
                var s = (float)untilAway.TotalSeconds + 0.001f;
                next = next is { } n && n <= s ? n : s;
            }

            return next;
        }
    }

    /// <summary>Whether a network thread brought something for the next frame.</summary>
    public bool PollAtRest() => !applied.IsEmpty;

    private DateTime PeerSeen => new(Interlocked.Read(ref peerSeenTicks), DateTimeKind.Utc);

    private bool Away(DateTime now) => now - PeerSeen >= AwayAfter;

    private void NotePeer(DateTime now) => Interlocked.Exchange(ref peerSeenTicks, now.Ticks);

    /// <summary>Hands what a network thread brought to the next frame, and wakes a host that rests.</summary>
    private void Post(Action a)
    {
        applied.Enqueue(a);
        engine.WakeHost();
    }

    /// <summary>The server to use: the command line's, else the stored option, else the default.</summary>
    public static string ServerFor(GameEngine engine)
    {
        var s = engine.Services.Settings;
        if (engine.Own<OnlineState>().ServerOverride is { } o)
        {
            return o;
        }

        return s.HasKey(ServerKey) && OnlineClient.IsServerAddress(s.GetString(ServerKey), out var url) ? url : OnlineClient.DefaultServer;
    }

    // ---- what the lobby asks ----

    public void Invite(OnlineBoard board) => Seat(OnlineStatus.Inviting, c => c.InviteAsync(board));

    public void Quick(OnlineBoard board) => Seat(OnlineStatus.QuickWaiting, c => c.QuickAsync(board));

    public void JoinCode(string typed)
    {
        if (InviteCode.Normalize(typed) is not { } code)
        {
            Set(OnlineStatus.NoSuchCode);
            return;
        }

        Seat(OnlineStatus.Joining, c => c.JoinAsync(code));
    }

    /// <summary>Withdraws a waiting invitation or quick match and closes the connection.</summary>
    public void Cancel()
    {
        var t = Ticket;
        Close(OnlineStatus.Idle, t != null && Status is OnlineStatus.Inviting or OnlineStatus.QuickWaiting ? c => c.CancelAsync(t) : null);
    }

    /// <summary>Leaves the match (the other player is told) and closes the connection.</summary>
    public void Leave()
    {
        var t = Ticket;
        Close(OnlineStatus.Idle, t != null && Status == OnlineStatus.Playing ? c => c.LeaveAsync(t) : null);
    }

    // ---- what the match asks ----

    /// <summary>Sends this player's move; it shows as pending until a referee accepts it.</summary>
    public bool Play(WireCell cell)
    {
        if (client is not { } c || Ticket is not { } t || Status != OnlineStatus.Playing || Pending != null || Result != 0 ||
            1 + Moves.Count % 2 != LocalSide)
        {
            return false;
        }

        Pending = cell;
        Version++;
        var (game, number) = (Game, Moves.Count);
        _ = Task.Run(async () =>
        {
            // No answer (a referee or the connection lost on the way): asked again, and answered as before when it was taken.
            for (var attempt = 0; attempt < 40; attempt++)
            {
                var (a, m) = await c.MoveAsync(t, game, number, cell).ConfigureAwait(false);
                if (a != Answer.Busy)
                {
                    Post(() => MoveAnswered(a, m, number));
                    return;
                }
            }

            Post(() => MoveAnswered(Answer.Busy, default, number));
        });
        return true;
    }

    public void Rematch()
    {
        if (client is { } c && Ticket is { } t && Status == OnlineStatus.Playing && Result != 0 && !PeerLeft)
        {
            RematchMask |= 1 << t.Seat;
            Version++;
            var game = Game;
            _ = Task.Run(async () => await c.RematchAsync(t, game).ConfigureAwait(false));
        }
    }

    // ---- the frame ----

    public void Update(GameEngine e)
    {
        while (applied.TryDequeue(out var a))
        {
            a();
        }

        if (client is not { } c || Ticket == null)
        {
            return;
        }

        var now = DateTime.UtcNow;
        // The drop is noted as the frame sees it: the client's own notice may come later.
        if (c.IsConnected)
        {
            downSince = null;
        }
        else if (downSince == null)
        {
            downSince = now;
            Version++;
        }

        if (Status == OnlineStatus.Playing && downSince is { } since && now - since >= ComeBackWithin)
        {
            log.Info("Online: the connection did not come back within two minutes; the match is left");
            Close(OnlineStatus.NoServer);
        }
    }

    // ---- within ----

    private void Seat(OnlineStatus waiting, Func<OnlineClient, Task<(Answer, SeatTicket?)>> ask)
    {
        Close(OnlineStatus.Connecting);
        Server = ServerFor(engine);
        var c = new OnlineClient(Server, "fivefold");
        client = c;
        c.ConnectionChanged += up => Post(() => ConnectionChanged(c, up));
        _ = Task.Run(async () =>
        {
            try
            {
                await c.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is NATS.Client.Core.NatsException or OperationCanceledException or TimeoutException)
            {
                Post(() =>
                {
                    if (client == c)
                    {
                        log.Info($"Online: no server answers at {Server}");
                        Close(OnlineStatus.NoServer);
                    }
                });
                return;
            }

            Post(() => Set(waiting == OnlineStatus.Joining ? OnlineStatus.Joining : OnlineStatus.Connecting));
            var (a, ticket) = await ask(c).ConfigureAwait(false);
            if (ticket != null)
            {
                watch = new CancellationTokenSource();
                await c.WatchAsync(ticket, ev => Heard(c, ev), watch.Token).ConfigureAwait(false);
            }

            Post(() => Seated(c, a, ticket, waiting));
        });
    }

    private void Seated(OnlineClient c, Answer a, SeatTicket? ticket, OnlineStatus waiting)
    {
        if (client != c)
        {
            return;
        }

        if (ticket == null)
        {
            log.Info($"Online: the referee answered {a}");
            Close(a switch
            {
                Answer.NoSuchCode => OnlineStatus.NoSuchCode,
                Answer.CodeExpired => OnlineStatus.CodeExpired,
                Answer.CodeTaken => OnlineStatus.CodeTaken,
                _ => OnlineStatus.NoReferee,
            });
            return;
        }

        Ticket = ticket;
        if (watch is { } w)
        {
            Greet(c, ticket, w.Token);
        }

        Game = 0;
        Moves.Clear();
        Result = 0;
        RematchMask = 0;
        PeerLeft = false;
        if (ticket.Phase == MatchPhase.Playing)
        {
            Begin();
        }
        else
        {
            Set(waiting);
            if (waiting == OnlineStatus.Inviting)
            {
                // The code goes on standard output too, so a script (or a friend at the terminal) can pass it on.
                Console.Out.WriteLine($"Invite code: {ticket.Code}");
                Console.Out.Flush();
                log.Info($"Online: invitation {ticket.Code} on the {ticket.Board}, valid for ten minutes");
            }
            else
            {
                log.Info($"Online: waiting for a quick match on the {ticket.Board}");
            }
        }
    }

    /// <summary>
    /// Greets the other player every <see cref="HelloEvery"/> from a pool thread while the seat is
    /// kept, so a match at rest runs no frames for it.
    /// </summary>
    private static void Greet(OnlineClient c, SeatTicket t, CancellationToken ct) => _ = Task.Run(async () =>
    {
        using var timer = new PeriodicTimer(HelloEvery);
        try
        {
            do
            {
                if (c.IsConnected)
                {
                    await c.HelloAsync(t).ConfigureAwait(false);
                }
            }
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
        }
    }, CancellationToken.None);

    /// <summary>
    /// An event of the seat, on the thread it came on. A greeting from a player already present
    /// is only noted: it changes nothing on screen, so it wakes no frame.
    /// </summary>
    private void Heard(OnlineClient c, SeatEvent e)
    {
        var now = DateTime.UtcNow;
        if (e.Kind == EventKind.Present && !Away(now))
        {
            NotePeer(now);
            return;
        }

        Post(() => Event(c, e));
    }

    private void Begin()
    {
        NotePeer(DateTime.UtcNow);
        Set(OnlineStatus.Playing);
        log.Info($"Online: the match begins on the {Board}; this player plays side {LocalSide}");
        Presets.Write(Board switch { OnlineBoard.Cylinder => BoardPreset.Cylinder, OnlineBoard.Cube => BoardPreset.Cube, _ => BoardPreset.Plane }, engine.Services.Settings);
        engine.Services.Settings.SetInt(SettingsKeys.AI, 2);
        engine.LoadScene(SceneNames.Online);
    }

    private void Event(OnlineClient c, SeatEvent e)
    {
        if (client != c)
        {
            return;
        }

        switch (e.Kind)
        {
            case EventKind.Started when Status is OnlineStatus.Inviting or OnlineStatus.QuickWaiting:
                Begin();
                break;
            case EventKind.Moved when e.Move.Game == Game:
                Take(e.Move);
                NotePeer(DateTime.UtcNow);
                break;
            case EventKind.Present:
                NotePeer(DateTime.UtcNow);
                break;
            case EventKind.Left:
                PeerLeft = true;
                log.Info("Online: the other player left the match");
                break;
            case EventKind.RematchAsked when e.Game == Game:
                RematchMask |= e.Mask;
                break;
            case EventKind.NewGame when e.Game > Game:
                NewGame(e.Game);
                break;
        }

        Version++;
    }

    private void NewGame(int game)
    {
        Game = game;
        Moves.Clear();
        Result = 0;
        RematchMask = 0;
        Pending = null;
        engine.LoadScene(SceneNames.Online);
    }

    private void Take(AcceptedMove m)
    {
        if (m.Number == Moves.Count)
        {
            Moves.Add(m.Cell);
            Result = m.Result;
        }
        else if (m.Number > Moves.Count)
        {
            // A move went missing on the way: the referees' state has it.
            Resync();
        }
    }

    private void MoveAnswered(Answer a, AcceptedMove m, int number)
    {
        Pending = null;
        Version++;
        if (a == Answer.Ok)
        {
            Take(m);
            return;
        }

        log.Info($"Online: move {number} refused ({a})");
        Resync();
    }

    private void ConnectionChanged(OnlineClient c, bool up)
    {
        if (client != c)
        {
            return;
        }

        Version++;
        if (!up)
        {
            downSince ??= DateTime.UtcNow;
            log.Info("Online: the connection dropped; trying to come back");
            return;
        }

        log.Info("Online: connected");
        Resync();
    }

    /// <summary>Reads the match as the referees keep it: events sent while away are gone.</summary>
    private void Resync()
    {
        if (client is not { } c || Ticket is not { } t || resyncing)
        {
            return;
        }

        resyncing = true;
        _ = Task.Run(async () =>
        {
            for (var attempt = 0; attempt < 20; attempt++)
            {
                var (a, view) = await c.StateAsync(t).ConfigureAwait(false);
                if (view != null)
                {
                    Post(() => Apply(c, view));
                    return;
                }

                if (a != Answer.Busy)
                {
                    break;
                }
            }

            Post(() => resyncing = false);
        });
    }

    private void Apply(OnlineClient c, MatchView view)
    {
        resyncing = false;
        if (client != c)
        {
            return;
        }

        if (view.Phase == MatchPhase.Playing && Status is OnlineStatus.Inviting or OnlineStatus.QuickWaiting)
        {
            Begin();
        }

        if (view.Game > Game)
        {
            NewGame(view.Game);
        }

        for (var k = Moves.Count; k < view.Moves.Count; k++)
        {
            Moves.Add(view.Moves[k]);
        }

        Result = view.Result;
        RematchMask = view.RematchMask;
        PeerLeft |= view.LeftMask != 0;
        Version++;
    }

    private void Set(OnlineStatus s)
    {
        Status = s;
        Version++;
    }

    /// <summary>Closes the connection after a last request, if any (nothing is awaited on the frame), and forgets the seat.</summary>
    public void Close(OnlineStatus status, Func<OnlineClient, Task<Answer>>? last = null)
    {
        watch?.Cancel();
        watch = null;
        if (client is { } c)
        {
            client = null;
            _ = Task.Run(async () =>
            {
                if (last != null)
                {
                    await last(c).ConfigureAwait(false);
                }

                await c.DisposeAsync().ConfigureAwait(false);
            });
        }

        Ticket = null;
        Pending = null;
        downSince = null;
        Moves.Clear();
        Result = 0;
        Set(status);
    }
}
