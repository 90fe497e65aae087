/*
 * Follows a connected host and guest through joining, spawning, player removal and board building.
 * NetPair.Start brings both into the match over an in-memory network, after which the tests read
 * each peer's log and scene. Two messages are also written by hand with NetWriter: one is sent to
 * remove a player, the other is only compared byte by byte.
 */
using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>The lobby manager's callbacks and the players' objects, seen through the log of each peer.</summary>
public class SessionTests
{
    /// <summary>
    /// The entry must equal the whole line after the "INFO " prefix, not merely contain it. On
    /// failure the full log is printed to show what was written instead.
    /// </summary>
    private static void HasLine(IReadOnlyList<string> log, string line) =>
        Assert.True(log.Contains("INFO " + line), $"missing \"{line}\" in:\n{string.Join('\n', log)}");

    [Fact]
    public void Host_and_guest_log_the_lobby_managers_lines_and_name_their_players()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        // Start returns as soon as both boards are built and each peer sees the other, so a few
        // more frames are run before the logs are read.
        pair.Step(3);
        foreach (var line in new[]
                 {
                     "Server has started", "Host has started", "Client has started",
                     "Connected successfully to server, now to set up other stuff for the client..., + nid: ",
                     "Client has requested to get his player added to the game", "Awake!", "One Player On the Scene",
                     "Server triggered scene change and we've done the same, do any extra work here for the client...",
                 })
        {
            HasLine(pair.HostLog, line);
        }

        // Only the beginning is compared, because the entry may go on after the connection number.
        Assert.Contains(pair.HostLog, l => l.StartsWith("INFO A client connected to the server: connectionId: 1", StringComparison.Ordinal));
        Assert.Contains(pair.HostLog, l => l.StartsWith("INFO Client is set to the ready state (ready to receive state updates): connectionId: 1", StringComparison.Ordinal));
        foreach (var line in new[]
                 {
                     "Client has started", "Connected successfully to server, now to set up other stuff for the client..., + nid: ",
                     "Server has set client to be not-ready (stop getting state updates)", "Awake!", "One Player On the Scene",
                     "Server triggered scene change and we've done the same, do any extra work here for the client...",
                 })
        {
            HasLine(pair.GuestLog, line);
        }

        // Each peer has both players and the two spawned objects; its own player is named.
        foreach (var peer in new[] { pair.Host, pair.Guest })
        {
            Assert.NotNull(peer.Scene.Find("Player_1"));
            Assert.Equal(2, peer.Scene.FindAll<Eventer.PlayerClass>().Count);
            Assert.Equal(2, peer.Scene.Roots.Count(r => r.Name == "testnet(Clone)"));
        }

        var testnet = ((TestController)pair.HostManager).testnetGO!;
        // Two objects share this name, and the field must refer to the later one in the scene's
        // root order.
        Assert.Same(pair.Host.Scene.Roots.Last(r => r.Name == "testnet(Clone)"), testnet);

        // Both players reached the guest in one frame: its first event found two listeners.
        Assert.Equal(2, pair.GuestLog.Count(l => l == "INFO One Player On the Scene"));

        // A player asked away is destroyed on every peer.
        var w = new NetWriter();
        // The message is built by hand and sent through the guest's transport to its connection
        // with the host. Begin, the writes and Finish must come in this order before Span is sent.
        w.Begin(NetMsg.RemovePlayer);
        w.WriteUInt16(0);
        Assert.True(w.Finish());
        pair.GuestManager.Transport!.Send(pair.GuestManager.client!.Peer, w.Span);
        // Each scene held two players above, so a count of one on both sides shows that the
        // removal reached host and guest alike.
        pair.StepUntil(() => pair.Guest.Scene.FindAll<Eventer.PlayerClass>().Count == 1 && pair.Host.Scene.FindAll<Eventer.PlayerClass>().Count == 1, "the player gone on both peers");
    }

    [Fact]
    public void The_guest_plays_on_its_own_cells_of_the_hosts_board_and_the_plane_command_has_the_layers_layout()
    {
        using var pair = NetPair.Start(BoardPreset.Cylinder, new InProcessNetwork());
        // Start stores the preset only in the host's settings. The guest has its own store, so
        // shape 1 there must have come across the connection.
        Assert.Equal(1, pair.GuestMatch.shape);
        Assert.Equal(BoardPreset.Cylinder, (BoardPreset)pair.GuestSettings.GetInt(SettingsKeys.Shape));
        Assert.NotNull(pair.Guest.Scene.Find("playGround0"));

        using var plane = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        // The plane has 14 * 14 = 196 cells, and each must have one collider on either peer.
        Assert.Equal(196, plane.Guest.Scene.FindAll<BoxCollider>().Count(c => c.GameObject.Name.StartsWith("playGround", StringComparison.Ordinal)));
        Assert.Equal(196, plane.Host.Scene.FindAll<BoxCollider>().Count(c => c.GameObject.Name.StartsWith("playGround", StringComparison.Ordinal)));

        var w = new NetWriter();
        w.Begin(NetMsg.Command);
        w.WritePackedUInt32(Multimode.kCmdCmdPlaneGenerator);
        w.WriteNetId(1);
        Assert.True(w.Finish());
        // The first four bytes are the header: payload length 6, then message type 5, both with
        // the low byte first. The packed command number follows as the marker 251 and four bytes,
        // low byte first, 0x02103673 or 34616947. The final 1 is the packed net id. A change to
        // any of these bytes changes the wire format.
        Assert.Equal(new byte[] { 6, 0, 5, 0, 251, 0x73, 0x36, 0x10, 0x02, 1 }, w.Span.ToArray());
    }
}
