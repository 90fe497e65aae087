/*
 * Plays shared matches between two headless engines that NetPair joins over an in-memory network.
 * A move, a departure or a drop on one side shows on the other only after frames are stepped, so
 * the tests wait with StepUntil and then compare both boards, the move records and the turn line.
 * The host's manager tells apart a peer that left, one that dropped and may return, and one whose
 * time ran out. Coming back depends on the seat token that SeatKeeper holds for the host's address
 * and port. A rejoin or a rematch makes a new match object, so tests keep the old one to recognise
 * the change.
 */
using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>The shared match from tap to rematch: turns, a player leaving or dropping, joining again, the host's word on the result.</summary>
public class MatchLifecycleTests
{
    /// <summary>
    /// Flattens the board and turns codes of 4 and up into 4, since free cells may hold different
    /// numbers on the two peers: 3 stays 3, while 7 becomes 4.
    /// </summary>
    private static int[] Pieces(MatchController m) => m.mainArr.Cast<int>().Select(c => c >= 4 ? 4 : c).ToArray();

    [Fact]
    public void Taps_place_pieces_on_both_boards_only_on_the_tappers_turn_and_a_line_says_whose_turn_it_is()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        Assert.Equal("Your turn · you play the dark pieces", pair.Host.Scene.Find("TurnText")!.GetComponent<UiText>()!.Text);
        Assert.Equal("The other player's turn · you play the blue pieces", pair.Guest.Scene.Find("TurnText")!.GetComponent<UiText>()!.Text);

        // The guest taps first: not its turn, nothing anywhere.
        pair.Guest.TapObject("playGround30");
        // Nothing is expected to happen, so there is no condition to wait for; five frames give a
        // wrongly accepted move time to show up.
        pair.Step(5);
        Assert.Empty(pair.HostMatch.Record.Moves);
        Assert.True(pair.GuestMatch.mainArr[2, 2] >= 4, "the out-of-turn tap must leave the cell free");

        pair.Host.TapObject("playGround30");
        // The plane is 14 cells wide and the first index runs along the row: 30 = 14 * 2 + 2 is
        // [2, 2], 31 is [3, 2] and 45 is [3, 3]. The host's pieces are stored as 3, the guest's as
        // 2.
        pair.StepUntil(() => pair.GuestMatch.mainArr[2, 2] == 3, "the host's piece on the guest's board");
        Assert.Equal(3, pair.HostMatch.mainArr[2, 2]);
        // One child means the piece was laid once, not once for the tap and again for the message.
        Assert.Single(pair.Guest.Scene.Find("playGround30")!.Children);

