/*
 * Tests LiteNetTransport over UDP on loopback, with a relay thread between guest and host that can
 * lose datagrams in either direction. Pair starts the host, points the relay at its port, connects
 * the guest to the relay and polls both ends until each reports a peer. From then on the test
 * thread drives both transports through Until, and the listener callbacks fill the lists the tests
 * check. The loss rules run on the relay's thread instead, so what they share with a test is
 * volatile, interlocked or a concurrent queue. Loss rules are set only after the connection
 * stands, so the handshake is not subject to them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>
/// The LiteNetLib transport at rest between two real loopback sockets, through a relay that can
/// lose datagrams: what arrives is still delivered once and in order when a datagram or its
/// acknowledgement is lost, keep-alives hold a quiet connection, a silent peer is given up within
/// its time-out, and a stop returns at once with the port free again.
/// </summary>
public class LiteNetTransportTests
{
    // LiteNetLib's first byte: the packet's kind in its low five bits.
    private const int KindMask = 0x1F;
    private const byte Channeled = 1;
    private const byte ReliableMerged = 2;
    private const byte Ack = 3;
    private const byte Merged = 13;

    private sealed class NullLog : ILog
    {
        public void Info(string line)
        {
        }

        public void Error(string line)
        {
        }
    }

    /// <summary>
    /// Records what a transport reports while it is polled. The listener is handed over only
    /// through Poll, so plain lists without locks are enough here.
    /// </summary>
    private sealed class Events : INetTransportListener
    {
        /// <summary>
        /// Null until OnConnected. Tests read it both as the sign that the connection stands and as
        /// the id to send to.
        /// </summary>
        public int? Peer;
        public readonly List<string> Received = new();
        public readonly List<NetDropCause> Dropped = new();

        public NetAnswer OnConnectionRequest(IPEndPoint from, ReadOnlySpan<byte> data) => NetAnswer.Accept;

        public void OnConnected(int peer, IPEndPoint remote) => Peer = peer;

        public void OnDisconnected(int peer, NetDropCause cause, ReadOnlySpan<byte> extra) => Dropped.Add(cause);

        public void OnReceive(int peer, ReadOnlySpan<byte> data) => Received.Add(System.Text.Encoding.ASCII.GetString(data));

        public void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> data)
        {
        }

        public void OnError(string code)
        {
        }
    }

    /// <summary>Moves datagrams between the guest and the host on its own thread; loses those a rule picks, or all once cut.</summary>
    private sealed class Relay : IDisposable
    {
        /// <summary>
        /// The guest talks to front and the host to back, so each end sees the relay as its peer
        /// and nothing passes around it.
        /// </summary>
        private readonly Socket front = Bound();
        private readonly Socket back = Bound();
        private readonly IPEndPoint host;
        private readonly Thread pump;
        /// <summary>
        /// Written by Dispose on the test's thread and read by the pump, hence volatile.
        /// </summary>
        private volatile bool done;
        /// <summary>
        /// The sender of the latest datagram at front. Until one has come there is nowhere to
        /// forward to, and what the host sends is dropped.
        /// </summary>
        private EndPoint? guest;

        public Relay(int hostPort)
        {
            host = new IPEndPoint(IPAddress.Loopback, hostPort);
            pump = new Thread(Pump) { IsBackground = true };
            pump.Start();
        }

        public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

        /// <summary>
        /// Loses traffic in both directions. Datagrams from the guest are still recorded in ToHost
        /// while it is set.
        /// </summary>
        public volatile bool Cut;

        /// <summary>Picks datagrams to lose on their way to the host (true: lost); null keeps all.</summary>
        public Func<byte[], bool>? LoseToHost;

        /// <summary>
        /// The same rule for the way back. It runs on the relay's thread and is not asked once Cut
        /// is set, so a count kept inside it must be interlocked.
        /// </summary>
        public Func<byte[], bool>? LoseToGuest;

        /// <summary>
        /// What the guest sent, lost or not: a datagram is queued before the loss rule is asked, so
        /// a lost one and its repeat both count.
        /// </summary>
        public readonly ConcurrentQueue<byte[]> ToHost = new();

        private static Socket Bound()
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return s;
        }

        private void Pump()
        {
            var buffer = new byte[2048];
            var readable = new List<Socket>(2);
            while (!done)
            {
                // Select strips the list down to the sockets that have something to read, so it
                // must be filled again each round.
                readable.Clear();
                readable.Add(front);
                readable.Add(back);
                try
                {
                    // The wait is in microseconds: 20 ms at most, which also bounds how long an
                    // idle pump takes to notice done.
                    Socket.Select(readable, null, null, 20_000);
                    foreach (var s in readable)
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        var n = s.ReceiveFrom(buffer, ref from);
                        // A range on an array makes a copy, so the queue and the loss rules keep
                        // their bytes when the buffer is filled again.
                        var d = buffer[..n];
                        if (s == front)
                        {
                            guest = from;
                            ToHost.Enqueue(d);
                            // With no rule set the call yields null, which is not true, so the
                            // datagram goes through.
                            if (!Cut && LoseToHost?.Invoke(d) != true)
                            {
                                back.SendTo(d, host);
                            }
                        }
                        else if (guest != null && !Cut && LoseToGuest?.Invoke(d) != true)
                        {
                            front.SendTo(d, guest);
                        }
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // A peer's port closed (ICMP), or the relay is closing.
                }
            }
        }

        public void Dispose()
        {
            // The order matters: the flag ends the loop, Join waits for the pump to leave it, and
            // only then are its sockets closed.
            done = true;
            pump.Join();
            front.Dispose();
            back.Dispose();
        }
    }

    private sealed class Pair : IDisposable
    {
        public readonly LiteNetTransport Host = new(new NullLog());
        public readonly LiteNetTransport Guest = new(new NullLog());
        public readonly Events HostEvents = new();
        public readonly Events GuestEvents = new();
        public readonly Relay Relay;

        public Pair()
        {
            // Start returns null when it succeeds. Port 0 lets the system pick a free port, which
            // the relay then reads from LocalPort.
            Assert.Null(Host.Start(0, answerDiscovery: false));
            Assert.Null(Guest.Start(0, answerDiscovery: false));
            Relay = new Relay(Host.LocalPort);
            // The guest is given the relay's port, not the host's. The three bytes are arbitrary
            // here, as Events accepts a request whatever its data.
            Assert.True(Guest.Connect("127.0.0.1", Relay.Port, [1, 2, 3]));
            Until(() => HostEvents.Peer != null && GuestEvents.Peer != null, 5, "both connected");
        }

        /// <summary>
        /// Polls both ends about every 2 ms until the condition holds, and fails the test with the
        /// given text when the time runs out. The condition is tested first, so one that already
        /// holds returns without a poll.
        /// </summary>
        public void Until(Func<bool> done, double seconds, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed.TotalSeconds < seconds, $"not within {seconds} s: {what}");
                Host.Poll(HostEvents);
                Guest.Poll(GuestEvents);
                Thread.Sleep(2);
            }
        }

        public void Dispose()
        {
            // The relay goes last, so it still forwards while the two transports shut down.
            Guest.Dispose();
            Host.Dispose();
            Relay.Dispose();
        }
    }

    /// <summary>
    /// The length check comes first, so an empty datagram is simply not data. The upper three bits
    /// are ignored: a first byte of 0x21 masks to 1 and counts as Channeled.
    /// </summary>
    private static bool CarriesData(byte[] d) => d.Length > 0 && (d[0] & KindMask) is Channeled or ReliableMerged or Merged;

    public static TheoryData<string> Losses => new() { "the first move", "the first acknowledgement", "every datagram for a while" };

    [Theory]
    [MemberData(nameof(Losses))]
    public void What_is_sent_arrives_once_and_in_order_when_datagrams_are_lost(string loss)
    {
        using var pair = new Pair();

        // Back at rest first: a send from rest must go at the busy pace again.
        pair.Until(() => pair.Host.TickMs == LiteNetTransport.RestTickMs && pair.Guest.TickMs == LiteNetTransport.RestTickMs, 5, "both back at the rest tick");
        var lost = 0;
        // One and a half seconds from now in Stopwatch ticks, used only by the last case.
        var lossEnds = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 3 / 2;
        switch (loss)
        {
            case "the first move":
                // Only the first data datagram gets the count 1 and is lost. Later ones still
                // raise the count, so it tells how many matched, not how many were lost.
                pair.Relay.LoseToHost = d => CarriesData(d) && Interlocked.Increment(ref lost) == 1;
                break;
            case "the first acknowledgement":
                pair.Relay.LoseToGuest = d => d.Length > 0 && (d[0] & KindMask) == Ack && Interlocked.Increment(ref lost) == 1;
                break;
            default:
                // The increment is always above zero and serves only to count. Until the deadline
                // whatever the guest sends is lost, acknowledgements and keep-alives included;
                // after it the time check fails first and nothing more is counted.
                pair.Relay.LoseToHost = d => Stopwatch.GetTimestamp() < lossEnds && Interlocked.Increment(ref lost) > 0;
                break;
        }

        // Drops what was recorded while connecting and settling, so the count below covers only
        // what follows the two sends.
        pair.Relay.ToHost.Clear();
        pair.Guest.Send(pair.GuestEvents.Peer!.Value, "a"u8);
        pair.Guest.Send(pair.GuestEvents.Peer!.Value, "b"u8);
        pair.Until(() => pair.HostEvents.Received.Count >= 2, 5, "both moves at the host");

        // Anything resent late would come now.
        pair.Until(() => pair.Guest.TickMs == LiteNetTransport.RestTickMs, 5, "the guest back at the rest tick");
        // Hands over whatever has reached the host by now; a second copy of a move would make the
        // list longer than two and fail the comparison.
        pair.Host.Poll(pair.HostEvents);
        Assert.True(lost > 0, "the relay lost nothing");
        Assert.Equal(new[] { "a", "b" }, pair.HostEvents.Received);
        Assert.True(pair.Relay.ToHost.Count(CarriesData) > 1, "nothing was sent again");
        Assert.Empty(pair.HostEvents.Dropped);
        Assert.Empty(pair.GuestEvents.Dropped);
    }

    [Fact]
    public void Keep_alives_hold_a_quiet_connection_and_a_silent_peer_is_given_up_within_its_time_out()
    {
        using var pair = new Pair();
        const int timeoutMs = 5000;

        // Longer than the time-out with nothing sent: only the keep-alives cross.
        var quiet = Stopwatch.StartNew();
        pair.Until(() => quiet.ElapsedMilliseconds > timeoutMs + 500, 10, "a quiet while");
        Assert.Empty(pair.HostEvents.Dropped);
        Assert.Empty(pair.GuestEvents.Dropped);
        Assert.Equal(LiteNetTransport.RestTickMs, pair.Host.TickMs);

        pair.Relay.Cut = true;
        var silent = Stopwatch.StartNew();
        pair.Until(() => pair.HostEvents.Dropped.Count > 0 && pair.GuestEvents.Dropped.Count > 0, 10, "both give the other up");
        Assert.Equal(new[] { NetDropCause.Lost }, pair.HostEvents.Dropped);
        Assert.Equal(new[] { NetDropCause.Lost }, pair.GuestEvents.Dropped);

        // The last keep-alive crossed at most a second before the cut; the last tick may come a rest tick late.
        Assert.InRange(silent.ElapsedMilliseconds, timeoutMs - 1000, timeoutMs + LiteNetTransport.RestTickMs + 500);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_returns_at_once_tells_the_peer_and_frees_the_port(bool withPeer)
    {
        var pair = withPeer ? new Pair() : null;
        var alone = new LiteNetTransport(new NullLog());
        Assert.Null(alone.Start(0, answerDiscovery: true));
        var stopping = withPeer ? pair!.Host : alone;
        // Read while the transport still runs, as the port is needed again after the stop.
        var port = stopping.LocalPort;

        var clock = Stopwatch.StartNew();
        stopping.Stop();

        // Far below the receive thread's wait on its socket, which the stop would otherwise sit out.
        Assert.True(clock.Elapsed < TimeSpan.FromMilliseconds(LiteNetTransport.ReceiveWaitMicroseconds / 1000 / 5), $"the stop took {clock.ElapsedMilliseconds} ms");
        Assert.False(stopping.IsRunning);

        using var again = new LiteNetTransport(new NullLog());
        // Binding the same port with a new transport is the proof that the stop released it.
        Assert.Null(again.Start(port, answerDiscovery: false));
        if (pair != null)
        {
            // Two seconds is well under the five-second time-out, so only a message from the host
            // can end the wait. Until keeps polling the stopped host as well, so Poll has to work
            // after Stop.
            pair.Until(() => pair.GuestEvents.Dropped.Count > 0, 2, "the guest told of the stop");
            Assert.Equal(new[] { NetDropCause.Closed }, pair.GuestEvents.Dropped);
            pair.Dispose();
        }

        alone.Dispose();
    }
}
