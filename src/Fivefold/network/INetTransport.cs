using System.Net;

namespace Fivefold;

/// <summary>Why a connection ended, as the session tells it to the player.</summary>
public enum NetDropCause
{
    /// <summary>The other side closed it on purpose.</summary>
    Closed,

    /// <summary>Nothing answered at the address.</summary>
    NoAnswer,

    /// <summary>The connection went silent (a dropped network, a killed process).</summary>
    Lost,

    /// <summary>The host refused the request; its reason is in the extra bytes.</summary>
    Refused,

    /// <summary>This side closed it.</summary>
    LocalClose,
}

/// <summary>What the session answers a connection request with: null accepts, bytes refuse with that reason.</summary>
public readonly record struct NetAnswer(byte[]? Refusal)
{
    public static NetAnswer Accept => new(null);

    public static NetAnswer Refuse(params byte[] reason) => new(reason);
}

/// <summary>The session's side of a transport: events arrive only inside <see cref="INetTransport.Poll"/>.</summary>
public interface INetTransportListener
{
    NetAnswer OnConnectionRequest(IPEndPoint from, ReadOnlySpan<byte> data);

    void OnConnected(int peer, IPEndPoint remote);

    void OnDisconnected(int peer, NetDropCause cause, ReadOnlySpan<byte> extra);

    void OnReceive(int peer, ReadOnlySpan<byte> data);

    void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> data);

    void OnError(string code);
}

/// <summary>
/// A datagram transport with connections, reliable ordered delivery and unconnected messages
/// for discovery. Nothing reaches the session between polls: it polls once a frame on the main thread.
/// </summary>
public interface INetTransport : IDisposable
{
    bool IsRunning { get; }

    /// <summary>
    /// Called, from any thread, when something has come that the next <see cref="Poll"/> hands
    /// over: a host sleeping at rest wakes on it.
    /// </summary>
    Action? Arrived { get; set; }

    /// <summary>The port it listens on or sends from (0 when not running).</summary>
    int LocalPort { get; }

    /// <summary>Starts on a port (0: any free port); null on success, else why not ("port in use").</summary>
    string? Start(int port, bool answerDiscovery);

    /// <summary>Asks for a connection; the answer comes as an event. False when the address cannot be resolved.</summary>
    bool Connect(string host, int port, ReadOnlySpan<byte> request);

    void Send(int peer, ReadOnlySpan<byte> data);

    void Disconnect(int peer, ReadOnlySpan<byte> reason);

    void SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> data);

    void Poll(INetTransportListener listener);

    /// <summary>
    /// Takes in what has arrived without handing it to a listener (the next <see cref="Poll"/>
    /// does, in order); true when something did. Allocates nothing when nothing came.
    /// </summary>
    bool PollAtRest();

    void Stop();

    /// <summary>Bytes sent and received so far, headers of the transport included where it counts them.</summary>
    (long Sent, long Received) Traffic { get; }
}
