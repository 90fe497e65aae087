using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Fivefold.Engine;
using LiteNetLib;

namespace Fivefold;

/// <summary>
/// The transport over LiteNetLib. Its events come on LiteNetLib's own threads
/// (<c>UnsyncedEvents</c>), are queued there with a copy of their bytes, wake the host through
/// <see cref="Arrived"/>, and are handed to the listener in <see cref="Poll"/> on the main thread:
/// a window at rest sleeps until a packet comes, not in polling steps. LiteNetLib's own threads
/// rest too: its logic tick slows down once nothing is under way, and its receive thread sleeps
/// on the socket until a datagram comes.
/// </summary>
public sealed class LiteNetTransport : INetTransport, INetEventListener
{
    /// <summary>
    /// LiteNetLib's logic tick while something is under way (a move or its acknowledgement in
    /// flight, a connection being made or closed): lost packets are sent again at this pace. Sends
    /// and received packets trigger an update at once, so a move and its acknowledgement do not wait for it.
    /// </summary>
    internal const int BusyTickMs = 100;

    /// <summary>
    /// The tick at rest with a peer: keep-alive pings still leave every second (every second
    /// tick), connection attempts and disconnect messages are repeated at LiteNetLib's pace of
    /// 300–500 ms, and a silent peer is given up 5 to 5.5 s after it was last heard.
    /// </summary>
    internal const int RestTickMs = 500;

    /// <summary>The tick before any peer was met (a host waiting, the lobby's search): nothing is due in it.</summary>
    internal const int AloneTickMs = 5000;

    /// <summary>How long after the last send, receipt, connect or disconnect the busy tick is kept.</summary>
    internal const int BusyForMs = 2000;

    /// <summary>
    /// How long the receive thread sleeps on its socket between looks at whether to end. Stop
    /// does not wait for it: it wakes the thread with an empty datagram (which LiteNetLib drops).
    /// </summary>
    internal const int ReceiveWaitMicroseconds = 5_000_000;

    private readonly NetManager manager;

    // Main thread only: peers are added and removed as their events are handed over.
    private readonly Dictionary<int, NetPeer> peers = new();

    // Filled on LiteNetLib's threads, emptied in order by Poll on the main thread.
    private readonly ConcurrentQueue<Action<INetTransportListener>> inbox = new();

    // The tick is set from the main thread, LiteNetLib's receive thread and the calming timer.
    private readonly Lock tickGate = new();
    private readonly Timer calm;
    private long busyUntil;
    private bool calming;
    private bool disposed;
    private int restTick = AloneTickMs;

