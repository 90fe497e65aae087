using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Fivefold.Engine;

namespace Fivefold;

// The one shared match on top of the layer: seats, the preset sent on join, the match session's
// messages to and from the transport, the rematch, and a seat kept for a player whose connection dropped.
public abstract partial class NetLobbyManager
{
    private const float DiscoveryEverySeconds = 2f;
    private const float DiscoveredForgetSeconds = 6.5f;

    private readonly Dictionary<IPEndPoint, (DiscoveredHost Host, float First, float Seen)> discovered = new();
    private readonly Dictionary<IPAddress, float> answeredAt = new();
    private readonly HashSet<int> rematchAsks = new();
    private (string Host, int Port) joinedAddress = ("", 0);
    private bool matchStarted;
    private ulong seatToken;
    private float seatHeldUntil = float.NegativeInfinity;
    private float nextDiscovery;
    private int answersThisSecond;
    private float answerSecond = float.NegativeInfinity;

    /// <summary>A request the host accepted whose connection has not arrived yet: the seat is being taken.</summary>
    private (IPEndPoint From, float Until)? seatClaim;

    /// <summary>How long an accepted request holds the seat for a connection that never arrives.</summary>
    private const float SeatClaimSeconds = 10f;

    /// <summary>On the joining player: the host's welcome of this session was applied; another is not.</summary>
    private bool welcomed;

    /// <summary>The networked match controller of the loaded match scene, once it has started.</summary>
    internal Multimode? Match
    {
        get => match is { GameObject.IsDestroyed: false } ? match : null;
        set => match = value;
    }

    private Multimode? match;

    /// <summary>The side this peer plays: the host the first, the joining player the second.</summary>
    public int LocalSide => Role == NetRole.Host ? MatchController.FirstSide : Role == NetRole.Client ? MatchController.SecondSide : 0;

    /// <summary>Whether the other player is here: connected and ready in the match scene.</summary>
    public bool PeerPresent => Role == NetRole.Host ? AnyReadyPeer() : client is { isReady: true };

