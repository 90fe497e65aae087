using System.Net;
using System.Net.Sockets;
using Fivefold.Engine;
using LiteNetLib;

namespace Fivefold;

/// <summary>
/// The transport over LiteNetLib: events are queued by its thread and delivered by
/// <see cref="Poll"/> (<c>UnsyncedEvents</c> off), so every callback runs on the main thread.
/// </summary>
public sealed class LiteNetTransport : INetTransport, INetEventListener
{
    /// <summary>LiteNetLib's logic tick while a connection is open or being made: acks and resends are timely.</summary>
    private const int BusyUpdateMs = 15;

    /// <summary>Its tick with no connection (a host waiting, the lobby's search): there is nothing to ack or resend.</summary>
    private const int IdleUpdateMs = 100;

    private readonly NetManager manager;
    private readonly Dictionary<int, NetPeer> peers = new();

    // Events taken in between frames (PollAtRest), kept in order for the next Poll's listener.
    private readonly Queue<Action<INetTransportListener>> held = new();
    private INetTransportListener? listener;
    private bool holding;

    public LiteNetTransport(ILog log)
    {
        NetLog.Route(log);
        manager = new NetManager(this)
        {
            UnsyncedEvents = false,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = 5000,
            EnableStatistics = true,
            IPv6Enabled = true,
            UpdateTime = IdleUpdateMs,
        };
    }

    public bool IsRunning => manager.IsRunning;

    public int LocalPort => manager.IsRunning ? manager.LocalPort : 0;

    public (long Sent, long Received) Traffic =>
        (manager.Statistics.BytesSent, manager.Statistics.BytesReceived);

    public string? Start(int port, bool answerDiscovery)
    {
        manager.BroadcastReceiveEnabled = answerDiscovery;
        if (port is < 0 or > 65535)
        {
            return "bad port";
        }

        // LiteNetLib reports a port in use by returning false, not by throwing.
        return manager.Start(port) ? null : "port in use";
    }

    public bool Connect(string host, int port, ReadOnlySpan<byte> request)
    {
        manager.UpdateTime = BusyUpdateMs;
        if (IPAddress.TryParse(host, out var address))
        {
            return manager.Connect(new IPEndPoint(address, port), request) != null;
        }

        // A name is looked up off the main thread: a slow resolver must not freeze the window.
        var data = request.ToArray();
        resolving = (Dns.GetHostAddressesAsync(host), port, data);
        return true;
    }

    private (Task<IPAddress[]> Lookup, int Port, byte[] Request)? resolving;