    public LiteNetTransport(ILog log)
    {
        NetLog.Route(log);
        manager = new NetManager(this)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = 5000,
            EnableStatistics = true,
            IPv6Enabled = true,
            UpdateTime = AloneTickMs,
            ReceivePollingTime = ReceiveWaitMicroseconds,
        };
        calm = new Timer(_ => Calm(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>LiteNetLib's logic tick now, in milliseconds.</summary>
    internal int TickMs => manager.UpdateTime;

    public Action? Arrived { get; set; }

    public bool IsRunning => manager.IsRunning;

    public int LocalPort => manager.IsRunning ? manager.LocalPort : 0;

    public (long Sent, long Received) Traffic =>
        (manager.Statistics.BytesSent, manager.Statistics.BytesReceived);

    public string? Start(int port, bool answerDiscovery)
    {
        manager.BroadcastReceiveEnabled = answerDiscovery;
        // Port 0 passes: the system then picks a free port, which LocalPort reports.
        if (port is < 0 or > 65535)
        {
            return "bad port";
        }

        // LiteNetLib reports a port in use by returning false, not by throwing.
        return manager.Start(port) ? null : "port in use";
    }

    public bool Connect(string host, int port, ReadOnlySpan<byte> request)
    {
        Busy();
        if (IPAddress.TryParse(host, out var address))
        {
            return manager.Connect(new IPEndPoint(address, port), request) != null;
        }

        // A name is looked up off the main thread: a slow resolver must not freeze the window.
        var data = request.ToArray();
        var lookup = Dns.GetHostAddressesAsync(host);
        resolving = (lookup, port, data);
        lookup.ContinueWith(_ => Arrived?.Invoke(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return true;
    }

    /// <summary>
    /// There is one slot: a second name replaces the first, whose answer is then ignored.
    /// </summary>
    private (Task<IPAddress[]> Lookup, int Port, byte[] Request)? resolving;

    /// <summary>Connects once a name's lookup has finished; a name that resolves to nothing is a host that does not answer.</summary>
    private void FinishLookup(INetTransportListener target)
    {
        if (resolving is not { Lookup.IsCompleted: true } r)
        {
            return;
        }

        // Cleared before the listener is called, so a new Connect made from OnDisconnected keeps
        // its own lookup.
        resolving = null;
        var address = r.Lookup.IsCompletedSuccessfully
            ? r.Lookup.Result.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).FirstOrDefault()
            : null;
        if (address == null || manager.Connect(new IPEndPoint(address, r.Port), r.Request) == null)
        {
            // No peer was ever created, so -1 stands in for its id.
            target.OnDisconnected(-1, NetDropCause.NoAnswer, default);
        }
    }

    public void Send(int peer, ReadOnlySpan<byte> data)
    {
        if (peers.TryGetValue(peer, out var p))
        {
            p.Send(data, DeliveryMethod.ReliableOrdered);

            // Without this the packet waits for LiteNetLib's next update tick before it leaves.
            Busy();
        }
    }

    public void Disconnect(int peer, ReadOnlySpan<byte> reason)
    {
        if (peers.TryGetValue(peer, out var p))
        {
            manager.DisconnectPeer(p, reason.ToArray());
            Busy();
        }
    }

    public void SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> data) => manager.SendUnconnectedMessage(data, to);

    public void Poll(INetTransportListener target)
    {
        // Only what came before this poll: what arrives meanwhile waits for the next one (and has woken the host).
        for (var n = inbox.Count; n > 0 && inbox.TryDequeue(out var e); n--)
        {
            e(target);
        }

        FinishLookup(target);
    }

    public bool PollAtRest() => !inbox.IsEmpty || resolving is { Lookup.IsCompleted: true };

    /// <summary>Queues an event for the main thread's next poll and wakes the host; on LiteNetLib's threads.</summary>
    private void Post(Action<INetTransportListener> e)
    {
        inbox.Enqueue(e);
        Arrived?.Invoke();
    }

    public void Stop()
    {
        resolving = null;
        if (manager.IsRunning)
        {
            WakeReceiverOnStop(manager.LocalPort);
            manager.Stop(sendDisconnectMessages: true);
        }

        peers.Clear();
        inbox.Clear();
    }

    public void Dispose()
    {
        Stop();
        lock (tickGate)
        {
            // A timer callback under way must not change a disposed timer (it would throw on a pool thread).
            disposed = true;
            calm.Dispose();
        }
    }

    /// <summary>
    /// LiteNetLib's stop waits for its receive thread, which may be asleep on the socket for up to
    /// <see cref="ReceiveWaitMicroseconds"/>: once the stop has told it to end, an empty datagram
    /// to its own port wakes it, so the stop returns at once.
    /// </summary>
    private void WakeReceiverOnStop(int port)
    {
        var waker = new Thread(() =>
        {
            // The stop first sends its disconnect messages; bounded, should the stop go another way.
            SpinWait.SpinUntil(() => !manager.IsRunning, 2000);
            try
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.SendTo([], new IPEndPoint(IPAddress.Loopback, port));
            }
            catch (SocketException)
            {
                // The thread then ends after its wait.
            }
        })
        { IsBackground = true, Name = "net stop" };
        waker.Start();
    }

    /// <summary>
    /// Something is under way: LiteNetLib ticks at <see cref="BusyTickMs"/> until
    /// <see cref="BusyForMs"/> after the last such call, and runs an update now.
    /// </summary>
    private void Busy()
    {
        // The update first, so what was just queued leaves without waiting for the bookkeeping.
        manager.UpdateTime = BusyTickMs;
        manager.TriggerUpdate();
        lock (tickGate)
        {
            busyUntil = Environment.TickCount64 + BusyForMs;
            restTick = RestTickMs;
            manager.UpdateTime = BusyTickMs;
            if (!calming && !disposed)
            {
                calming = true;
                calm.Change(BusyForMs, Timeout.Infinite);
            }
        }
    }

    /// <summary>On the timer: back to the rest tick once nothing has been under way for a while.</summary>
    private void Calm()
    {
        lock (tickGate)
        {
            if (disposed)
            {
                return;
            }

            var left = busyUntil - Environment.TickCount64;
            if (left > 0)
            {
                calm.Change(left, Timeout.Infinite);
            }
            else
            {
                calming = false;
                manager.UpdateTime = restTick;
            }
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // Answered by the session in the next poll; LiteNetLib waits for the answer.
        var data = request.Data.GetRemainingBytesSpan().ToArray();
        Post(l =>
        {
            var answer = l.OnConnectionRequest(request.RemoteEndPoint, data);
            if (answer.Refusal is { } why)
            {
                request.Reject(why);
            }
            else
            {
                request.Accept();
                Busy();
            }
        });
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        Busy();
        Post(l =>
        {
            peers[peer.Id] = peer;
            l.OnConnected(peer.Id, peer);
        });
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => NetDropCause.Refused,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost or DisconnectReason.InvalidProtocol => NetDropCause.NoAnswer,
            DisconnectReason.RemoteConnectionClose => NetDropCause.Closed,
            DisconnectReason.DisconnectPeerCalled => NetDropCause.LocalClose,
            _ => NetDropCause.Lost,
        };

        // Closing, or lost: the disconnect is repeated, or the peer forgotten, at the busy pace.
        Busy();

        // The reader is recycled after the callback: its bytes are copied.
        var id = peer.Id;
        var extra = info.AdditionalData is { } kept && kept.AvailableBytes > 0 ? kept.GetRemainingBytesSpan().ToArray() : [];
        Post(l =>
        {
            // A peer that connected again under the same id in the meantime is not forgotten.
            if (peers.TryGetValue(id, out var known) && ReferenceEquals(known, peer))
            {
                peers.Remove(id);
            }

            l.OnDisconnected(id, cause, extra);
        });
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var (id, data) = (peer.Id, reader.GetRemainingBytesSpan().ToArray());
        Post(l => l.OnReceive(id, data));

        // The acknowledgement leaves now rather than at the next logic tick, so the sender does not resend.
        Busy();
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        var data = reader.GetRemainingBytesSpan().ToArray();
        Post(l => l.OnUnconnected(remote, data));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError error) => Post(l => l.OnError(error.ToString()));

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

    /// <summary>
    /// The library's logger is static: the transport constructed last decides where all diagnostics
    /// go.
    /// </summary>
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
