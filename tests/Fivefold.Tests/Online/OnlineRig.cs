using System.Collections.Concurrent;
using Fivefold.Online;
using Fivefold.Referee;

namespace Fivefold.Tests.Online;

/// <summary>One player through the real client: its seat, the events pushed to it, and the moves as it knows them.</summary>
public sealed class TestPlayer : IAsyncDisposable
{
    private readonly CancellationTokenSource watching = new();

    public TestPlayer(string url) => Client = new OnlineClient(url, "test-player");

    public OnlineClient Client { get; }

    public SeatTicket? Ticket { get; private set; }

    public ConcurrentQueue<SeatEvent> Events { get; } = new();

    /// <summary>The moves of the current game as this player has them: its own from the answers, the other's from the events.</summary>
    public List<WireCell> Moves { get; } = [];

    public byte Result { get; private set; }

    public int Game { get; private set; }

    public async Task Seat(SeatTicket ticket)
    {
        Ticket = ticket;
        await Client.WatchAsync(ticket, Events.Enqueue, watching.Token);
    }

    public async Task<(Answer, SeatTicket?)> Seated(Task<(Answer, SeatTicket?)> asked)
    {
        var (a, t) = await asked;
        if (a == Answer.Ok)
        {
            await Seat(t!);
        }

        return (a, t);
    }

    /// <summary>Plays the next move; no answer (a reply late on a loaded machine) is asked again, as a game does.</summary>
    public async Task<Answer> Play(WireCell cell)
    {
        var number = Moves.Count;
        var (a, m) = await Until.Answer(() => Client.MoveAsync(Ticket!, Game, number, cell), r => r.Item1 != Answer.Busy, $"an answer to move {number}");
        if (a == Answer.Ok)
        {
            Take(m);
        }

        return a;
    }

    /// <summary>Takes the match as the referees have it: after a reconnection, events sent meanwhile are gone.</summary>
    public async Task Resync()
    {
        var (a, view) = await Until.Answer(() => Client.StateAsync(Ticket!), r => r.Item1 == Answer.Ok, "the match's state");
        Game = view!.Game;
        Result = view.Result;
        Moves.Clear();
        Moves.AddRange(view.Moves);
        Drain();
    }

    /// <summary>Plays <paramref name="cell"/> as the next move, asking again while no referee answers (a node or a referee lost).</summary>
    public async Task PlaySurely(WireCell cell)
    {
        var number = Moves.Count;
        var (a, m) = await Until.Answer(() => Client.MoveAsync(Ticket!, Game, number, cell), r => r.Item1 != Answer.Busy, $"an answer to move {number}", 40);
        Assert.True(a == Answer.Ok, $"move {number} on {cell}: {a}");
        if (Moves.Count == number)
        {
            Moves.Add(m.Cell);
            Result = m.Result;
        }
    }

    /// <summary>Takes the pushed events in order; a move is taken only as the next one.</summary>
    public void Drain()
    {
        while (Events.TryDequeue(out var e))
        {
            if (e.Kind == EventKind.Moved && e.Move.Game == Game)
            {
                Take(e.Move);
            }
            else if (e.Kind == EventKind.NewGame && e.Game > Game)
            {
                Game = e.Game;
                Moves.Clear();
                Result = 0;
            }
        }
    }

    private void Take(AcceptedMove m)
    {
        if (m.Number == Moves.Count)
        {
            Moves.Add(m.Cell);
            Result = m.Result;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await watching.CancelAsync();
        await Client.DisposeAsync();
        watching.Dispose();
    }
}

/// <summary>Waits boundedly: until a condition holds, failing the test past the limit.</summary>
public static class Until
{
    public static async Task True(Func<bool> condition, string what, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            await Task.Delay(10);
        }
    }

    public static async Task<T> Answer<T>(Func<Task<T>> ask, Func<T, bool> done, string what, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var r = await ask();
            if (done(r))
            {
                return r;
            }

            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what} (last answer {r})");
            await Task.Delay(50);
        }
    }
}

/// <summary>A test's own service: nats-server and in-process referees, ended with the test.</summary>
public sealed class OnlineRig : IAsyncDisposable
{
    private readonly List<TestPlayer> players = [];

    private OnlineRig(TempFolder folder, NatsNode[] nodes)
    {
        Folder = folder;
        Nodes = nodes;
    }

    public TempFolder Folder { get; }

