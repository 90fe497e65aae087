using System.Diagnostics.CodeAnalysis;
using System.Net;
using Fivefold.Engine;

namespace Fivefold;

public enum NetRole
{
    None,
    Host,
    Client,
}

/// <summary>What the networking is doing, for the lobby's and the match's status lines.</summary>
public enum NetStatus
{
    Idle,
    Waiting,
    Connecting,
    Connected,
    NoHost,
    BadAddress,
    OtherVersion,
    Full,
    SeatExpired,
    BadPort,
    PortInUse,
    PeerLeft,
    PeerDropped,
    PeerGone,
    HostLeft,
    HostLost,
    Kicked,
}

/// <summary>Engine-wide state of the networking layer: the running lobby manager and the settings tests change.</summary>
public sealed class NetState
{
    public NetLobbyManager? Manager { get; internal set; }

    /// <summary>Makes the transport of a new session; LiteNetLib unless a test puts another here.</summary>
    public Func<ILog, INetTransport> TransportFactory { get; set; } = log => new LiteNetTransport(log);

    /// <summary>Where the lobby asks for hosts: the local network's broadcast address unless set (tests ask 127.0.0.1).</summary>
    public IPAddress DiscoveryAddress { get; set; } = IPAddress.Broadcast;
}

/// <summary>
/// The lobby manager of the networking layer: a host (a server that is also a client of itself)
/// or a client over one <see cref="INetTransport"/>, polled once a frame as an engine system. It
/// keeps the connections and their ready state, spawns and destroys networked objects on every
/// peer, switches every peer to the match scene, and delivers client-to-server commands. The
/// game's lobby manager overrides the callbacks; the base versions are the layer's own handling.
/// Every received message is read defensively: what cannot be read is logged once and dropped,
/// and a peer that keeps sending such messages is disconnected.
/// </summary>
public abstract partial class NetLobbyManager : Behaviour, IEngineSystem
{
    /// <summary>The spawned objects' identifiers start here; lower ones belong to scene objects.</summary>
    private const uint FirstSpawnedId = 100;

    /// <summary>No match needs more networked objects; a host that spawns more is not believed.</summary>
    private const int MaxSpawned = 64;

    // ---- settings of the lobby manager in the scene ----
    public GameObject? playerPrefab;
    public List<GameObject> spawnPrefabs = new();
    public string playScene = SceneNames.Multimode;
    public int networkPort = NetProtocol.DefaultPort;

    /// <summary>The layer's error-logging switch: disconnections with an error write an error line only when on.</summary>
    public bool logNetworkErrors = true;

    /// <summary>The key this peer's connection requests carry.</summary>
    internal string connectionKey = NetProtocol.ConnectionKey;

    private readonly Dictionary<int, NetConnection> connections = new();
    private readonly Dictionary<uint, NetworkIdentity> spawned = new();
    private readonly Dictionary<string, GameObject> spawnables = new(StringComparer.Ordinal);
    private readonly NetWriter writer = new();
    private INetTransport? transport;
    private INetTransport? discovery;
    private GameEngine? engine;
    private uint nextNetId = FirstSpawnedId;
    private string? sceneAwaited;

    public NetRole Role { get; private set; }

    public NetStatus Status { get; internal set; }

    /// <summary>The address or port the status is about.</summary>
    public string StatusDetail { get; internal set; } = "";

    /// <summary>The host's own client connection, or a client's connection to the host.</summary>
    public NetConnection? client { get; private set; }

    public bool isNetworkActive => Role != NetRole.None;

    public bool ServerActive => Role == NetRole.Host;

    public bool ClientActive => Role != NetRole.None && client != null;

    /// <summary>The connection whose command is being run, on the host.</summary>
    public NetConnection? CurrentSender { get; private set; }

    public IEnumerable<NetConnection> Connections => connections.Values;

    public int LocalPort => transport?.LocalPort ?? 0;

    internal INetTransport? Transport => transport;

    /// <summary>Bytes this peer's transport has sent and received.</summary>
    public (long Sent, long Received) Traffic => transport?.Traffic ?? (0, 0);

    public static NetLobbyManager? For(GameEngine engine) =>
        engine.Own<NetState>().Manager is { GameObject.IsDestroyed: false } m ? m : null;

