/*
 * Runs a host and its guests inside one process, and puts hand-built messages on one side's
 * transport so that they reach the other without passing through the sender's game code. Most
 * tests start a connected NetPair, note its state, send the message, step until a log line,
 * counter or role shows how it was handled, and compare the state again. The join test sets up its
 * three engines itself, because two requests must be waiting before the host polls. The seat file
 * test uses no network: it points a SeatKeeper at odd files on disk.
 */
using System.Diagnostics;
using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>
/// What a hostile or unlucky peer can make the other side do: build, seat, spawn and write only
/// what the protocol lets it, and have the rest refused and counted.
/// </summary>
public class PeerTrustTests
{
    /// <summary>
    /// Begin, body and Finish must run in this order. A message that Finish turns down fails the
    /// test here, before anything is sent, and ToArray hands out bytes independent of the writer.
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
    /// Goes out on the guest's own live connection, so the host counts the message against the
    /// seated player. The guest must still have its client.
    /// </summary>
    private static void FromGuest(NetPair pair, byte[] message) =>
        pair.GuestManager.Transport!.Send(pair.GuestManager.client!.Peer, message);

    /// <summary>
    /// Single makes this throw unless exactly one remote connection exists.
    /// </summary>
    private static void FromHost(NetPair pair, byte[] message) =>
        pair.HostManager.Transport!.Send(pair.HostManager.Connections.Single(c => !c.IsLocal).Peer, message);

    /// <summary>
    /// Only the two ends of the line are compared; whatever names the sender in between is left
    /// open.
    /// </summary>
    private static bool Dropped(IReadOnlyList<string> log, string problem) =>
        log.Any(l => l.StartsWith("INFO Dropped a message from", StringComparison.Ordinal) && l.EndsWith(problem, StringComparison.Ordinal));

    [Theory]
    [InlineData(BoardPreset.Cylinder, "a plane command on a board that is no plane")]
    [InlineData(BoardPreset.Cube, "a plane command on a board that is no plane")]
    [InlineData(BoardPreset.Plane, "a plane command for a plane that is built")]
    public void A_peers_plane_command_is_refused_unless_a_plane_match_has_no_plane(BoardPreset preset, string problem)
    {
        using var pair = NetPair.Start(preset, new InProcessNetwork());
        pair.Play(preset == BoardPreset.Cube ? CellRef.OnFace(1, 0) : CellRef.Flat(0));
        // Taken before the command, so a plane built by mistake would show as an extra root or a
        // different pivot.
        var roots = pair.Host.Scene.Roots.Count;
        var pivot = Pivot(pair.HostMatch);

        FromGuest(pair, Msg(NetMsg.Command, w => { w.WritePackedUInt32(Multimode.kCmdCmdPlaneGenerator); w.WriteNetId(MultimodeScene.MatchSceneId); }));
        pair.StepUntil(() => Dropped(pair.HostLog, problem), "the host refuses the plane command");

        Assert.Equal(roots, pair.Host.Scene.Roots.Count);
        Assert.Same(pivot, Pivot(pair.HostMatch));
        // Checks both ways: on Plane the pivot must bear this name with shape 0, while on Cylinder
        // and Cube at least one of the two must not hold.
        Assert.Equal(preset == BoardPreset.Plane, pair.HostMatch.centerCube?.Name == "centerCube" && pair.HostMatch.shape == 0);
        Assert.Equal(1, pair.HostManager.Connections.Single(c => !c.IsLocal).BadMessages);

        // The next move lands on the match's own board, on both peers.
        var next = preset == BoardPreset.Cube ? CellRef.OnFace(1, 20) : CellRef.Flat(200 % pair.HostMatch.arrSize);
        // The modulo keeps the index on the board: 196 cells would give cell 4. It would fall on
        // the taken cell 0 only if the size divided 200.
        pair.Play(next);
        Assert.Same(pivot, pair.HostMatch.CellObject(next)!.Root);
    }