        // The host again, out of turn: nothing; then the guest's tap lands on both.
        pair.Host.TapObject("playGround31");
        pair.Step(5);
        Assert.Single(pair.HostMatch.Record.Moves);
        Assert.True(pair.HostMatch.mainArr[3, 2] >= 4, "the out-of-turn tap must leave the cell free");
        pair.StepUntil(() => !pair.GuestMatch.isFlasing, "the flash");
        pair.Guest.TapObject("playGround45");
        pair.StepUntil(() => pair.HostMatch.mainArr[3, 3] == 2, "the guest's piece on the host's board");
        Assert.Equal(Pieces(pair.HostMatch), Pieces(pair.GuestMatch));
    }

    [Fact]
    public void A_held_press_of_three_tenths_of_a_second_is_still_a_tap_here()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        var point = pair.Host.ScreenPointOf("playGround30");
        pair.Host.Press(point);
        // The press and the release are separate calls, so the frames stepped between them are the
        // length of the hold.
        pair.Host.StepSeconds(0.3f);
        pair.Host.Release();
        pair.StepUntil(() => pair.GuestMatch.mainArr[2, 2] == 3, "the held tap on both boards");
    }

    [Fact]
    public void A_player_who_leaves_is_said_in_words_and_the_other_goes_back_to_the_lobby_with_every_socket_closed()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        pair.Play(CellRef.Flat(0));
        pair.GuestMatch.LobbyPress();
        pair.StepUntil(() => pair.HostManager.Status == NetStatus.PeerLeft, "the host hears the guest left");
        // The status changes first; one more frame lets the turn line and the button follow it.
        pair.Step();
        Assert.Equal("The other player left the match.", pair.Host.Scene.Find("TurnText")!.GetComponent<UiText>()!.Text);
        Assert.Equal(System.Numerics.Vector3.One, pair.Host.Scene.Find("Menu")!.LocalScale);
        Assert.Equal(SceneNames.Lobby, pair.Guest.Scene.Name);

        // Kept for the checks after the scene change, when the manager is no longer among the
        // engine's systems.
        var hostManager = pair.HostManager;
        pair.Host.Click("Menu");
        pair.Step(2);
        Assert.Equal(SceneNames.Lobby, pair.Host.Scene.Name);
        Assert.Null(hostManager.Transport);
        Assert.DoesNotContain(hostManager, pair.Host.Engine.Systems);
    }

    [Fact]
    public void A_dropped_player_joins_again_within_two_minutes_gets_the_record_and_play_goes_on_but_not_after()
    {
        var memory = new InProcessNetwork();
        using var pair = NetPair.Start(BoardPreset.Cube, memory);
        // Three moves, host, guest, host, so the guest is next to move; the rejoined match is
        // checked for the same.
        pair.Play(CellRef.OnFace(2, 10));
        pair.Play(CellRef.OnFace(1, 10));
        pair.Play(CellRef.OnFace(5, 10));
        // Read while the match is up: the returning, the late and the expired player all use this
        // port.
        var port = pair.HostManager.LocalPort;
        ((InProcessTransport)pair.GuestManager.Transport!).Kill();
        pair.StepUntil(() => pair.HostManager.Status == NetStatus.PeerDropped, "the host sees the drop");
        pair.Host.Step();
        // Only the start is compared, because the text goes on after the time.
        Assert.StartsWith("The other player's connection dropped. They can join again within 2:00", pair.Host.Scene.Find("TurnText")!.GetComponent<UiText>()!.Text);

        // The game restarted: a new engine with the same settings and the same seat file joins the same address.
        var seatFile = Path.Combine(Directory.CreateTempSubdirectory("fivefold-seat-").FullName, "network-seat");
        var seat = pair.Guest.Engine.Own<SeatKeeper>();
        // The token is taken before the path changes, then stored again through the new path, so
        // the file holds the seat that the restarted game will look up. Zero would mean that no
        // seat is known.
        var token = seat.TokenFor("127.0.0.1", port);
        Assert.NotEqual(0UL, token);
        seat.Path = seatFile;
        seat.Remember("127.0.0.1", port, token);
        if (!OperatingSystem.IsWindows())
        {
            // Only the owner may read or write the seat file. Unix file modes cannot be read on
            // Windows, hence the check around this.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(seatFile));
        }

        // The token, written as 16 hex digits, must not turn up in the ordinary settings either.
        Assert.DoesNotContain(pair.GuestSettings.Values.Values, v => v is string s && s.Contains(token.ToString("x16"), StringComparison.Ordinal));
        var again = NetPair.Engine(memory);
        again.Engine.Own<SeatKeeper>().Path = seatFile;
        // Copies the settings by their type, integers and strings, so the new engine starts as the
        // old one would after a restart.
        foreach (var (k, v) in pair.GuestSettings.Values)
        {
            switch (v)
            {
                case int i: again.Engine.Services.Settings.SetInt(k, i); break;
                case string s: again.Engine.Services.Settings.SetString(k, s); break;
            }
        }

        again.Engine.Own<LobbyStart>().JoinAddress = $"127.0.0.1:{port}";
        again.Load(SceneNames.Lobby);
        Multimode? back = null;
        // The match is looked up again each frame, as it is null until the join succeeds. Waiting
        // for three moves also waits for the record to be replayed.
        for (var f = 0; f < NetPair.FrameLimit && back is not { Record.Moves.Count: 3 }; f++)
        {
            pair.Host.Step();
            again.Step();
            back = NetLobbyManager.For(again.Engine)?.Match;
        }

        Assert.NotNull(back);
        Assert.Equal(pair.HostMatch.Record.Moves, back!.Record.Moves);
        Assert.Equal(pair.HostMatch.leftSide, back.leftSide);
        Assert.Equal(pair.HostMatch.topSide, back.topSide);
        Assert.Equal(MatchController.SecondSide, back.SideToMove);
        // Offered on the returned guest's side, so the host's record reaches four moves only if
        // the new connection carries moves as well.
        back.OfferMove(CellRef.OnFace(6, 10));
        for (var f = 0; f < NetPair.FrameLimit && pair.HostMatch.Record.Moves.Count < 4; f++)
        {
            pair.Host.Step();
            again.Step();
        }

        Assert.Equal(4, pair.HostMatch.Record.Moves.Count);

        // Dropped again and gone for longer than two minutes: the seat is given up.
        ((InProcessTransport)NetLobbyManager.For(again.Engine)!.Transport!).Kill();
        pair.StepUntil(() => pair.HostManager.Status == NetStatus.PeerDropped, "the second drop");
        // One second beyond the limit, stepped on the host alone, as it is the host that gives up
        // the seat.
        pair.Host.StepSeconds(NetProtocol.RejoinSeconds + 1);
        pair.Host.Step();
        Assert.Equal(NetStatus.PeerGone, pair.HostManager.Status);
        Assert.Equal("The other player did not come back.", pair.Host.Scene.Find("TurnText")!.GetComponent<UiText>()!.Text);

        // A stranger without a token: the match still counts as full for it, even though the seat
        // was given up.
        var late = NetPair.Engine(memory);
        late.Engine.Own<LobbyStart>().JoinAddress = $"127.0.0.1:{port}";
        late.Load(SceneNames.Lobby);
        for (var f = 0; f < 50; f++)
        {
            pair.Host.Step();
            late.Step();
        }

        Assert.Equal(NetStatus.Full, NetLobbyManager.For(late.Engine)!.Status);
        Assert.Equal("That match already has two players.", late.Scene.Find("lobbyStatus")!.GetComponent<UiText>()!.Text);

        // The player whose seat it was comes back with its token, too late: told the seat expired.
        var expired = NetPair.Engine(memory);
        // The same seat file gives this engine the token, and that alone makes the host's answer
        // differ from the one the stranger got.
        expired.Engine.Own<SeatKeeper>().Path = seatFile;
        expired.Engine.Own<LobbyStart>().JoinAddress = $"127.0.0.1:{port}";
        expired.Load(SceneNames.Lobby);
        for (var f = 0; f < 50; f++)
        {
            pair.Host.Step();
            expired.Step();
        }

        Assert.Equal(NetStatus.SeatExpired, NetLobbyManager.For(expired.Engine)!.Status);
        Assert.Equal("Your seat in that match has expired.", expired.Scene.Find("lobbyStatus")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_player_whose_network_drops_is_offered_to_join_again_and_the_match_goes_on_where_it_stopped()
    {
        using var pair = NetPair.Start(BoardPreset.Cylinder, new InProcessNetwork());
        pair.Play(CellRef.Flat(30));
        pair.Play(CellRef.Flat(31));
        // Rejoining puts a new match in the manager; the old one is kept so that the wait below
        // cannot be satisfied by it.
        var before = pair.GuestMatch;
        ((InProcessTransport)pair.GuestManager.Transport!).DropConnections();
        pair.StepUntil(() => pair.GuestManager.CanRejoin && pair.HostManager.Status == NetStatus.PeerDropped, "both ends see the drop");
        pair.Step();
        Assert.Equal("The connection to the host was lost.", pair.Guest.Scene.Find("TurnText")!.GetComponent<UiText>()!.Text);

        pair.Guest.Click("Rejoin");
        // Waits for three things together: a match other than the old one, both earlier moves
        // replayed in it, and the host counting the peer as present. Playing on sooner could find
        // one side not ready.
        pair.StepUntil(() => pair.GuestManager.Match is { } m && m != before && m.Record.Moves.Count == 2 && pair.HostManager.PeerPresent, "the guest back in the match");
        Assert.Equal(NetStatus.Connected, pair.HostManager.Status);
        Assert.Equal(pair.HostMatch.Record.Moves, pair.GuestMatch.Record.Moves);
        pair.Play(CellRef.Flat(32));
        // The cylinder is 24 cells around, so 32 = 24 * 1 + 8 is [8, 1]. It is the third move and
        // so the host's, stored as 3.
        Assert.Equal(3, pair.GuestMatch.mainArr[8, 1]);
    }

    [Fact]
    public void After_a_win_both_ask_for_a_rematch_and_a_new_match_starts_on_both()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        // The host fills cells 0 to 3 of the first row and the guest 28 to 31 in the third. After
        // four each nobody has five, and the host's cell 4 then completes the row.
        foreach (var k in new[] { 0, 1, 2, 3 })
        {
            pair.Play(CellRef.Flat(k));
            pair.Play(CellRef.Flat(28 + k));
        }

        pair.Play(CellRef.Flat(4));
        Assert.True(pair.GuestMatch.gameOverState);

        pair.GuestMatch.RematchPress();
        // One ask alone must not start a match: the host only shows the wish until its own player
        // asks too.
        pair.StepUntil(() => pair.HostMatch.rematchAsks == 1, "the host hears the guest's ask");
        pair.Step();
        Assert.Equal("The other player wants another match.", pair.Host.Scene.Find("TurnText")!.GetComponent<UiText>()!.Text);

        var oldHost = pair.HostMatch;
        var oldGuest = pair.GuestMatch;
        pair.HostMatch.RematchPress();
        // Each side must hold a match object other than its old one, since the finished match
        // stays in place until the new one replaces it.
        pair.StepUntil(() => pair.HostManager.Match is { } h && h != oldHost && pair.GuestManager.Match is { } g && g != oldGuest && pair.HostManager.PeerPresent,
            "a new match on both peers");
        Assert.Empty(pair.HostMatch.Record.Moves);
        Assert.False(pair.GuestMatch.gameOverState);
        pair.Play(CellRef.Flat(100));
    }

    [Fact]
    public void Holding_escape_quits_at_once_and_the_host_hears_the_player_left()
    {
        using var pair = NetPair.Start(BoardPreset.Cylinder, new InProcessNetwork());
        pair.Guest.HoldKey("escape");
        pair.Guest.Step();
        Assert.True(pair.Guest.Engine.QuitRequested);
        // PeerLeft, not PeerDropped: quitting tells the host, so it does not hold the seat for a
        // return.
        pair.StepUntil(() => pair.HostManager.Status == NetStatus.PeerLeft, "the host hears the guest quit");
    }
}
