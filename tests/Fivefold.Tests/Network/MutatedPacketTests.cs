/*
 * Puts a UDP proxy between two engines on real loopback sockets, and checks how the transport's
 * complaints are logged. The session starts through the clean proxy; then each datagram from the
 * guest is followed by damaged copies, while the test sends extra messages to keep traffic going.
 * Nothing runs in the background for the proxy: it moves data only when Frame pumps it, before
 * both engines step. The second test needs no network and calls NetLog directly, to pin down the
 * exact text of a shortened line and the count of repeats.
 */
using System.Net;
using System.Net.Sockets;
using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>
/// A real session through a loopback proxy that mutates some of the joining player's datagrams
/// on their way to the host: the transport's own complaints reach the log as one short line each.
/// </summary>
public class MutatedPacketTests
{
    /// <summary>Forwards datagrams between one client and the host, mutating a seeded share of those to the host.</summary>
    private sealed class MutatingProxy : IDisposable
    {
        /// <summary>
        /// The guest talks to front and the host to back. Port 0 lets the system pick a free port
        /// for each.
        /// </summary>
        private readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
        private readonly UdpClient back = new(new IPEndPoint(IPAddress.Loopback, 0));
        private readonly IPEndPoint host;
        private readonly Random random;
        /// <summary>
        /// Learned from the first datagram to reach front; until then there is nowhere to send the
        /// host's replies.
        /// </summary>
        private IPEndPoint? client;

        public MutatingProxy(int hostPort, int seed)
        {
            host = new IPEndPoint(IPAddress.Loopback, hostPort);
            random = new Random(seed);
        }

        public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;

        public bool Mutating { get; set; }

        public int Mutated { get; private set; }

        /// <summary>Moves whatever has arrived on either side; called between frames.</summary>
        public void Pump()
        {
            // Receive blocks when nothing waits, so Available is asked first to keep the frame
            // loop running.
            while (front.Available > 0)
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                var d = front.Receive(ref from);
                client = from;
                // The untouched datagram goes first, so the session stays alive and the damaged
                // copies come on top of it.
                back.Send(d, d.Length, host);
                for (var k = 0; Mutating && k < 30; k++)
                {
                    // A fresh copy each time; otherwise the damage would pile up from one copy to
                    // the next.
                    var m = (byte[])d.Clone();
                    Mutate(m);
                    back.Send(m, m.Length, host);
                }
            }

            while (back.Available > 0)
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                var d = back.Receive(ref from);
                if (client != null)
                {
                    front.Send(d, d.Length, client);
                }
            }
        }

        private void Mutate(byte[] d)
        {
            Mutated++;
            // Next(1, 4) gives 1 to 3 writes. Two may hit the same index, or write the value
            // already there, so a copy can differ in fewer bytes. The datagram must not be empty,
            // as there is no index to write to.
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                d[random.Next(d.Length)] = (byte)random.Next(256);
            }
        }

        public void Dispose()
        {
            front.Dispose();
            back.Dispose();
        }
    }

    private static bool IsTransportLine(string l) => l.Contains("LiteNetLib", StringComparison.Ordinal);

    [Fact]
    public void Mutated_datagrams_of_a_real_session_make_short_bounded_log_lines()
    {
        var host = NetPair.Engine(null);
        Presets.Store(BoardPreset.Plane, host.Engine.Services.Settings, host.Analytics!);
        host.Engine.Own<LobbyStart>().HostPort = 0;
        host.Load(SceneNames.Lobby);
        host.Step();
        var hm = NetLobbyManager.For(host.Engine)!;
        // The host must be listening by now, because its port was chosen by the system and is
        // known only after it starts.
        using var proxy = new MutatingProxy(hm.LocalPort, 3);
        var guest = NetPair.Engine(null);
        guest.Engine.Own<LobbyStart>().JoinAddress = $"127.0.0.1:{proxy.Port}";
        guest.Load(SceneNames.Lobby);
        var gm = NetLobbyManager.For(guest.Engine)!;
        void Frame()
        {
            proxy.Pump();
            host.Step();
            guest.Step();
            Thread.Sleep(1);
        }

        for (var f = 0; f < 4000 && !(hm.PeerPresent && gm.PeerPresent); f++)
        {
            Frame();
        }

        Assert.True(hm.PeerPresent && gm.PeerPresent, "the session never started through the proxy");
        // Switched on only now, so that joining is not disturbed.
        proxy.Mutating = true;
        // Each datagram adds 30 copies, so about 100 from the guest reach 3000; the frame limit
        // ends the loop if traffic is thin.
        for (var f = 0; f < 1500 && proxy.Mutated < 3000; f++)
        {
            // Honest traffic to mutate: messages the host reads and drops.
            if (f % 10 == 0 && gm.client != null && gm.Transport != null)
            {
                var w = new NetWriter();
                // With f a multiple of 10, f % 50 is 0, 10, 20, 30 or 40, giving types 100 to 140
                // in tens.
                w.Begin((NetMsg)(100 + (f % 50)));
                Assert.True(w.Finish());
                gm.Transport.Send(gm.client.Peer, w.Span);
            }

            Frame();
        }

        hm.StopAll();
        gm.StopAll();

        // The transport's logger is one for the process: its lines land in the log of the last transport made.
        var lines = host.Log!.Lines.Concat(guest.Log!.Lines).Where(IsTransportLine).ToList();
        // The checks below would pass on an empty list, so this proves that damage was really
        // done.
        Assert.True(proxy.Mutated > 100, $"only {proxy.Mutated} datagrams were mutated");
        // The extra 100 characters leave room for what is added around the cut text. A newline or
        // " at " would mean that a stack trace got through.
        Assert.All(lines, l => Assert.True(l.Length <= NetLog.MaxLineChars + 100 && !l.Contains('\n') && !l.Contains(" at ", StringComparison.Ordinal), l));
        Assert.True(lines.Count <= 25, $"{lines.Count} transport lines:\n{string.Join('\n', lines)}");
    }

    [Fact]
    public void An_exception_with_its_trace_becomes_its_first_line_and_a_repeat_is_counted_not_written()
    {
        using var log = new FileLog(null, echoToStderr: false);
        var logger = new NetLog(log);
        string trace;
        try
        {
            object? nothing = null;
            _ = nothing!.ToString();
            // Not reached, since the call above throws, but the compiler wants trace assigned on
            // both ways out.
            trace = "";
        }
        catch (NullReferenceException e)
        {
            trace = e.ToString();
        }

        var tag = Guid.NewGuid().ToString("N");
        for (var k = 0; k < 50; k++)
        {
            logger.WriteNet(LiteNetLib.NetLogLevel.Error, "[NM] {0} error: " + trace, tag);
        }

        // A different message ends the run of repeats. It is cut before its tag at the far end,
        // hence the search for "xxxx" below.
        logger.WriteNet(LiteNetLib.NetLogLevel.Error, new string('x', 5000) + tag);
        var mine = log.Lines.Where(l => l.Contains(tag, StringComparison.Ordinal) || l.Contains("xxxx", StringComparison.Ordinal)).ToList();
        // Fifty equal writes leave one line, and the other 49 are reported on the next different
        // line.
        Assert.Equal(2, mine.Count);
        Assert.Equal($"ERROR LiteNetLib: [NM] {tag} error: System.NullReferenceException: Object reference not set to an instance of an object.", mine[0]);
        Assert.True(mine[1].Length < NetLog.MaxLineChars + 100, mine[1]);
        Assert.Contains("(49 more lines", mine[1], StringComparison.Ordinal);
    }
}
