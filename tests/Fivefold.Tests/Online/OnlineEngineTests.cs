/*
 * Plays online matches between game engines in one process, over a live server and referee. Engine
 * prepares a host and loads the lobby, and StepUntil then drives the frames: a host that is not
 * named in a wait draws none meanwhile, which the test of resting engines relies on. The tests
 * click, press keys or offer moves on one engine, wait until the effect shows on the other, and
 * compare the records of both boards. Match and Session are looked up afresh from the engine,
 * since the match's component appears only after the scene has changed.
 */
using Fivefold.Engine;
using Fivefold.Online;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Online;

/// <summary>Two game engines on the headless host through the real client, the service of the test's own and a referee.</summary>
public sealed class OnlineEngineTests
{
    /// <summary>
    /// Settings, server, kind of start and code are put in place before the lobby is loaded,
    /// because the online start proceeds from there with no further call. Passing a url sends this
    /// engine through another address than the rig's, such as a connection the test can cut.
    /// </summary>
    private static HeadlessHost Engine(OnlineRig rig, BoardPreset preset, OnlineStart start, string? code = null, string? url = null)
    {
        var host = HeadlessHost.Create(new MemorySettingsStore());
        FivefoldGame.Register(host.Engine);
        // Keeps any search for local games on this machine.
        host.Engine.Own<NetState>().DiscoveryAddress = System.Net.IPAddress.Loopback;
        Presets.Store(preset, host.Engine.Services.Settings, host.Analytics!);
        var state = host.Engine.Own<OnlineState>();
        state.ServerOverride = url ?? rig.Url;
        state.Start = start;
        state.JoinCode = code;
        host.Load(SceneNames.Lobby);
        return host;
    }

    private static void StepUntil(Func<bool> condition, string what, params HeadlessHost[] hosts) => StepUntil(condition, what, 20, hosts);

    /// <summary>
    /// Tests the condition before it steps, so one that already holds costs no frame. The limit is
    /// in real time, not in frames, as the server and the referee run at their own pace.
    /// </summary>
    private static void StepUntil(Func<bool> condition, string what, double seconds, params HeadlessHost[] hosts)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            foreach (var h in hosts)
            {
                h.Step();
            }

            // Gives the network threads time between frames instead of spinning.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Null until a scene with this component on its camera is loaded, so the waits match on a
    /// pattern that null simply fails.
    /// </summary>
    private static Onlinemode? Match(HeadlessHost h) => h.Engine.Scene.Find("Main Camera")?.GetComponent<Onlinemode>();

    private static OnlineSession Session(HeadlessHost h) => OnlineSession.For(h.Engine);