    /// <summary>Connects once a name's lookup has finished; a name that resolves to nothing is a host that does not answer.</summary>
    private void FinishLookup(INetTransportListener target)
    {
        if (resolving is not { Lookup.IsCompleted: true } r)
        {
            return;
        }

        resolving = null;
        var address = r.Lookup.IsCompletedSuccessfully
            ? r.Lookup.Result.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).FirstOrDefault()
            : null;
        if (address == null || manager.Connect(new IPEndPoint(address, r.Port), r.Request) == null)
        {
            target.OnDisconnected(-1, NetDropCause.NoAnswer, default);
        }
    }

    public void Send(int peer, ReadOnlySpan<byte> data)
    {
        if (peers.TryGetValue(peer, out var p))
        {
            p.Send(data, DeliveryMethod.ReliableOrdered);

            // Without this the packet waits for LiteNetLib's next update tick (15 ms) before it leaves.
            manager.TriggerUpdate();
        }
    }

    public void Disconnect(int peer, ReadOnlySpan<byte> reason)
    {
        if (peers.TryGetValue(peer, out var p))
        {
            manager.DisconnectPeer(p, reason.ToArray());
        }
    }

    public void SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> data) => manager.SendUnconnectedMessage(data, to);

    public void Poll(INetTransportListener target)
    {
        listener = target;
        try
        {
            while (held.TryDequeue(out var e))
            {
                e(target);
            }

            FinishLookup(target);
            manager.PollEvents();
        }
        finally
        {
            listener = null;
        }
    }

    public bool PollAtRest()
    {
        holding = true;
        try
        {
            manager.PollEvents();
        }
        finally
        {
            holding = false;
        }

        return held.Count > 0 || resolving is { Lookup.IsCompleted: true };
    }

    /// <summary>Hands an event to the listener now, or keeps it for the next poll when it came while resting.</summary>
    private void Deliver(Action<INetTransportListener> e)
    {
        if (holding)
        {
            held.Enqueue(e);
        }
        else if (listener != null)
        {
            e(listener);
        }
    }

    public void Stop()
    {
        resolving = null;
        manager.Stop(sendDisconnectMessages: true);
        peers.Clear();
        held.Clear();
    }

    public void Dispose() => Stop();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (listener == null && !holding)
        {
            request.RejectForce();
            return;
        }

        // Answered by the session in the next poll when it came while resting; LiteNetLib waits for the answer.
        var data = request.Data.GetRemainingBytesSpan().ToArray();
        Deliver(l =>
        {
            var answer = l.OnConnectionRequest(request.RemoteEndPoint, data);
            if (answer.Refusal is { } why)
            {
                request.Reject(why);
            }
            else
            {
                request.Accept();
            }
        });
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        peers[peer.Id] = peer;
        manager.UpdateTime = BusyUpdateMs;
        Deliver(l => l.OnConnected(peer.Id, peer));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        peers.Remove(peer.Id);
        if (peers.Count == 0)
        {
            manager.UpdateTime = IdleUpdateMs;
        }

        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => NetDropCause.Refused,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost or DisconnectReason.InvalidProtocol => NetDropCause.NoAnswer,
            DisconnectReason.RemoteConnectionClose => NetDropCause.Closed,
            DisconnectReason.DisconnectPeerCalled => NetDropCause.LocalClose,
            _ => NetDropCause.Lost,
        };
        var id = peer.Id;
        if (!holding)
        {
            var extraNow = info.AdditionalData is { } d && d.AvailableBytes > 0 ? d.GetRemainingBytesSpan() : ReadOnlySpan<byte>.Empty;
            listener?.OnDisconnected(id, cause, extraNow);
            return;
        }

        var extra = info.AdditionalData is { } kept && kept.AvailableBytes > 0 ? kept.GetRemainingBytesSpan().ToArray() : [];
        held.Enqueue(l => l.OnDisconnected(id, cause, extra));
    }

    // Outside a rest the bytes go straight to the listener; while resting they are copied, since the reader is recycled.
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!holding)
        {
            listener?.OnReceive(peer.Id, reader.GetRemainingBytesSpan());
            return;
        }

        var (id, data) = (peer.Id, reader.GetRemainingBytesSpan().ToArray());
        held.Enqueue(l => l.OnReceive(id, data));
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (!holding)
        {
            listener?.OnUnconnected(remote, reader.GetRemainingBytesSpan());
            return;
        }

        var data = reader.GetRemainingBytesSpan().ToArray();
        held.Enqueue(l => l.OnUnconnected(remote, data));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError error) => Deliver(l => l.OnError(error.ToString()));

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}

/// <summary>
/// Sends LiteNetLib's own diagnostics to the game's log, one short line each: a hostile peer's
/// packets make it report errors (exceptions with their traces among them) as fast as they come,
/// so only the first line of each is kept, cut to a bound, and a line repeated within a minute is
/// counted instead of written (per transport).
/// </summary>
internal sealed class NetLog : INetLogger
{
    internal const int MaxLineChars = 200;
    private const long WindowMs = 60_000;
    private const int MaxLinesPerWindow = 20;

    // LiteNetLib logs from its own threads.
    private readonly object gate = new();
    private readonly HashSet<string> seenThisWindow = new(StringComparer.Ordinal);
    private long windowStart = long.MinValue / 2;
    private int written, left;

    private readonly ILog log;

    internal NetLog(ILog log) => this.log = log;

    public static void Route(ILog log) => NetDebug.Logger = new NetLog(log);

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level == NetLogLevel.Trace)
        {
            return;
        }

        var text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        var line = "LiteNetLib: " + OneLine(text);
        int skipped;
        lock (gate)
        {
            var now = Environment.TickCount64;
            if (now - windowStart >= WindowMs)
            {
                windowStart = now;
                seenThisWindow.Clear();
                written = 0;
            }

            if (written >= MaxLinesPerWindow || !seenThisWindow.Add(line))
            {
                left++;
                return;
            }

            written++;
            skipped = left;
            left = 0;
        }

        if (skipped > 0)
        {
            line += $" ({skipped} more lines like the earlier ones left out)";
        }

        if (level == NetLogLevel.Error)
        {
            log.Error(line);
        }
        else
        {
            log.Info(line);
        }
    }

    /// <summary>The first line of a text (an exception's type and message, without its trace), cut to the bound.</summary>
    internal static string OneLine(string text)
    {
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        var first = (end < 0 ? text : text[..end]).Trim();
        return first.Length <= MaxLineChars ? first : first[..(MaxLineChars - 1)] + "…";
    }
}