    public NatsNode[] Nodes { get; }

    public List<Referee.Referee> Referees { get; } = [];

    public ConcurrentQueue<string> Log { get; } = new();

    public string Url => user == null ? Nodes[0].Url : As(user);

    public static async Task<OnlineRig> Start(int referees = 1)
    {
        var folder = new TempFolder();
        var rig = new OnlineRig(folder, [NatsNode.Single(folder.Path)]);
        for (var k = 0; k < referees; k++)
        {
            await rig.AddReferee(rig.Url);
        }

        return rig;
    }

    public static async Task<OnlineRig> Cluster(string refereeServers)
    {
        var folder = new TempFolder();
        var rig = new OnlineRig(folder, NatsNode.Cluster(folder.Path));
        await rig.AddReferee(refereeServers.Replace("{1}", rig.Nodes[0].Url).Replace("{2}", rig.Nodes[1].Url).Replace("{3}", rig.Nodes[2].Url), replicas: 3);
        return rig;
    }

    /// <summary>The players' and the referees' accounts and rights of docs/SERVER.md, with these passwords.</summary>
    public const string PlayerUser = "player:play", RefereeUser = "referee:referee-test";

    private const string Accounts = """
        accounts {
            FIVEFOLD {
                jetstream: enabled
                users: [
                    { user: player, password: "play",
                      permissions: {
                          publish:   { allow: ["fivefold.v1.ref.>"] }
                          subscribe: { allow: ["fivefold.v1.seat.*", "_INBOX.>"] }
                      } }
                    { user: referee, password: "referee-test",
                      permissions: {
                          publish:   { allow: ["fivefold.v1.seat.>", "_INBOX.>", "$JS.API.>", "$KV.fivefold-matches.>", "$KV.fivefold-codes.>", "$KV.fivefold-quick.>"] }
                          subscribe: { allow: ["fivefold.v1.ref.>", "_INBOX.>", "$KV.>"] }
                      } }
                ]
            }
        }
        """;

    /// <summary>A service whose players have only the rights a public server gives them: <see cref="Url"/> is a player's.</summary>
    public static async Task<OnlineRig> Guarded()
    {
        var folder = new TempFolder();
        var rig = new OnlineRig(folder, [NatsNode.Single(folder.Path, Accounts)]) { user = PlayerUser };
        await rig.AddReferee(rig.As(RefereeUser));
        return rig;
    }

    private string? user;

    /// <summary>The first node's address with a user's name and password.</summary>
    public string As(string who) => $"nats://{who}@127.0.0.1:{Nodes[0].Port}";

    public string AllNodes => string.Join(',', Nodes.Select(n => n.Url));

    public async Task<Referee.Referee> AddReferee(string url, int replicas = 1)
    {
        var r = new Referee.Referee(new RefereeOptions { Server = url, Name = "referee-" + (Referees.Count + 1), Replicas = replicas }, ModelJudge.For, Log.Enqueue);
        await r.StartAsync();
        Referees.Add(r);
        return r;
    }

    public async Task<TestPlayer> Player(string? url = null)
    {
        var p = new TestPlayer(url ?? Url);
        await p.Client.ConnectAsync();
        players.Add(p);
        return p;
    }

    /// <summary>Two players seated in one match by an invitation on <paramref name="board"/>: the inviting one first.</summary>
    public async Task<(TestPlayer First, TestPlayer Second)> Pair(OnlineBoard board, string? url = null, string? secondUrl = null)
    {
        var a = await Player(url);
        var b = await Player(secondUrl ?? url);
        // No answer within the client's time (a loaded machine) is asked again, as a player would.
        var (ai, invite) = await a.Seated(Until.Answer(() => a.Client.InviteAsync(board), r => r.Item1 != Answer.Busy, "an answer to the invitation"));
        Assert.Equal(Answer.Ok, ai);
        var (bj, _) = await b.Seated(Until.Answer(() => b.Client.JoinAsync(invite!.Code), r => r.Item1 != Answer.Busy, "an answer to the join"));
        Assert.Equal(Answer.Ok, bj);
        await Until.True(() => a.Events.Any(e => e.Kind == EventKind.Started), "the inviting player to hear the match start");
        return (a, b);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }

        foreach (var r in Referees)
        {
            await r.DisposeAsync();
        }

        foreach (var n in Nodes)
        {
            n.Dispose();
        }

        Folder.Dispose();
    }
}