    // Asked every frame: a loop over the values, which allocates nothing (Any would box the enumerator).
    private bool AnyReadyPeer()
    {
        foreach (var c in connections.Values)
        {
            if (!c.IsLocal && c.isReady)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Seconds the host still keeps the seat of a player whose connection dropped; 0 when it keeps none.</summary>
    public float SeatHeldSeconds => MathF.Max(0f, seatHeldUntil - Time.Time);

    public bool AskedRematch(int side) => rematchAsks.Contains(side);

    /// <summary>Hosts that answered the last discovery requests, in the order they first answered; rebuilt only when it changes.</summary>
    public IReadOnlyList<DiscoveredHost> Discovered
    {
        get
        {
            if (discoveredList == null)
            {
                discoveredList = discovered.Values.OrderBy(d => d.First).Select(d => d.Host).ToList();
            }

            return discoveredList;
        }
    }

    private List<DiscoveredHost>? discoveredList;

    private void ResetMatchState()
    {
        matchStarted = false;
        seatToken = 0;
        seatHeldUntil = float.NegativeInfinity;
        rematchAsks.Clear();
        seatClaim = null;
        welcomed = false;
    }

    // ---- the host ----

    private NetAnswer AnswerRequest(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        if (Role != NetRole.Host)
        {
            return NetAnswer.Refuse((byte)NetRefusal.Full);
        }

        if (!NetProtocol.TryReadConnectRequest(data, out var key, out var token) || key != NetProtocol.ConnectionKey)
        {
            Log.Info($"Refused a connection from {from}: another version of the game");
            return NetAnswer.Refuse((byte)NetRefusal.Version);
        }

        // Requests that arrive in one poll are answered before any of their connections exists:
        // the first accepted one holds the seat until its connection comes or the claim runs out.
        var seated = connections.Values.Any(c => !c.IsLocal) || seatClaim is { } claim && claim.Until > Time.Time;
        var rejoins = matchStarted && SeatHeldSeconds > 0 && token == seatToken && token != 0;
        if (!seated && matchStarted && !rejoins && token != 0)
        {
            Log.Info($"Refused a connection from {from}: its seat has expired");
            return NetAnswer.Refuse((byte)NetRefusal.SeatExpired);
        }

        if (seated || (matchStarted && !rejoins))
        {
            Log.Info($"Refused a connection from {from}: the match already has two players");
            return NetAnswer.Refuse((byte)NetRefusal.Full);
        }

        seatClaim = (from, Time.Time + SeatClaimSeconds);
        return NetAnswer.Accept;
    }

    private void HostSeatsLocalPlayer(NetConnection local) => local.Side = MatchController.FirstSide;

    /// <summary>Whether a connection that has just arrived may take the seat: it was the one accepted, and nobody sits there.</summary>
    private bool TakesSeat(NetConnection conn, IPEndPoint remote)
    {
        var claimed = seatClaim is { } c && c.From.Address.Equals(remote.Address) && c.From.Port == remote.Port;
        var taken = connections.Values.Any(o => o != conn && o.Side == MatchController.SecondSide);
        if (claimed)
        {
            seatClaim = null;
        }

        return claimed && !taken;
    }

    private void HostSeatsRemotePlayer(NetConnection conn)
    {
        conn.Side = MatchController.SecondSide;
        if (seatToken == 0)
        {
            seatToken = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) | 1;
        }

        new Welcome(Math.Clamp(Settings.GetInt(SettingsKeys.Shape), 0, 2), conn.Side, seatToken).Write(writer);
        SendTo(conn, writer);
        SetStatus(NetStatus.Connected, conn.address);
        if (!matchStarted)
        {
            matchStarted = true;
            ServerChangeScene(playScene);
            return;
        }

        // Back within the time the seat was kept: this player alone loads the match, and the record follows once it is ready.
        seatHeldUntil = float.NegativeInfinity;
        SendTo(conn, writer.Begin(NetMsg.NotReady));
        SendSceneTo(conn, playScene);
    }

    private void HostPlayerReady(NetConnection conn)
    {
        if (conn.IsLocal || Match is not { } m)
        {
            return;
        }

        new RecordMessage(m.Record).Write(writer);
        SendTo(conn, writer);
        m.PeerArrived();
    }

    private void HostLostPlayer(NetConnection conn, NetDropCause cause)
    {
        if (conn.Side != MatchController.SecondSide)
        {
            return;
        }

        rematchAsks.Remove(MatchController.SecondSide);
        var m = Match;
        if (!matchStarted || m == null)
        {
            matchStarted = false;
            SetStatus(NetStatus.Waiting, networkPort.ToString(CultureInfo.InvariantCulture));
            return;
        }

        if (conn.Leaving || cause is NetDropCause.Closed or NetDropCause.LocalClose || m.gameOverState)
        {
            seatHeldUntil = float.NegativeInfinity;
            SetStatus(NetStatus.PeerLeft, "");
        }
        else
        {
            seatHeldUntil = Time.Time + NetProtocol.RejoinSeconds;
            SetStatus(NetStatus.PeerDropped, "");
        }

        m.PeerLeft();
    }

    /// <summary>Seconds until something the network shows changes by itself: a discovery request, a found host forgotten, the kept seat's countdown.</summary>
    private float? NextTimerIn()
    {
        var now = Time.Time;
        float? next = null;
        if (discovery != null)
        {
            next = Sooner(next, nextDiscovery - now);
            foreach (var entry in discovered.Values)
            {
                next = Sooner(next, entry.Seen + DiscoveredForgetSeconds - now);
            }
        }

        if (Role == NetRole.Host && Status == NetStatus.PeerDropped)
        {
            // The line counts the seconds down: the next whole second, then the end of the hold.
            var left = SeatHeldSeconds;
            next = Sooner(next, left - MathF.Floor(left) + 0.001f);
        }

        return next;
    }

    private static float Sooner(float? a, float b) => MathF.Max(0f, a is { } x && x <= b ? x : b);

    private void UpdateMatchTimers()
    {
        if (Role == NetRole.Host && Status == NetStatus.PeerDropped && SeatHeldSeconds <= 0)
        {
            seatToken = 0;
            SetStatus(NetStatus.PeerGone, "");
        }
    }

    private void SendLeavingToAll()
    {
        foreach (var c in connections.Values)
        {
            Leaving.Write(writer);
            SendTo(c, writer);
        }
    }

    /// <summary>The session of a match scene that has built its board, judged by the scene's match: the host's judges, the joining player's asks.</summary>
    internal MatchSession? OpenSession(IMatchFace face, Fivefold.Model.Match? referee)
    {
        if (referee == null)
        {
            Log.Error("Multimode: the match's board is none the model knows; no move can be played");
            return null;
        }

        return Role switch
        {
            NetRole.Host => new HostSession(referee, face, AnnounceMove),
            NetRole.Client => new JoinerSession(referee, face, AskMove),
            _ => null,
        };
    }

    /// <summary>On the host: a move its session accepted, to every ready player.</summary>
    private void AnnounceMove(MoveAccepted move)
    {
        move.Write(writer);
        SendToReady(writer);
    }

    /// <summary>On the joining player: a move asked of the host.</summary>
    private void AskMove(MoveRequest move)
    {
        move.Write(writer);
        SendToServer(writer);
    }

    /// <summary>This player asks for another match: the host counts it, a joining player asks the host.</summary>
    internal void AskRematch(int side)
    {
        if (Role == NetRole.Client)
        {
            new Rematch(0).WriteAsk(writer);
            SendToServer(writer);
            return;
        }

        HostAskRematch(side);
    }

    /// <summary>On the host: one more player asks for another match; when both have, it starts. Null, or why it was refused.</summary>
    private string? HostAskRematch(int side)
    {
        if (Role != NetRole.Host || !PeerPresent || Match is not { gameOverState: true })
        {
            return "a rematch asked during the match";
        }

        rematchAsks.Add(side);
        new Rematch(rematchAsks.Count).WriteCount(writer);
        SendToReady(writer);
        Match?.RematchAsked(rematchAsks.Count);
        if (rematchAsks.Count == 2)
        {
            rematchAsks.Clear();
            ServerChangeScene(playScene);
        }

        return null;
    }

    /// <summary>On the host: the match's messages of the other player.</summary>
    private string? ServerMatchMessage(NetConnection from, NetMsg type, ref NetReader body)
    {
        switch (type)
        {
            case NetMsg.MoveRequest:
                {
                    if (MoveRequest.TryRead(ref body, out var move) is { } unreadable)
                    {
                        return unreadable;
                    }

                    return Match is { session: HostSession host } ? host.Offer(from.Side, move) : "a move before the board is built";
                }

            case NetMsg.RematchRequest:
                return Rematch.TryReadAsk(ref body) ?? HostAskRematch(from.Side);
            default:
                return $"a message of type {(ushort)type}, which a host does not take";
        }
    }

    // ---- the joining player ----

    private string? ClientMatchMessage(NetConnection from, NetMsg type, ref NetReader body)
    {
        switch (type)
        {
            case NetMsg.Welcome:
                {
                    if (Welcome.TryRead(ref body, out var welcome) is { } unreadable)
                    {
                        return unreadable;
                    }

                    // The welcome writes the settings and the seat file: once a session, never at a host's pace.
                    if (welcomed)
                    {
                        return "a second welcome in one session";
                    }

                    welcomed = true;

                    // Only one of the known presets is ever stored: a peer cannot write sizes of its own.
                    Presets.Store((BoardPreset)welcome.Shape, Settings, Analytics);
                    Settings.SetInt(SettingsKeys.AI, 2);
                    from.Side = welcome.Side;
                    Engine.Own<SeatKeeper>().Remember(joinedAddress.Host, joinedAddress.Port, welcome.SeatToken);
                    return null;
                }

            case NetMsg.Move:
                {
                    if (MoveAccepted.TryRead(ref body, out var move) is { } unreadable)
                    {
                        return unreadable;
                    }

                    return Match is { session: JoinerSession joiner } ? joiner.Accepted(move) : "a move while no match runs";
                }

            case NetMsg.Record:
                {
                    if (RecordMessage.TryRead(ref body, out var record) is { } unreadable)
                    {
                        return unreadable;
                    }

                    from.isReady = true;
                    return Match is { } m ? m.HostRecord(record.Record) : "a match record while no match runs";
                }

            case NetMsg.Rematch:
                {
                    if (Rematch.TryReadCount(ref body, out var asks) is { } unreadable)
                    {
                        return unreadable;
                    }

                    Match?.RematchAsked(asks.Asks);
                    return null;
                }

            default:
                return $"a message of type {(ushort)type}, which a player does not take";
        }
    }

    private void ClientLostHost()
    {
        Match?.PeerLeft();
    }

    /// <summary>Whether this player lost its connection to a host whose match it can join again.</summary>
    public bool CanRejoin => Role == NetRole.None && joinedAddress.Host.Length > 0 && rejoinable;

    private bool rejoinable;

    /// <summary>Joins the host last joined again; it keeps the seat for a while and sends the match so far.</summary>
    public bool Rejoin() => CanRejoin && StartClient(joinedAddress.Host, joinedAddress.Port);

    private ulong StoredSeatToken(string host, int port) => Engine.Own<SeatKeeper>().TokenFor(host, port);

    // ---- discovery ----

    public bool Discovering => discovery != null;

    /// <summary>Starts asking for hosts on the local network every two seconds.</summary>
    public void StartDiscovery()
    {
        if (discovery != null)
        {
            return;
        }

        engine = Engine;
        State.Manager = this;
        discovery = NewTransport();
        if (discovery.Start(0, answerDiscovery: false) != null)
        {
            discovery.Dispose();
            discovery = null;
            return;
        }

        engine.AddSystem(this);
        nextDiscovery = Time.Time;
    }

    public void StopDiscovery()
    {
        discovery?.Stop();
        discovery?.Dispose();
        discovery = null;
        discovered.Clear();
        discoveredList = null;
        if (Role == NetRole.None)
        {
            engine?.RemoveSystem(this);
        }
    }

    private void PollDiscovery()
    {
        var now = Time.Time;
        if (now >= nextDiscovery)
        {
            nextDiscovery = now + DiscoveryEverySeconds;
            discovery!.SendUnconnected(new IPEndPoint(State.DiscoveryAddress, networkPort), NetProtocol.DiscoveryRequest());
        }

        discovery!.Poll(discoveryListener ??= new DiscoveryListener(this));
        foreach (var (key, entry) in discovered)
        {
            if (now - entry.Seen > DiscoveredForgetSeconds)
            {
                discovered.Remove(key);
                discoveredList = null;
            }
        }
    }

    private DiscoveryListener? discoveryListener;

    private sealed class DiscoveryListener(NetLobbyManager m) : INetTransportListener
    {
        public NetAnswer OnConnectionRequest(IPEndPoint from, ReadOnlySpan<byte> data) => NetAnswer.Refuse((byte)NetRefusal.Full);

        public void OnConnected(int peer, IPEndPoint remote)
        {
        }

        public void OnDisconnected(int peer, NetDropCause cause, ReadOnlySpan<byte> extra)
        {
        }

        public void OnReceive(int peer, ReadOnlySpan<byte> data)
        {
        }

        public void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> data)
        {
            if (m.discovered.Count < 16 && NetProtocol.TryReadDiscoveryReply(data, from, out var host))
            {
                var now = m.Time.Time;
                var first = m.discovered.TryGetValue(host.EndPoint, out var known) ? known.First : now;
                if (known.Host != host)
                {
                    m.discoveredList = null;
                }

                m.discovered[host.EndPoint] = (host, first, now);
            }
        }

        public void OnError(string code)
        {
        }
    }

    /// <summary>The host answers discovery requests, at most a few a second and one a second per address.</summary>
    private void ReceiveUnconnected(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        if (Role != NetRole.Host || !NetProtocol.IsDiscoveryRequest(data))
        {
            return;
        }

        var now = Time.Time;
        if (now - answerSecond >= 1f)
        {
            answerSecond = now;
            answersThisSecond = 0;
            answeredAt.Clear();
        }

        if (++answersThisSecond > 8 || !answeredAt.TryAdd(from.Address, now))
        {
            return;
        }

        var waiting = !matchStarted && !connections.Values.Any(c => !c.IsLocal);
        var name = Environment.MachineName;
        transport?.SendUnconnected(from, NetProtocol.DiscoveryReply(name, Settings.GetInt(SettingsKeys.Shape), waiting, networkPort));
    }
}
