using System.Net;

namespace Fivefold;

/// <summary>
/// Loopback in memory: transports of one <see cref="InProcessNetwork"/> reach each other by port
/// on 127.0.0.1. It carries the bytes the session's encoder wrote and hands them to its decoder,
/// so tests exercise every message without sockets; delivery happens only in <see cref="Poll"/>.
/// </summary>
public sealed class InProcessTransport : INetTransport
{
    private readonly InProcessNetwork network;
    private readonly Queue<Action<INetTransportListener>> inbox = new();
    private readonly Dictionary<int, (InProcessTransport Other, int OtherPeer)> links = new();
    private int nextPeer;
    private long sent, received;

    public InProcessTransport(InProcessNetwork network) => this.network = network;

    public bool IsRunning { get; private set; }

    public Action? Arrived { get; set; }

    public int LocalPort { get; private set; }

    public (long Sent, long Received) Traffic => (sent, received);

    private IPEndPoint EndPoint => new(IPAddress.Loopback, LocalPort);

    public string? Start(int port, bool answerDiscovery)
    {
        var taken = network.Bind(this, port);
        if (taken == 0)
        {
            return "port in use";
        }

        LocalPort = taken;
        IsRunning = true;
        return null;
    }

    public bool Connect(string host, int port, ReadOnlySpan<byte> request)
    {
        if (!IsRunning || host is not ("127.0.0.1" or "localhost" or "::1"))
        {
            return false;
        }

        var data = request.ToArray();
        var server = network.At(port);
        if (server == null)
        {
            // Nothing listens: the request times out.
            Post(l => l.OnDisconnected(0, NetDropCause.NoAnswer, default));
            return true;
        }

        var client = this;
        server.Post(l =>
        {
            var answer = l.OnConnectionRequest(client.EndPoint, data);
            if (answer.Refusal is { } why)
            {
                client.Post(c => c.OnDisconnected(0, NetDropCause.Refused, why));
                return;
            }

            var serverPeer = server.nextPeer++;
            var clientPeer = client.nextPeer++;
            server.links[serverPeer] = (client, clientPeer);
            client.links[clientPeer] = (server, serverPeer);
            // The client hears of the connection before anything the host sends on it.
            client.Post(c => c.OnConnected(clientPeer, server.EndPoint));
            l.OnConnected(serverPeer, client.EndPoint);
        });
        return true;
    }

    public void Send(int peer, ReadOnlySpan<byte> data)
    {
        if (!links.TryGetValue(peer, out var link))
        {
            return;
        }

        var copy = data.ToArray();
        sent += copy.Length;
        link.Other.received += copy.Length;
        link.Other.Post(l =>
        {
            if (link.Other.links.ContainsKey(link.OtherPeer))
            {
                l.OnReceive(link.OtherPeer, copy);
            }
        });
    }

    public void Disconnect(int peer, ReadOnlySpan<byte> reason)
    {
        if (!links.Remove(peer, out var link))
        {
            return;
        }

        var why = reason.ToArray();
        link.Other.Unlink(link.OtherPeer, NetDropCause.Closed, why);
        Post(l => l.OnDisconnected(peer, NetDropCause.LocalClose, default));
    }

    public void SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> data)
    {
        if (!IPAddress.IsLoopback(to.Address) || network.At(to.Port) is not { } other)
        {
            return;
        }

        var copy = data.ToArray();
        var from = EndPoint;
        other.Post(l => l.OnUnconnected(from, copy));
    }

    public void Poll(INetTransportListener listener)
    {
        // Only what was queued before this poll: an answer waits for the next one, as on a wire.
        for (var n = inbox.Count; n > 0 && inbox.TryDequeue(out var e); n--)
        {
            e(listener);
        }
    }

    public bool PollAtRest() => inbox.Count > 0;

    private void Post(Action<INetTransportListener> e)
    {
        inbox.Enqueue(e);
        Arrived?.Invoke();
    }

    public void Stop() => Close(NetDropCause.Closed);

    /// <summary>Vanishes without a word, as a killed process does.</summary>
    public void Kill() => Close(NetDropCause.Lost);

    /// <summary>The network goes away under a running game: both ends of every connection hear it was lost.</summary>
    public void DropConnections()
    {
        foreach (var (peer, link) in links.ToArray())
        {
            link.Other.Unlink(link.OtherPeer, NetDropCause.Lost, default);
            Unlink(peer, NetDropCause.Lost, default);
        }
    }

    private void Close(NetDropCause causeForOthers)
    {
        foreach (var (peer, link) in links.ToArray())
        {
            link.Other.Unlink(link.OtherPeer, causeForOthers, default);
            links.Remove(peer);
        }

        inbox.Clear();
        if (IsRunning)
        {
            network.Unbind(LocalPort);
        }

        IsRunning = false;
        LocalPort = 0;
    }

    private void Unlink(int peer, NetDropCause cause, byte[]? reason)
    {
        if (links.Remove(peer))
        {
            Post(l => l.OnDisconnected(peer, cause, reason ?? []));
        }
    }

    public void Dispose() => Stop();
}

/// <summary>The ports of the in-memory loopback.</summary>
public sealed class InProcessNetwork
{
    private readonly Dictionary<int, InProcessTransport> bound = new();
    private int nextFree = 50000;

    internal int Bind(InProcessTransport t, int port)
    {
        if (port == 0)
        {
            while (bound.ContainsKey(nextFree))
            {
                nextFree++;
            }

            port = nextFree++;
        }

        return bound.TryAdd(port, t) ? port : 0;
    }

    internal void Unbind(int port) => bound.Remove(port);

    internal InProcessTransport? At(int port) => bound.GetValueOrDefault(port);
}
