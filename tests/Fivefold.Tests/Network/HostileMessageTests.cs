/*
 * Sends malformed or out-of-place messages between two connected matches and checks that the
 * receiver drops them. Msg and Move build the bytes, two theory tables list the cases for the host
 * and for the joining player, and each test hands them straight to the transport of a NetPair. A
 * test first plays one proper move, copies the board, sends, steps until the log shows the effect,
 * and then compares. Two further tests send in bulk: one from the connected peer until it is cut
 * off, one from a stranger's socket.
 */
using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>
/// Messages no honest peer sends, sent from inside a running match: each is logged once and
/// dropped, the board does not change, and play goes on; a peer that keeps at it is disconnected.
/// </summary>
public class HostileMessageTests
{
    /// <summary>
    /// Builds one complete message with its header. Finish must succeed, so a case is dropped by
    /// the receiver for its content and not because the writer failed here.
    /// </summary>
    private static byte[] Msg(NetMsg type, Action<NetWriter>? body = null)
    {
        var w = new NetWriter();
        w.Begin(type);
        body?.Invoke(w);
        Assert.True(w.Finish());
        return w.Span.ToArray();
    }

    /// <summary>
    /// Writes number, side and cell in the order of a move request. Bytes added through more fall
    /// inside the message, so its length still agrees and the reader is left with surplus bytes in
    /// the body.
    /// </summary>
    private static byte[] Move(int number, int side, CellRef cell, Action<NetWriter>? more = null) =>
        Msg(NetMsg.MoveRequest, w =>
        {
            w.WritePackedUInt32((uint)number);
            w.WriteByte((byte)side);
            w.WriteCell(cell);
            more?.Invoke(w);
        });

    /// <summary>Sent by the joining player after the host's first move (on cell 0): its turn, move number 1.</summary>
    public static TheoryData<string, Func<NetPair, byte[]>> ToTheHost => new()
    {
        { "nothing at all", _ => [] },
        { "shorter than a header", _ => [1, 0] },
        { "a length longer than the message", _ => [10, 0, 5, 0, 1] },
        { "a length shorter than the message", _ => [.. Move(1, 2, CellRef.Flat(20)), 0] },
        { "an unknown type", _ => Msg((NetMsg)999) },
        { "an unknown command", _ => Msg(NetMsg.Command, w => { w.WritePackedUInt32(12345); w.WriteNetId(1); }) },
        { "a command for an unknown object", _ => Msg(NetMsg.Command, w => { w.WritePackedUInt32(Multimode.kCmdCmdPlaneGenerator); w.WriteNetId(77); }) },
        { "a command for a player object", p => Msg(NetMsg.Command, w => { w.WritePackedUInt32(Multimode.kCmdCmdPlaneGenerator); w.WriteNetId(PlayerNetId(p)); }) },
        { "a move as a command", _ => Msg(NetMsg.Command, w => { w.WritePackedUInt32(1297045078); w.WriteNetId(1); w.WritePackedUInt32(1); w.WriteByte(2); w.WriteCell(CellRef.Flat(20)); }) },
        { "a cell past the board", _ => Move(1, 2, CellRef.Flat(9999)) },
        { "a cube face on the plane", _ => Move(1, 2, CellRef.OnFace(3, 5)) },
        { "a face no board has", _ => Msg(NetMsg.MoveRequest, w => { w.WritePackedUInt32(1); w.WriteByte(2); w.WriteBytes([9, 0, 0]); }) },
        { "a move for the other side", _ => Move(1, 1, CellRef.Flat(20)) },
        { "a move out of turn", _ => Move(3, 2, CellRef.Flat(20)) },
        { "a move on a taken cell", _ => Move(1, 2, CellRef.Flat(0)) },
        { "a move with bytes after it", _ => Move(1, 2, CellRef.Flat(20), more: w => w.WriteByte(7)) },
        { "a move cut short", _ => Msg(NetMsg.MoveRequest, w => w.WritePackedUInt32(1)) },
        { "a move number past any board", _ => Move(100_000, 2, CellRef.Flat(20)) },
        { "a packed number with a bad marker", _ => Msg(NetMsg.Command, w => w.WriteByte(255)) },
        { "a host's message", _ => Msg(NetMsg.Move, w => { w.WritePackedUInt32(1); w.WriteByte(2); w.WriteCell(CellRef.Flat(20)); w.WriteByte(0); }) },
        { "a ready message with a body", _ => Msg(NetMsg.Ready, w => w.WriteByte(1)) },
        { "a second player", _ => Msg(NetMsg.AddPlayer, w => w.WriteUInt16(0)) },
        { "a rematch during the match", _ => Msg(NetMsg.RematchRequest) },
        { "a rematch request with a body", _ => Msg(NetMsg.RematchRequest, w => w.WriteByte(1)) },
    };