    private NetState State => Engine.Own<NetState>();

    /// <summary>A transport whose arrivals wake a host sleeping at rest.</summary>
    private INetTransport NewTransport()
    {
        var t = State.TransportFactory(Log);
        t.Arrived = Engine.WakeHost;
        return t;
    }

    protected override void Awake()
    {
        if (For(Engine) == null)
        {
            State.Manager = this;
        }
    }

    // ---- starting and stopping ----

    /// <summary>Listens on <paramref name="port"/> and joins as the host's own client; false (and the status says why) when it cannot.</summary>
    public bool StartHost(int port)
    {
        StopAll();
        BeginSession();
        transport = NewTransport();
        var problem = transport.Start(port, answerDiscovery: true);
        if (problem != null)
        {
            transport.Dispose();
            transport = null;
            EndSession();
            SetStatus(problem == "port in use" ? NetStatus.PortInUse : NetStatus.Idle, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }

        networkPort = transport.LocalPort;
        Role = NetRole.Host;
        OnStartServer();
        OnStartHost();
        client = new NetConnection(-1, "localClient", isLocal: true);
        connections[client.Peer] = client;
        OnStartClient(client);
        OnServerConnect(client);
        OnClientConnect(client);
        HostSeatsLocalPlayer(client);
        SetStatus(NetStatus.Waiting, networkPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Asks the host at the address for a seat; the answer arrives in a later frame.</summary>
    public bool StartClient(string host, int port)
    {
        StopAll();
        BeginSession();
        transport = NewTransport();
        transport.Start(0, answerDiscovery: false);
        var token = StoredSeatToken(host, port);
        Role = NetRole.Client;
        OnStartClient(null);
        if (!transport.Connect(host, port, NetProtocol.ConnectRequest(connectionKey, token)))
        {
            StopAll();
            SetStatus(NetStatus.BadAddress, host);
            return false;
        }

        joinedAddress = (host, port);
        SetStatus(NetStatus.Connecting, $"{host}:{port}");
        return true;
    }

    /// <summary>Closes every socket this manager opened (the session's and the discovery's) and forgets the session.</summary>
    public void StopAll()
    {
        StopDiscovery();
        if (Role == NetRole.Host)
        {
            SendLeavingToAll();
            OnStopHost();
            OnStopServer();
            OnStopClient();
        }
        else if (Role == NetRole.Client)
        {
            if (client != null)
            {
                Leaving.Write(writer);
                SendToServer(writer);
            }

            OnStopClient();
        }

        transport?.Stop();
        transport?.Dispose();
        transport = null;
        connections.Clear();
        spawned.Clear();
        client = null;
        Role = NetRole.None;
        sceneAwaited = null;
        ResetMatchState();
        EndSession();
        SetStatus(NetStatus.Idle, "");
    }

    /// <summary>Closes every socket and removes the manager: the lobby that opens next makes a fresh one.</summary>
    public void Shutdown()
    {
        StopAll();
        if (State.Manager == this)
        {
            State.Manager = null;
        }

        Scene.Destroy(GameObject);
    }

    /// <summary>Ends a client's session (the layer's "stop the client").</summary>
    public void StopClient()
    {
        if (Role != NetRole.Client)
        {
            return;
        }

        var status = (Status, StatusDetail);
        StopAll();
        (Status, StatusDetail) = status;
    }

    private void BeginSession()
    {
        engine = Engine;
        State.Manager = this;
        engine.AddSystem(this);
        Scene.DontDestroyOnLoad(GameObject);
    }

    private void EndSession()
    {
        if (discovery == null)
        {
            engine?.RemoveSystem(this);
        }
    }

    internal void SetStatus(NetStatus status, string detail)
    {
        Status = status;
        StatusDetail = detail;
    }

    // ---- the frame's poll ----

    void IEngineSystem.Update(GameEngine e)
    {
        // The lobby's scene went without a session (to an online match, or the menu): its search of the local network goes too.
        if (GameObject.IsDestroyed && Role == NetRole.None)
        {
            StopDiscovery();
            return;
        }

        PollNetwork();
    }

    /// <summary>
    /// While a socket is open the peer must be heard even when the window rests. A host that rests
    /// is woken by the transport when something comes, so it runs a frame only then or when a
    /// timer is due; any other polls in frames.
    /// </summary>
    float? IEngineSystem.NextDueIn => transport == null && discovery == null ? null : Engine.PollsAtRest ? NextTimerIn() : PollSeconds;

    /// <summary>How often a host that does not rest on wake-ups runs frames to poll its sockets: well under a frame of latency.</summary>
    private const float PollSeconds = 0.01f;

    bool IEngineSystem.PollAtRest()
    {
        // Both, always: each takes in what came for it.
        var session = transport?.PollAtRest() ?? false;
        var found = discovery?.PollAtRest() ?? false;
        return session || found;
    }

    /// <summary>Delivers everything that arrived since the last frame; runs once a frame before the behaviours.</summary>
    internal void PollNetwork()
    {
        if (transport != null)
        {
            transport.Poll(listener ??= new Listener(this));
        }

        if (discovery != null)
        {
            PollDiscovery();
        }

        if (sceneAwaited != null && Engine.Scene.Name == sceneAwaited)
        {
            sceneAwaited = null;
            if (client != null)
            {
                OnClientSceneChanged(client);
            }
        }

        UpdateMatchTimers();
    }

    private Listener? listener;

    /// <summary>The transport's events, turned into the layer's callbacks.</summary>
    private sealed class Listener(NetLobbyManager m) : INetTransportListener
    {
        public NetAnswer OnConnectionRequest(IPEndPoint from, ReadOnlySpan<byte> data) => m.AnswerRequest(from, data);

        public void OnConnected(int peer, IPEndPoint remote) => m.TransportConnected(peer, remote);

        public void OnDisconnected(int peer, NetDropCause cause, ReadOnlySpan<byte> extra) => m.TransportDisconnected(peer, cause, extra);

        public void OnReceive(int peer, ReadOnlySpan<byte> data) => m.Receive(peer, data);

        public void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> data) => m.ReceiveUnconnected(from, data);

        public void OnError(string code)
        {
            if (m.Role == NetRole.Host)
            {
                m.OnServerError(m.client!, code);
            }
            else if (m.client != null)
            {
                m.OnClientError(m.client, code);
            }
        }
    }

    private void TransportConnected(int peer, IPEndPoint remote)
    {
        var conn = new NetConnection(peer, remote.ToString(), isLocal: false);
        if (Role == NetRole.Host)
        {
            if (!TakesSeat(conn, remote))
            {
                // Not the request the host accepted, or the seat is taken: told the match is full, never seated.
                Log.Info($"Refused a connection from {remote}: the match already has two players");
                transport?.Disconnect(peer, [(byte)NetRefusal.Full]);
                return;
            }

            connections[peer] = conn;
            OnServerConnect(conn);
            HostSeatsRemotePlayer(conn);
        }
        else if (Role == NetRole.Client)
        {
            client = conn;
            SetStatus(NetStatus.Connected, StatusDetail);
            OnClientConnect(conn);
        }
    }

    private void TransportDisconnected(int peer, NetDropCause cause, ReadOnlySpan<byte> extra)
    {
        if (Role == NetRole.Host)
        {
            if (!connections.Remove(peer, out var conn))
            {
                return;
            }

            conn.lastError = cause is NetDropCause.Lost ? "Timeout" : null;
            OnServerDisconnect(conn);
            HostLostPlayer(conn, cause);
            return;
        }

        if (Role != NetRole.Client)
        {
            return;
        }

        var conn2 = client ?? new NetConnection(peer, joinedAddress.Host, isLocal: false);
        var wasConnected = client != null;
        var refusal = extra.Length == 1 ? (NetRefusal)extra[0] : NetRefusal.None;
        var leaving = conn2.Leaving;
        conn2.lastError = cause switch
        {
            NetDropCause.Lost => "Timeout",
            NetDropCause.NoAnswer => "Timeout",
            NetDropCause.Refused => "ConnectionRejected",
            _ => null,
        };
        var (status, detail) = (cause, refusal) switch
        {
            (NetDropCause.Refused, NetRefusal.Version) => (NetStatus.OtherVersion, ""),
            (NetDropCause.Refused, NetRefusal.SeatExpired) => (NetStatus.SeatExpired, ""),
            (NetDropCause.Refused, _) => (NetStatus.Full, ""),
            (NetDropCause.Closed, NetRefusal.Full) when !leaving => (NetStatus.Full, ""),
            (NetDropCause.NoAnswer, _) => (NetStatus.NoHost, $"{joinedAddress.Host}:{joinedAddress.Port}"),
            (NetDropCause.LocalClose, _) => (NetStatus.Kicked, ""),
            _ when !wasConnected => (NetStatus.NoHost, $"{joinedAddress.Host}:{joinedAddress.Port}"),
            _ when leaving || cause == NetDropCause.Closed => (NetStatus.HostLeft, ""),
            _ => (NetStatus.HostLost, ""),
        };
        SetStatus(status, detail);

        // A player who lost the host may try again, also after a try that found nobody; a refusal ends that.
        rejoinable = status is NetStatus.HostLost or NetStatus.Kicked || (rejoinable && status == NetStatus.NoHost);
        OnClientDisconnect(conn2);
        ClientLostHost();
    }

    // ---- sending ----

    private void SendTo(NetConnection conn, NetWriter w)
    {
        if (!w.Finish() || conn.IsLocal || transport == null)
        {
            return;
        }

        transport.Send(conn.Peer, w.Span);
    }

    /// <summary>Sends a finished message to the host (a client only).</summary>
    internal void SendToServer(NetWriter w)
    {
        if (Role == NetRole.Client && client != null)
        {
            SendTo(client, w);
        }
    }

    /// <summary>Sends one message to every ready player other than the host's own client.</summary>
    internal void SendToReady(NetWriter w)
    {
        if (!w.Finish() || transport == null)
        {
            return;
        }

        foreach (var c in connections.Values)
        {
            if (c.isReady && !c.IsLocal)
            {
                transport.Send(c.Peer, w.Span);
            }
        }
    }

    internal NetWriter Writer => writer;

    /// <summary>
    /// Sends a client-to-server command for a networked component: type 5, the packed command
    /// identifier, the target's instance identifier, then the arguments.
    /// </summary>
    public void SendCommand(NetworkIdentity target, uint cmdId, Action<NetWriter>? args = null)
    {
        var w = writer.Begin(NetMsg.Command);
        w.WritePackedUInt32(cmdId);
        w.WriteNetId(target.netId);
        args?.Invoke(w);
        SendToServer(w);
    }

    // ---- receiving ----

    private void Receive(int peer, ReadOnlySpan<byte> data)
    {
        var from = Role == NetRole.Host ? connections.GetValueOrDefault(peer) : client;
        if (from == null)
        {
            return;
        }

        if (!from.CountMessage(Time.Time))
        {
            Bad(from, "more messages than a second allows");
            return;
        }

        if (!NetReader.TryOpen(data, out var type, out var body))
        {
            Bad(from, data.Length < NetWriter.HeaderSize ? "a message too short for its header" : "a length that does not match the message");
            return;
        }

        string? problem;
        try
        {
            problem = Role == NetRole.Host ? ServerMessage(from, type, ref body) : ClientMessage(from, type, ref body);
        }
        catch (InvalidCastException)
        {
            problem = "a command for a component of another type";
        }

        if (problem != null)
        {
            Bad(from, problem);
        }
    }

    /// <summary>A message that was dropped: logged once per kind and peer; too many and the peer is disconnected.</summary>
    internal void Bad(NetConnection from, string problem)
    {
        if (from.CountBad(problem))
        {
            Log.Info($"Dropped a message from {from.address}: {problem}");
        }

        if (from.BadMessages >= NetProtocol.BadMessageLimit && transport != null && !from.IsLocal)
        {
            Log.Error($"Disconnecting {from.address}: it keeps sending messages that make no sense");
            transport.Disconnect(from.Peer, []);
            if (Role == NetRole.Host && connections.Remove(from.Peer))
            {
                OnServerDisconnect(from);
                HostLostPlayer(from, NetDropCause.LocalClose);
            }
        }
    }

    private string? ServerMessage(NetConnection from, NetMsg type, ref NetReader body)
    {
        switch (type)
        {
            case NetMsg.Ready:
                if (body.Remaining != 0)
                {
                    return "a ready message with a body";
                }

                if (!from.isReady)
                {
                    OnServerReady(from);
                    HostPlayerReady(from);
                }

                return null;
            case NetMsg.AddPlayer:
                if (!body.TryReadUInt16(out var controllerId) || body.Remaining != 0)
                {
                    return "an add-player message of the wrong size";
                }

                // One player a match: asked for again (after a removal too) it is refused and counted.
                if (!from.isReady || from.PlayersAdded > 0)
                {
                    return "a player asked for twice or before the ready state";
                }

                AddPlayerOf(from, (short)controllerId);
                return null;
            case NetMsg.RemovePlayer:
                if (!body.TryReadUInt16(out var removed) || body.Remaining != 0)
                {
                    return "a remove-player message of the wrong size";
                }

                var player = removed < from.playerControllers.Count ? from.playerControllers[removed] : null;
                if (player == null)
                {
                    return $"a remove-player message for a player {removed} that does not exist";
                }

                from.playerControllers.RemoveAt(removed);
                OnServerRemovePlayer(from, player);
                if (from.playerControllers.Count == 0)
                {
                    UnSpawnObjectsOf(from);
                }

                return null;
            case NetMsg.Command:
                return RunCommand(from, ref body);
            case NetMsg.Leaving:
                from.Leaving = true;
                return Leaving.TryRead(ref body);
            default:
                return ServerMatchMessage(from, type, ref body);
        }
    }

    /// <summary>Runs a command on the host: only for a known object with a handler of the right component type.</summary>
    internal string? RunCommand(NetConnection from, ref NetReader body)
    {
        if (!body.TryReadPackedUInt32(out var cmdId) || !body.TryReadNetId(out var netId))
        {
            return "a command without its identifiers";
        }

        if (!NetCommands.TryGet(cmdId, out var type, out var handler))
        {
            return $"an unknown command {cmdId}";
        }

        if (!spawned.TryGetValue(netId, out var target) || target.GameObject.IsDestroyed)
        {
            return $"a command for an unknown object {netId}";
        }

        object obj = target.GameObject.Components.FirstOrDefault(c => type.IsInstanceOfType(c))
                     ?? (object?)target.GameObject.Components.OfType<INetworkComponent>().FirstOrDefault()
                     ?? target;
        CurrentSender = from;
        try
        {
            handler(obj, ref body);
        }
        finally
        {
            CurrentSender = null;
        }

        return commandProblem is { } p ? TakeCommandProblem(p) : null;
    }

    private string? commandProblem;

    /// <summary>A command's body calls this to have the message counted as dropped.</summary>
    internal void RefuseCommand(string problem) => commandProblem = problem;

    private string TakeCommandProblem(string p)
    {
        commandProblem = null;
        return p;
    }

    private string? ClientMessage(NetConnection from, NetMsg type, ref NetReader body)
    {
        switch (type)
        {
            case NetMsg.Scene:
                if (!body.TryReadShortString(40, out var name) || body.Remaining != 0)
                {
                    return "a scene message that cannot be read";
                }

                if (name != playScene)
                {
                    return $"a scene change to '{name}', which is no match scene";
                }

                spawned.Clear();
                from.isReady = false;
                sceneAwaited = name;
                Engine.LoadScene(name);
                return null;
            case NetMsg.NotReady:
                from.isReady = false;
                OnClientNotReady(from);
                return body.Remaining == 0 ? null : "a not-ready message with a body";
            case NetMsg.ObjectSpawn:
                return ClientSpawn(ref body);
            case NetMsg.ObjectDestroy:
                if (!body.TryReadNetId(out var gone) || body.Remaining != 0)
                {
                    return "a destroy message of the wrong size";
                }

                if (!spawned.Remove(gone, out var identity) || identity.sceneId != 0)
                {
                    return $"a destroy message for an unknown object {gone}";
                }

                Scene.Destroy(identity.GameObject);
                return null;
            case NetMsg.Leaving:
                from.Leaving = true;
                return Leaving.TryRead(ref body);
            default:
                return ClientMatchMessage(from, type, ref body);
        }
    }

    private string? ClientSpawn(ref NetReader body)
    {
        if (!body.TryReadNetId(out var netId) || !body.TryReadShortString(40, out var asset) ||
            !body.TryReadByte(out var local) || local > 1 || body.Remaining != 0)
        {
            return "a spawn message that cannot be read";
        }

        if (netId < FirstSpawnedId || spawned.ContainsKey(netId))
        {
            return $"a spawn of an object {netId} that exists";
        }

        if (spawned.Count >= MaxSpawned)
        {
            return "more spawned objects than a match has";
        }

        if (!spawnables.TryGetValue(asset, out var template))
        {
            return $"a spawn of an unknown template '{asset}'";
        }

        var go = Scene.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var identity = go.GetComponent<NetworkIdentity>() ?? go.AddComponent<NetworkIdentity>();
        identity.netId = netId;
        identity.isClient = true;
        identity.isLocalPlayer = local == 1;
        identity.assetName = asset;
        spawned[netId] = identity;
        return null;
    }

    // ---- networked objects ----

    /// <summary>Makes templates spawnable by name on every peer (the player, the spawn list, a board's pivot).</summary>
    public void RegisterSpawnable(GameObject template)
    {
        var name = TemplateName(template);
        spawnables[name] = template;
    }

    private static string TemplateName(GameObject go) =>
        go.Name.EndsWith("(Clone)", StringComparison.Ordinal) ? go.Name[..^"(Clone)".Length] : go.Name;

    internal void RegisterSceneObject(NetworkIdentity identity)
    {
        identity.netId = identity.sceneId;
        identity.isServer = Role == NetRole.Host;
        identity.isClient = Role != NetRole.None;
        spawned[identity.netId] = identity;
    }

    /// <summary>Creates an object on every ready peer; the host keeps it in its table and sends it to players that become ready later.</summary>
    public void Spawn(GameObject go, NetConnection? owner = null)
    {
        if (Role != NetRole.Host)
        {
            Log.Error("Spawn can only be called on the host");
            return;
        }

        var identity = go.GetComponent<NetworkIdentity>() ?? go.AddComponent<NetworkIdentity>();
        identity.netId = nextNetId++;
        identity.assetName = TemplateName(go);
        identity.isServer = true;
        identity.isClient = true;
        identity.connectionToClient = owner;
        identity.isLocalPlayer = owner is { IsLocal: true };
        spawned[identity.netId] = identity;
        if (spawningFor != null && owner == null)
        {
            spawningFor.SpawnedFor.Add(go);
        }

        foreach (var c in connections.Values)
        {
            if (c.isReady && !c.IsLocal)
            {
                SendTo(c, SpawnMessage(identity, c));
            }
        }
    }

    private NetWriter SpawnMessage(NetworkIdentity identity, NetConnection to)
    {
        var w = writer.Begin(NetMsg.ObjectSpawn);
        w.WriteNetId(identity.netId);
        w.WriteShortString(identity.assetName);
        w.WriteByte(identity.connectionToClient == to ? (byte)1 : (byte)0);
        return w;
    }

    /// <summary>Destroys an object here and on every peer.</summary>
    public void UnSpawn(GameObject go)
    {
        if (go.GetComponent<NetworkIdentity>() is { } identity && spawned.Remove(identity.netId))
        {
            var w = writer.Begin(NetMsg.ObjectDestroy);
            w.WriteNetId(identity.netId);
            SendToReady(w);
        }

        Scene.Destroy(go);
    }

    /// <summary>Registers a player object as a connection's player and spawns it.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "The layer's own signature: a player is added under a controller id.")]
    public void AddPlayerForConnection(NetConnection conn, GameObject player, short playerControllerId)
    {
        conn.playerControllers.Add(player);
        Spawn(player, conn);
    }

    /// <summary>Destroys every player object of a connection on every peer, and what its player's addition spawned.</summary>
    public void DestroyPlayersForConnection(NetConnection conn)
    {
        foreach (var p in conn.playerControllers)
        {
            if (!p.IsDestroyed)
            {
                UnSpawn(p);
            }
        }

        conn.playerControllers.Clear();
        UnSpawnObjectsOf(conn);
    }

    /// <summary>The connection whose player is being added: what is spawned meanwhile belongs to it.</summary>
    private NetConnection? spawningFor;

    private void AddPlayerOf(NetConnection conn, short controllerId)
    {
        conn.PlayersAdded++;
        spawningFor = conn;
        try
        {
            OnServerAddPlayer(conn, controllerId);
        }
        finally
        {
            spawningFor = null;
        }
    }

    private void UnSpawnObjectsOf(NetConnection conn)
    {
        foreach (var go in conn.SpawnedFor)
        {
            if (!go.IsDestroyed)
            {
                UnSpawn(go);
            }
        }

        conn.SpawnedFor.Clear();
    }

    /// <summary>Marks a connection ready and sends it every spawned object.</summary>
    public void SetClientReady(NetConnection conn)
    {
        conn.isReady = true;
        if (conn.IsLocal)
        {
            return;
        }

        foreach (var identity in spawned.Values.OrderBy(i => i.netId))
        {
            if (identity.sceneId == 0 && !identity.GameObject.IsDestroyed)
            {
                SendTo(conn, SpawnMessage(identity, conn));
            }
        }
    }

    /// <summary>Switches every peer to a scene: all become not ready, then load it and say so.</summary>
    public void ServerChangeScene(string sceneName)
    {
        if (Role != NetRole.Host)
        {
            return;
        }

        spawned.Clear();
        nextNetId = FirstSpawnedId;
        foreach (var c in connections.Values)
        {
            c.isReady = false;
            c.playerControllers.Clear();
            c.SpawnedFor.Clear();
            c.PlayersAdded = 0;
            SendTo(c, writer.Begin(NetMsg.NotReady));
            SendSceneTo(c, sceneName);
        }

        sceneAwaited = sceneName;
        Engine.LoadScene(sceneName);
    }

    private void SendSceneTo(NetConnection c, string sceneName)
    {
        var w = writer.Begin(NetMsg.Scene);
        w.WriteShortString(sceneName);
        SendTo(c, w);
    }

    /// <summary>The client's part after its scene has loaded: ready, then its player.</summary>
    private void ClientReadyAndAddPlayer(NetConnection conn)
    {
        if (conn.IsLocal)
        {
            OnServerReady(conn);
            AddPlayerOf(conn, 0);
            HostPlayerReady(conn);
            return;
        }

        SendTo(conn, writer.Begin(NetMsg.Ready));
        var w = writer.Begin(NetMsg.AddPlayer);
        w.WriteUInt16(0);
        SendTo(conn, w);
    }

    // ---- the callbacks: the layer's own handling; the game's lobby manager overrides them ----

    public virtual void OnServerConnect(NetConnection conn)
    {
    }

    public virtual void OnServerDisconnect(NetConnection conn) => DestroyPlayersForConnection(conn);

    public virtual void OnServerReady(NetConnection conn) => SetClientReady(conn);

    public virtual void OnServerAddPlayer(NetConnection conn, short playerControllerId)
    {
        if (playerPrefab == null)
        {
            return;
        }

        var player = Scene.Instantiate(playerPrefab, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        AddPlayerForConnection(conn, player, playerControllerId);
    }

    public virtual void OnServerRemovePlayer(NetConnection conn, GameObject? player)
    {
        if (player != null)
        {
            UnSpawn(player);
        }
    }

    public virtual void OnServerError(NetConnection conn, string errorCode)
    {
    }

    public virtual void OnStartHost()
    {
    }

    public virtual void OnStartServer()
    {
    }

    public virtual void OnStopServer()
    {
    }

    public virtual void OnStopHost()
    {
    }

    public virtual void OnClientConnect(NetConnection conn)
    {
        if (conn.IsLocal)
        {
            conn.isReady = true;
        }
    }

    public virtual void OnClientDisconnect(NetConnection conn) => StopClient();

    public virtual void OnClientError(NetConnection conn, string errorCode)
    {
    }

    public virtual void OnClientNotReady(NetConnection conn)
    {
    }

    public virtual void OnStartClient(NetConnection? client)
    {
    }

    public virtual void OnStopClient()
    {
    }

    public virtual void OnClientSceneChanged(NetConnection conn) => ClientReadyAndAddPlayer(conn);
}