    /// <summary>Per board: the first side's five (over the cylinder's seam, along a cube face), the second side's four.</summary>
    public static TheoryData<BoardPreset, int, int[], int[]> Scripts => new()
    {
        { BoardPreset.Plane, 0, [100, 101, 102, 103, 104], [114, 115, 116, 117] },
        { BoardPreset.Cylinder, 0, [46, 47, 24, 25, 26], [72, 73, 74, 75] },
        { BoardPreset.Cube, 3, [8, 9, 10, 11, 12], [24, 25, 26, 27] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task Two_engines_play_a_scripted_match_by_invitation_and_agree_cell_by_cell(BoardPreset preset, int face, int[] first, int[] second)
    {
        await using var rig = await OnlineRig.Start();
        var a = Engine(rig, preset, OnlineStart.Invite);
        StepUntil(() => Session(a).Status == OnlineStatus.Inviting, "the invitation", a);
        var code = Session(a).Code;
        Assert.Equal(code, a.Engine.Scene.Find("inviteCode")!.GetComponent<UiText>()!.Text);
        Assert.Contains(a.Log!.Lines, l => l.Contains(code, StringComparison.Ordinal));

        // The joining player's stored board is another: the match is played on the inviting player's.
        var b = Engine(rig, preset == BoardPreset.Plane ? BoardPreset.Cube : BoardPreset.Plane, OnlineStart.JoinCode, code.ToLowerInvariant());
        // Each engine learns of the other by itself, so the built board and the peer's presence
        // are awaited on both sides.
        StepUntil(() => Match(a) is { boardBuilt: true } && Match(b) is { boardBuilt: true } && Session(a).PeerPresent && Session(b).PeerPresent,
            "both engines in the match", a, b);
        var (ma, mb) = (Match(a)!, Match(b)!);
        // The inviting player gets side 1 and with it the first move.
        Assert.Equal((1, 2), (ma.LocalSide, mb.LocalSide));

        // Even moves are the first side's and odd ones the second's: move 5 is second[2], and move
        // 8, first[4], completes the five.
        for (var n = 0; n < first.Length + second.Length; n++)
        {
            var mover = n % 2 == 0 ? ma : mb;
            var cell = new CellRef(face, n % 2 == 0 ? first[n / 2] : second[n / 2]);
            Assert.True(mover.CanMove, $"move {n}: the side to move can move");
            Assert.False((n % 2 == 0 ? mb : ma).CanMove);
            mover.OfferMove(cell);
            // Looked for before another frame runs: the mover's piece shows as pending right after
            // the offer, and has to be gone once the move is in both records.
            Assert.NotNull((n % 2 == 0 ? a : b).Engine.Scene.Find("pendingPiece"));
            var count = n + 1;
            StepUntil(() => ma.Record.Moves.Count == count && mb.Record.Moves.Count == count, $"move {n} on both boards", a, b);
            Assert.Null((n % 2 == 0 ? a : b).Engine.Scene.Find("pendingPiece"));
        }

        Assert.True(ma.gameOverState && mb.gameOverState);

        // Each board judged the win itself, as the referee did.
        Assert.DoesNotContain(a.Log!.Lines.Concat(b.Log!.Lines), l => l.Contains("Onlinemode:", StringComparison.Ordinal));
        Assert.Equal(ma.Record.Moves, mb.Record.Moves);
        for (var f = 0; f <= 6; f++)
        {
            for (var i = 0; i < 400; i++)
            {
                // The flat boards use face 0 and the cube faces 1 to 6. A script on face 0
                // compares 400 cells, one on face 3 compares 6 × 400 = 2,400.
                if (f == 0 && face != 0 || f != 0 && face == 0)
                {
                    continue;
                }

                var c = new CellRef(f, i);
                Assert.Equal(ma.SideOn(c), mb.SideOn(c));
            }
        }

        Assert.Equal(Texts.Get(NetTexts.YouWon, Language.English), ma.turnText!.Text);
        Assert.Equal(Texts.Get(NetTexts.YouLost, Language.English), mb.turnText!.Text);
    }

    [Fact]
    public async Task A_quick_match_pairs_two_engines_and_a_cancelled_wait_pairs_no_one()
    {
        await using var rig = await OnlineRig.Start();
        var c = Engine(rig, BoardPreset.Cylinder, OnlineStart.Quick);
        StepUntil(() => Session(c).Status == OnlineStatus.QuickWaiting, "the first quick player to wait", c);
        c.Engine.Scene.Find("onlineCancel")!.GetComponent<UiButton>()!.Click();
        // One frame lets the engine act on the click before its status is read.
        c.Step();
        Assert.Equal(OnlineStatus.Idle, Session(c).Status);

        var a = Engine(rig, BoardPreset.Cylinder, OnlineStart.Quick);
        // The cancelled engine is still stepped here and below. Had its wait stayed open, this
        // player could have been paired with it instead of being left waiting.
        StepUntil(() => Session(a).Status == OnlineStatus.QuickWaiting, "a new wait", a, c);
        var b = Engine(rig, BoardPreset.Cylinder, OnlineStart.Quick);
        StepUntil(() => Match(a) is { boardBuilt: true } && Match(b) is { boardBuilt: true }, "the two quick players in the match", a, b, c);
        // The player who waited first gets side 1.
        Assert.Equal((1, 2), (Match(a)!.LocalSide, Match(b)!.LocalSide));
        Assert.Equal(1, b.Engine.Services.Settings.GetInt(SettingsKeys.Shape));
        Assert.Equal(OnlineStatus.Idle, Session(c).Status);
    }

    [Fact]
    public async Task A_player_whose_connection_drops_is_back_by_itself_and_the_other_is_told()
    {
        await using var rig = await OnlineRig.Start();
        using var cut = new TcpCut(rig.Nodes[0].Port);
        // The inviting engine alone goes through the connection that can be cut; the other reaches
        // the server directly and stays online.
        var a = Engine(rig, BoardPreset.Plane, OnlineStart.Invite, url: cut.Url);
        StepUntil(() => Session(a).Status == OnlineStatus.Inviting, "the invitation", a);
        var b = Engine(rig, BoardPreset.Plane, OnlineStart.JoinCode, Session(a).Code);
        StepUntil(() => Match(a) is { boardBuilt: true } && Match(b) is { boardBuilt: true } && Session(b).PeerPresent, "both in the match", a, b);
        var (ma, mb) = (Match(a)!, Match(b)!);
        ma.OfferMove(CellRef.Flat(50));
        StepUntil(() => mb.Record.Moves.Count == 1, "the first move", a, b);

        cut.Cut();
        // Holds the text for the opponent's turn. Once the second player has moved, its line must
        // begin with this text and carry the notice of absence in addition to it.
        var away = Texts.Get(NetTexts.TheirTurn, Language.English);
        StepUntil(() => !Session(a).Connected, "the drop to be noticed", a, b);
        StepUntil(() => ma.turnText!.Text.StartsWith("Connection lost; trying to come back", StringComparison.Ordinal), "the dropped player's line", a, b);

        // The other player is told, and plays on meanwhile; its move reaches the dropped player when it is back.
        mb.OfferMove(CellRef.Flat(60));
        StepUntil(() => mb.Record.Moves.Count == 2, "the second player's move", a, b);
        StepUntil(() => mb.turnText!.Text.Contains(Texts.Get(OnlineTexts.PeerAway, Language.English), StringComparison.Ordinal), "the other player to be told", 30, a, b);
        Assert.StartsWith(away, mb.turnText!.Text);

        cut.Restore();
        // Being connected is not enough. The record held one move at the cut, so a count of two
        // shows that the move made during the absence has been fetched.
        StepUntil(() => Session(a).Connected && ma.Record.Moves.Count == 2, "the dropped player back with the move it missed", 30, a, b);
        ma.OfferMove(CellRef.Flat(51));
        // Both sides see the referee's acceptance, in whichever order it reaches them.
        StepUntil(() => mb.Record.Moves.Count == 3 && ma.Record.Moves.Count == 3, "the match to go on", a, b);
        StepUntil(() => !mb.turnText!.Text.Contains(Texts.Get(OnlineTexts.PeerAway, Language.English), StringComparison.Ordinal), "the other player to see it back", 30, a, b);
        Assert.Equal(ma.Record.Moves, mb.Record.Moves);
    }

    [Fact]
    public async Task Keys_play_online_and_an_engine_at_rest_is_woken_by_the_other_move_without_frames_of_its_own()
    {
        await using var rig = await OnlineRig.Start();
        var a = Engine(rig, BoardPreset.Plane, OnlineStart.Invite);
        StepUntil(() => Session(a).Status == OnlineStatus.Inviting, "the invitation", a);
        var b = Engine(rig, BoardPreset.Plane, OnlineStart.JoinCode, Session(a).Code);

        // Both rest as a window does: woken from the client's threads.
        var wakes = new int[2];
        foreach (var (h, k) in new[] { (a, 0), (b, 1) })
        {
            h.Engine.PollsAtRest = true;
            // Called from the client's threads, hence the interlocked count. Each pass of the loop
            // has its own k, so the two engines count separately.
            h.Engine.HostWake = () => Interlocked.Increment(ref wakes[k]);
        }

        StepUntil(() => Match(a) is { boardBuilt: true } && Match(b) is { boardBuilt: true } && Session(a).PeerPresent && Session(b).PeerPresent,
            "both engines in the match", a, b);
        var (ma, mb) = (Match(a)!, Match(b)!);

        // A command-line online start searches the local network for nobody.
        Assert.DoesNotContain(a.Engine.Systems.Concat(b.Engine.Systems), s => s is NetLobbyManager);

        // The first Enter shows the cursor, the arrow moves it, the next Enter plays its cell.
        Steps.Chord(a, "return");
        Steps.Chord(a, "right");
        // Read from the cursor between the arrow and Enter, so the test does not depend on where
        // the cursor first appears.
        var cell = ma.GameObject.GetComponent<CellCursor>()!.Cell!.Value;
        Steps.Chord(a, "return");
        StepUntil(() => ma.Record.Moves.Count == 1 && mb.Record.Moves.Count == 1, "the key move on both boards", a, b);
        Assert.Equal(cell, mb.Record.Moves[0]);

        // Not this player's turn now: its keys play nothing.
        StepUntil(() => !ma.isFlasing, "the flash of the move", a);
        // The flash has been waited out, so that the turn is what stands between these keys and a
        // move.
        Steps.Chord(a, "left");
        Steps.Chord(a, "return");

        // The inviting player's engine rests: nothing it shows is due for seconds, and only the other's move wakes it.
        StepUntil(() => !ma.isFlasing && !a.Engine.IsAnimating, "the inviting board to settle", a, b);
        // Null means that no frame is due at all, which is as good here as one more than a second
        // away.
        Assert.True(a.Engine.NextDueIn() is null or > 1f, $"a waiting online match asks for a frame in {a.Engine.NextDueIn()} s");
        // Clears the wakes of the first move, so that a later count above zero belongs to what
        // follows.
        Interlocked.Exchange(ref wakes[0], 0);
        // From here until the poll only the joining engine is stepped. The other draws no frames,
        // so a wake it gets cannot stem from a frame of its own.
        StepUntil(() => !mb.isFlasing, "the joining board to settle", b);
        Steps.Chord(b, "up");
        Steps.Chord(b, "return");
        StepUntil(() => Volatile.Read(ref wakes[0]) > 0, "the other's move to wake the resting engine", b);
        // Asked before the engine is stepped again, because a frame could take in the news that
        // the poll is meant to find.
        Assert.True(a.Engine.PollAtRest(), "the woken engine's poll at rest finds nothing for the frame");
        StepUntil(() => ma.Record.Moves.Count == 2 && mb.Record.Moves.Count == 2, "the move on both boards", a, b);
        Assert.Equal(ma.Record.Moves, mb.Record.Moves);
    }
}