    /// <summary>
    /// Takes the net id of the first player object in the host's scene. It is known only once the
    /// pair is running, which is why the table holds functions and not finished bytes.
    /// </summary>
    private static uint PlayerNetId(NetPair p) =>
        p.Host.Scene.FindAll<Eventer.PlayerClass>().Select(c => c.GameObject.GetComponent<NetworkIdentity>()!.netId).First();

    [Theory]
    [MemberData(nameof(ToTheHost))]
    public void A_hostile_message_to_the_host_is_logged_and_dropped_and_play_goes_on(string what, Func<NetPair, byte[]> message)
    {
        // The in-process network keeps the exchange off real sockets.
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        pair.Play(CellRef.Flat(0));
        // The array is live, so it is cloned; otherwise the comparison below would set it against
        // itself.
        var board = (int[,])pair.HostMatch.mainArr.Clone();
        var guestConn = pair.GuestManager.client!;

        // Going through the transport skips whatever the guest's own match would do before sending
        // a move.
        pair.GuestManager.Transport!.Send(guestConn.Peer, message(pair));
        pair.StepUntil(() => pair.HostLog.Any(l => l.StartsWith("INFO Dropped a message from", StringComparison.Ordinal)), $"the host drops {what}");

        Assert.Equal(board, pair.HostMatch.mainArr);
        Assert.Single(pair.HostMatch.Record.Moves);
        // One message must leave one log line, neither none nor several.
        Assert.Single(pair.HostLog, l => l.StartsWith("INFO Dropped a message from", StringComparison.Ordinal));

        // Not disconnected for one bad message, and the next honest move is played on both boards.
        pair.Play(CellRef.Flat(20));
        // Cell 20 is column 6 of row 1 on a board 14 wide, and 2 is the grid value of the second
        // side's stone.
        Assert.Equal(2, pair.GuestMatch.mainArr[6, 1]);
    }

    /// <summary>Sent by the host to the joining player during the match.</summary>
    public static TheoryData<string, Func<NetPair, byte[]>> ToTheGuest => new()
    {
        { "a scene that is no match scene", _ => Msg(NetMsg.Scene, w => w.WriteShortString("Main")) },
        { "a scene named like a path", _ => Msg(NetMsg.Scene, w => w.WriteShortString("../../etc/passwd")) },
        { "a board preset that does not exist", _ => Msg(NetMsg.Welcome, w => { w.WriteByte(7); w.WriteByte(2); w.WriteUInt64(5); }) },
        { "a seat for the first side", _ => Msg(NetMsg.Welcome, w => { w.WriteByte(0); w.WriteByte(1); w.WriteUInt64(5); }) },
        { "a spawn of an unknown template", _ => Msg(NetMsg.ObjectSpawn, w => { w.WriteNetId(500); w.WriteShortString("Bomb"); w.WriteByte(0); }) },
        { "a destroy of the match controller", _ => Msg(NetMsg.ObjectDestroy, w => w.WriteNetId(1)) },
        { "a move out of order", _ => Msg(NetMsg.Move, w => { w.WritePackedUInt32(9); w.WriteByte(2); w.WriteCell(CellRef.Flat(20)); w.WriteByte(0); }) },
        { "a move on a taken cell", _ => Msg(NetMsg.Move, w => { w.WritePackedUInt32(1); w.WriteByte(2); w.WriteCell(CellRef.Flat(0)); w.WriteByte(0); }) },
        { "a record of another board", _ => Msg(NetMsg.Record, w => w.WriteBytes(new MatchRecord(new MatchBoard(1, 24, 12, 4, 5, 168, 0, 2), 0).ToBytes())) },
        { "a record that is no record", _ => Msg(NetMsg.Record, w => w.WriteBytes([1, 2, 3])) },
    };

