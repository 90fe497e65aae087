using Fivefold.Engine;

namespace Fivefold;

/// <summary>One end of a connection as the lobby manager sees it: the host's view of a player, or a player's view of the host.</summary>
public sealed class NetConnection
{
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>The transport's peer (−1 for the host's own client); the connection's id counts from 1 for peers, 0 is the host's own.</summary>
    internal NetConnection(int peer, string address, bool isLocal)
    {
        Peer = isLocal ? -1 : peer;
        connectionId = isLocal ? 0 : peer + 1;
        this.address = address;
        IsLocal = isLocal;
    }

    public int connectionId { get; }

    internal int Peer { get; }

    public string address { get; }

    /// <summary>The host's own client: its messages never leave the process.</summary>
    public bool IsLocal { get; }

    /// <summary>Ready to receive the spawned objects and the match's messages.</summary>
    public bool isReady { get; internal set; }

    public List<GameObject> playerControllers { get; } = new();

    /// <summary>What the host spawned while adding this connection's player; it goes when the player goes.</summary>
    internal List<GameObject> SpawnedFor { get; } = new();

    /// <summary>Players added for this connection in the present scene.</summary>
    internal int PlayersAdded { get; set; }

    /// <summary>The side this connection's player plays (0 until seated).</summary>
    public int Side { get; internal set; }

    /// <summary>The peer said it leaves on purpose before closing.</summary>
    internal bool Leaving { get; set; }

    /// <summary>Why the connection ended, when it has: "lost", "closed" …</summary>
    public string? lastError { get; internal set; }

    internal int BadMessages { get; private set; }

    private int messagesThisSecond;
    private float secondStarted = float.NegativeInfinity;

    /// <summary>Counts one more message; false when the peer has sent more than a second allows.</summary>
    internal bool CountMessage(float now)
    {
        if (now - secondStarted >= 1f)
        {
            secondStarted = now;
            messagesThisSecond = 0;
        }

        return ++messagesThisSecond <= NetProtocol.MessagesPerSecond;
    }

    /// <summary>Counts a dropped message; true the first time this kind of problem is seen (log it then).</summary>
    internal bool CountBad(string problem)
    {
        BadMessages++;
        return reported.Add(problem);
    }

    public override string ToString() => $"connectionId: {connectionId} address: {address} isReady: {isReady}";
}