    /// <summary>
    /// Shape 1 has its own field; the other shapes share centerCube.
    /// </summary>
    private static GameObject? Pivot(Multimode m) => m.shape == 1 ? m.centerCylinder : m.centerCube;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_join_requests_in_one_poll_seat_one_player_and_tell_the_other_the_match_is_full(bool realSockets)
    {
        var memory = realSockets ? null : new InProcessNetwork();
        var host = NetPair.Engine(memory);
        Presets.Store(BoardPreset.Plane, host.Engine.Services.Settings, host.Analytics!);
        // Port 0 leaves the choice of port open, so the guests' address can only be built once the
        // host has stepped and LocalPort is known.
        host.Engine.Own<LobbyStart>().HostPort = 0;
        host.Load(SceneNames.Lobby);
        host.Step();
        var hm = NetLobbyManager.For(host.Engine)!;
        var guests = new[] { NetPair.Engine(memory), NetPair.Engine(memory) };
        foreach (var g in guests)
        {
            g.Engine.Own<LobbyStart>().JoinAddress = $"127.0.0.1:{hm.LocalPort}";
            g.Load(SceneNames.Lobby);
            // One step each, in order and with no host step between, so guest 0 asks first; the
            // asserts below rely on it getting the seat.
            g.Step();
        }

        // Both requests wait at the host before it polls once.
        if (realSockets)
        {
            // Real datagrams need time to reach the host's socket; the in-process network needs no
            // such pause.
            Thread.Sleep(200);
        }

        host.Step();
        var managers = guests.Select(g => NetLobbyManager.For(g.Engine)!).ToArray();
        // Waits for both outcomes together: the second guest refused, the first in a match where
        // it is not yet its turn. If the frames run out, the asserts below tell which one is
        // missing.
        for (var f = 0; f < NetPair.FrameLimit && !(managers[1].Status == NetStatus.Full && managers[0].Match is { } m && m.CanMove == false && hm.PeerPresent); f++)
        {
            host.Step();
            foreach (var g in guests)
            {
                g.Step();
            }

            if (realSockets)
            {
                // Without a pause the loop could use up its frames before the datagrams arrive.
                Thread.Sleep(1);
            }
        }

        Assert.Equal(NetStatus.Full, managers[1].Status);
        Assert.Null(managers[1].Match);
        Assert.Single(hm.Connections, c => !c.IsLocal);
        Assert.Equal(MatchController.SecondSide, managers[0].LocalSide);

        // The match goes on with the seated player; the refused one's leaving does not drop the seat.
        var hostMatch = hm.Match!;
        hostMatch.OfferMove(CellRef.Flat(0));
        for (var f = 0; f < NetPair.FrameLimit && managers[0].Match!.Record.Moves.Count < 1; f++)
        {
            host.Step();
            guests[0].Step();
            if (realSockets)
            {
                Thread.Sleep(1);
            }
        }

        Assert.Single(managers[0].Match!.Record.Moves);
        Assert.Equal(NetStatus.Connected, hm.Status);
        Assert.True(hm.PeerPresent);
        foreach (var m in managers.Append(hm))
        {
            m.StopAll();
        }
    }

    [Fact]
    public void Repeated_player_additions_and_removals_spawn_nothing_more_and_end_in_a_disconnection()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        int Testnets(HeadlessHost h) => h.Scene.Roots.Count(r => r.Name == "testnet(Clone)");
        Assert.Equal(2, Testnets(pair.Host));
        // Ends as soon as the guest has lost its role, since FromGuest needs a connected client.
        for (var k = 0; k < 40 && pair.GuestManager.Role != NetRole.None; k++)
        {
            // Even rounds add and odd ones remove, so the first message asks for a player on top
            // of the one already seated.
            FromGuest(pair, k % 2 == 0 ? Msg(NetMsg.AddPlayer, w => w.WriteUInt16(0)) : Msg(NetMsg.RemovePlayer, w => w.WriteUInt16(0)));
            pair.Step(2);
        }

        pair.StepUntil(() => pair.GuestManager.Role == NetRole.None, "the guest is disconnected");