    /// <summary>
    /// The same check in the other direction. Here a wrong message could also change the scene or
    /// the stored settings, so both are compared along with the board.
    /// </summary>
    [Theory]
    [MemberData(nameof(ToTheGuest))]
    public void A_hostile_message_to_the_joining_player_is_dropped_and_writes_nothing(string what, Func<NetPair, byte[]> message)
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        pair.Play(CellRef.Flat(0));
        var board = (int[,])pair.GuestMatch.mainArr.Clone();
        // Copied into a new dictionary, because the settings may be written to while the message
        // is handled.
        var settings = pair.GuestSettings.Values.ToDictionary(kv => kv.Key, kv => kv.Value);
        // The host counts itself among its connections, so the one that is not local is the
        // joining player.
        var toGuest = pair.HostManager.Connections.Single(c => !c.IsLocal);

        pair.HostManager.Transport!.Send(toGuest.Peer, message(pair));
        pair.StepUntil(() => pair.GuestLog.Any(l => l.StartsWith("INFO Dropped a message from", StringComparison.Ordinal)), $"the guest drops {what}");
        // A few more frames give a scene change or a destroyed object time to show after the log
        // line.
        pair.Step(3);

        Assert.Equal(SceneNames.Multimode, pair.Guest.Scene.Name);
        Assert.Equal(board, pair.GuestMatch.mainArr);
        Assert.Equal(settings, pair.GuestSettings.Values.ToDictionary(kv => kv.Key, kv => kv.Value));
        // Finding the camera shows that the running scene still has its objects, beyond merely
        // keeping its name.
        Assert.NotNull(pair.Guest.Scene.Find("Main Camera"));
        // Play goes on: the second move is made from the same pair after the drop.
        pair.Play(CellRef.Flat(20));
    }

    [Fact]
    public void A_peer_that_keeps_sending_garbage_or_floods_is_disconnected_and_the_board_stays()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        pair.Play(CellRef.Flat(0));
        var board = (int[,])pair.HostMatch.mainArr.Clone();
        var transport = pair.GuestManager.Transport!;
        var id = pair.GuestManager.client!.Peer;
        // Even rounds send three bytes that form no message. Odd rounds send a well-formed move
        // numbered 7 while move 1 is due. The cast keeps the low byte of k, so the first byte
        // wraps after 255.
        for (var k = 0; k < 500; k++)
        {
            transport.Send(id, k % 2 == 0 ? [(byte)k, 1, 2] : Move(7, 2, CellRef.Flat(20 + (k % 100))));
        }

        pair.StepUntil(() => pair.HostLog.Any(l => l.Contains("keeps sending messages that make no sense", StringComparison.Ordinal)), "the host disconnects the flood");
        // The guest notices the cut in its own later frames, so the test waits for its role to
        // fall back to None.
        pair.StepUntil(() => pair.GuestManager.Role == NetRole.None, "the guest learns it was disconnected");
        Assert.Equal(board, pair.HostMatch.mainArr);
        // To the host this looks like a peer that has left, and the board keeps the move made
        // before the flood.
        Assert.Equal(NetStatus.PeerLeft, pair.HostManager.Status);
    }

    [Fact]
    public void Random_datagrams_at_the_hosts_port_over_real_sockets_change_nothing_and_play_goes_on()
    {
        // Without an in-process network the pair talks over real sockets, so the host has a port
        // that others can reach.
        using var pair = NetPair.Start(BoardPreset.Cylinder);
        pair.Play(CellRef.Flat(5));
        var board = (int[,])pair.HostMatch.mainArr.Clone();
        // A fixed seed makes the same datagrams on every run.
        var random = new Random(7);
        // Port 0 lets the system choose a free port, so the datagrams come from another address
        // than the guest's.
        using (var udp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
        {
            var to = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, pair.HostManager.LocalPort);
            for (var k = 0; k < 2000; k++)
            {
                // The upper bound is exclusive, so lengths run from 1 to 199 bytes and an empty
                // datagram is not sent.
                var datagram = new byte[random.Next(1, 200)];
                random.NextBytes(datagram);
                udp.Send(datagram, datagram.Length, to);
                // Stepping every 200 datagrams lets the host read while the stream is still
                // arriving, not just once at the end.
                if (k % 200 == 0)
                {
                    pair.Step();
                }
            }
        }

        // Further frames let the host work through what is still waiting before the board is
        // compared.
        pair.Step(20);
        Assert.Equal(board, pair.HostMatch.mainArr);
        // The guest must still be connected, and the next move must reach the host's record as its
        // second.
        Assert.True(pair.HostManager.PeerPresent);
        pair.Play(CellRef.Flat(30));
        Assert.Equal(2, pair.HostMatch.Record.Moves.Count);
    }
}
