using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// Makes a scene object known to every peer under one instance identifier. Objects placed in a
/// scene carry a fixed <see cref="sceneId"/> that is their identifier on every peer; objects the
/// host spawns get theirs from the host.
/// </summary>
public sealed class NetworkIdentity : Behaviour
{
    /// <summary>Non-zero for an object the scene places on every peer.</summary>
    public uint sceneId;

    public uint netId { get; internal set; }

    /// <summary>The name of the template it was spawned from, by which every peer finds that template.</summary>
    public string assetName { get; internal set; } = "";

    public bool isServer { get; internal set; }

    public bool isClient { get; internal set; }

    public bool isLocalPlayer { get; internal set; }

    /// <summary>On the host: the connection whose player this is.</summary>
    public NetConnection? connectionToClient { get; internal set; }

    protected override void Awake()
    {
        if (sceneId != 0 && NetLobbyManager.For(Engine) is { } manager)
        {
            manager.RegisterSceneObject(this);
        }
    }

    protected override void Start()
    {
        // A template copied into a scene before the session knew its objects registers late.
        if (sceneId != 0 && netId == 0 && NetLobbyManager.For(Engine) is { } manager)
        {
            manager.RegisterSceneObject(this);
        }
    }
}

/// <summary>A networked component: what it adds to the layer's state updates (nothing, for the game's).</summary>
public interface INetworkComponent
{
    bool OnSerialize(NetWriter writer, bool initialState);

    void OnDeserialize(ref NetReader reader, bool initialState);
}

/// <summary>The body of a client-to-server command: the component it is addressed to and the rest of the message.</summary>
public delegate void NetCommandHandler(object obj, ref NetReader reader);

/// <summary>
/// The class-wide command table: handlers by command identifier with the component type they
/// expect, and the component names of the compatibility check with their channels.
/// </summary>
public static class NetCommands
{
    private static readonly Dictionary<uint, (Type Component, NetCommandHandler Handler)> handlers = new();
    private static readonly Dictionary<string, int> components = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    public static void RegisterCommandDelegate(Type component, uint cmdId, NetCommandHandler handler)
    {
        lock (gate)
        {
            handlers[cmdId] = (component, handler);
        }
    }

    public static void RegisterComponentName(string name, int channel)
    {
        lock (gate)
        {
            components[name] = channel;
        }
    }

    public static bool TryGet(uint cmdId, out Type component, out NetCommandHandler handler)
    {
        lock (gate)
        {
            if (handlers.TryGetValue(cmdId, out var h))
            {
                (component, handler) = h;
                return true;
            }
        }

        component = typeof(object);
        handler = null!;
        return false;
    }

    public static IReadOnlyDictionary<string, int> Components
    {
        get
        {
            lock (gate)
            {
                return new Dictionary<string, int>(components);
            }
        }
    }
}

/// <summary>The seat of a side whose moves arrive over the network: played when the match next asks.</summary>
public sealed class NetworkSeat : Seat
{
    private readonly Queue<CellRef> moves = new();

    public void Push(CellRef move) => moves.Enqueue(move);

    public override CellRef? NextMove(MatchController match) => moves.TryDequeue(out var m) ? m : null;
}