        // The guest's player went, and with it the object its addition spawned; the host's own stay.
        Assert.Equal(1, Testnets(pair.Host));
        Assert.Single(pair.Host.Scene.FindAll<Eventer.PlayerClass>());
        Assert.Contains(pair.HostLog, l => l.Contains("keeps sending messages that make no sense", StringComparison.Ordinal));
        // An upper bound, not an exact count: the guest has been disconnected by now, and only
        // extra objects would point to echoed spawns.
        Assert.True(Testnets(pair.Guest) <= 2, "the host echoed spawns to the guest");
    }

    [Fact]
    public void Only_the_first_welcome_of_a_session_is_applied_and_the_rest_are_dropped()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        var seat = pair.Guest.Engine.Own<SeatKeeper>();
        var port = pair.HostManager.LocalPort;
        var token = seat.TokenFor("127.0.0.1", port);
        // Copied into a new dictionary, so a later change to the settings cannot alter the
        // baseline too.
        var settings = pair.GuestSettings.Values.ToDictionary(kv => kv.Key, kv => kv.Value);
        var events = pair.Guest.Analytics!.Events.Count;

        for (var k = 0; k < 5; k++)
        {
            // The contents vary from 1 and 0xBAD0 to 2 and 0xBAD1 and so on, so a welcome wrongly
            // applied cannot go unnoticed by merely repeating the session's values.
            FromHost(pair, Msg(NetMsg.Welcome, w => { w.WriteByte((byte)(1 + (k % 2))); w.WriteByte(2); w.WriteUInt64(0xBAD0 + (ulong)k); }));
        }

        pair.StepUntil(() => pair.GuestManager.client!.BadMessages == 5, "the guest drops the welcomes");
        Assert.True(Dropped(pair.GuestLog, "a second welcome in one session"));
        Assert.Equal(settings, pair.GuestSettings.Values.ToDictionary(kv => kv.Key, kv => kv.Value));
        Assert.Equal(token, seat.TokenFor("127.0.0.1", port));
        Assert.Equal(events, pair.Guest.Analytics!.Events.Count);
        // A move still goes through, so five dropped messages have not cost the guest its session.
        pair.Play(CellRef.Flat(0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_result_the_host_announces_that_the_board_does_not_show_is_not_taken_and_said_as_a_disagreement(byte announced)
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        // Puts move 0 on both boards, so the forged move, number 1 for side 2, follows on properly
        // and only its result is out of line.
        pair.Play(CellRef.Flat(0));

        // A move the joining player's board can take, with a win of the first side or a draw after it.
        FromHost(pair, Msg(NetMsg.Move, w => { w.WritePackedUInt32(1); w.WriteByte(2); w.WriteCell(CellRef.Flat(20)); w.WriteByte(announced); }));
        pair.StepUntil(() => pair.GuestMatch.Record.Moves.Count == 2, "the guest plays the move");
        // Gives a result taken by mistake two more frames to show.
        pair.Step(2);

        var g = pair.GuestMatch;
        Assert.False(g.gameOverState);
        Assert.Equal(0, g.Result);
        Assert.True(g.disagreement);
        Assert.Equal("The host announced a result this board does not show; it is not counted.", pair.Guest.Scene.Find("TurnText")!.GetComponent<UiText>()!.Text);
        // Scale stands for visibility: the menu button is at full size, the draw button shrunk to
        // nothing.
        Assert.Equal(System.Numerics.Vector3.One, g.menuButton!.GameObject.LocalScale);
        Assert.Equal(System.Numerics.Vector3.Zero, pair.Guest.Scene.Find("DrawButton")!.LocalScale);
        Assert.Contains(pair.GuestLog, l => l.StartsWith($"ERROR Multimode: the host announces the result {announced} where this board has 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// The names are also data: for the device links, the text after "a link to " is the link's
    /// target.
    /// </summary>
    public static TheoryData<string> OddSeatFiles => new() { "a pipe", "a link to /dev/zero", "a link to /dev/urandom", "a link to a pipe", "a file too large" };

    [Theory]
    [MemberData(nameof(OddSeatFiles))]
    public async Task A_seat_file_that_is_no_small_regular_file_is_set_aside_at_once_and_a_new_seat_is_kept(string what)
    {
        Assert.True(OperatingSystem.IsLinux(), "this test needs a POSIX file system");
        var dir = Directory.CreateTempSubdirectory("fivefold-seat-").FullName;
        var path = Path.Combine(dir, "network-seat");
        switch (what)
        {
            case "a pipe":
                MakeFifo(path);
                break;
            case "a link to a pipe":
                MakeFifo(path + ".fifo");
                File.CreateSymbolicLink(path, path + ".fifo");
                break;
            case "a file too large":
                // Starts with the very address and port looked up below, but runs to 4112
                // characters.
                File.WriteAllText(path, "127.0.0.1|40504|" + new string('0', 4096));
                break;
            default:
                File.CreateSymbolicLink(path, what["a link to ".Length..]);
                break;
        }

        using var log = new FileLog(null, echoToStderr: false);
        var seat = new SeatKeeper { Path = path, Log = log };

        // A pipe would block the read for ever and a device would fill memory: the read must come back.
        var read = Task.Run(() => seat.TokenFor("127.0.0.1", 40504));
        // If the read hangs, the delay finishes first and the assert fails after 20 seconds
        // instead of blocking the run.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        // With no usable seat the token is 0; awaiting also brings out an exception thrown by the
        // read.
        Assert.Equal(0UL, await read);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR network seat:", StringComparison.Ordinal) && l.Contains("kept it as", StringComparison.Ordinal));
        // The odd entry must be gone from the path itself, which leaves room for the regular file
        // Remember writes next.
        Assert.Equal(FileKind.Missing, AtomicFile.KindOf(path));

        seat.Remember("127.0.0.1", 40504, 0x1234);
        Assert.Equal(FileKind.Regular, AtomicFile.KindOf(path));
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        // A new keeper has nothing in memory, so the token can only come from the file.
        Assert.Equal(0x1234UL, new SeatKeeper { Path = path }.TokenFor("127.0.0.1", 40504));
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
        // WaitForExit has to come first, as ExitCode throws while the process is still running.
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "mkfifo failed");
    }
}
