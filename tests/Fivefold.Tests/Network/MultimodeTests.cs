/*
 * Checks how the networked match controller behaves with no session, on a host, on a guest and
 * after a game has ended. Tests without a session build one engine through Alone, which loads the
 * match scene directly. The others start a connected host and guest with NetPair and reach each
 * controller through HostMatch and GuestMatch. Results are read from the scene objects, the
 * controller's fields and the log lines, whose exact text is part of what is checked.
 */
using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>What the networked controller does differently from the single-device one.</summary>
public class MultimodeTests
{
    /// <summary>
    /// The engine gets an in-memory network of its own and skips the lobby, so no host or client is
    /// running when the scene loads. The settings are written before Load, and one step is run
    /// before the caller looks at the scene.
    /// </summary>
    private static HeadlessHost Alone(BoardPreset preset)
    {
        var h = NetPair.Engine(new InProcessNetwork());
        Presets.Store(preset, h.Engine.Services.Settings, h.Analytics!);
        h.Engine.Services.Settings.SetInt(SettingsKeys.AI, 2);
        h.Load(SceneNames.Multimode);
        h.Step();
        return h;
    }

    private static Multimode MatchOf(HeadlessHost h) => h.Scene.Find("Main Camera")!.GetComponent<Multimode>()!;

    [Fact]
    public void Without_a_session_the_plane_is_not_built_and_the_command_says_why_but_the_cube_is_built_with_its_camera_closer()
    {
        var plane = Alone(BoardPreset.Plane);
        Assert.Contains("ERROR Command function CmdPlaneGenerator called on server.", plane.Log!.Lines);
        Assert.Null(plane.Scene.Find("playGround0"));
        Assert.False(MatchOf(plane).boardBuilt);

        var cube = Alone(BoardPreset.Cube);
        Assert.NotNull(cube.Scene.Find("playGround_S1_0"));
        // The 3 is the number of decimal places compared, not a tolerance.
        Assert.Equal(-16f, MatchOf(cube).mainCamera!.GameObject.Position.Z, 3);
        Assert.Same(MatchOf(cube).mainArr, MatchOf(cube).frontH);
    }

    [Fact]
    public void On_the_host_the_plane_is_built_without_a_message_with_the_camera_at_one_and_a_half_heights()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        // The board is 14 by 14 with cells at whole coordinates 0 to 13, so its middle is 13 / 2 =
        // 6.5, and one and a half heights is 14 * 1.5 = 21.
        Assert.Equal(new System.Numerics.Vector3(6.5f, 6.5f, -21f), pair.HostMatch.mainCamera!.GameObject.Position);
        Assert.NotNull(pair.Host.Scene.Find("playGround195"));
        Assert.Single(pair.Host.Scene.Roots, r => r.Name == "centerCube");
        Assert.Single(pair.Guest.Scene.Roots, r => r.Name == "centerPlane(Clone)");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_another_opponent_mode_stored_taps_never_place(int ai)
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        // Only the host's mode is changed, and only after the match is up. The first move belongs
        // to the host, so the turn order cannot be what stops this tap.
        pair.HostMatch.ai = ai;
        pair.Host.TapObject("playGround30");
        pair.Step(5);
        Assert.Empty(pair.HostMatch.Record.Moves);
        Assert.Empty(pair.GuestMatch.Record.Moves);
    }

    [Fact]
    public void A_second_game_over_writes_GOstate_and_changes_nothing()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        // The host takes cells 0 to 3 of the bottom row and the guest 28 to 31, two rows up. Cell
        // 4 then completes the host's five and ends the game.
        foreach (var k in new[] { 0, 1, 2, 3 })
        {
            pair.Play(CellRef.Flat(k));
            pair.Play(CellRef.Flat(28 + k));
        }

        pair.Play(CellRef.Flat(4));
        // The ring count is taken after the real win, so the direct GameOver call below is
        // compared with a finished board.
        var rings = pair.HostMatch.gameOverCenter!.Children.Count;
        pair.HostMatch.GameOver(4, 5, 5, 5, 0, 0);
        Assert.Equal("INFO GOstate", pair.HostLog[^1]);
        Assert.Equal(rings, pair.HostMatch.gameOverCenter!.Children.Count);
    }

    [Fact]
    public void The_cubes_re_centring_writes_its_steps_to_the_log()
    {
        var h = Alone(BoardPreset.Cube);
        var m = MatchOf(h);
        (m.cubePlaneParent, m.cubeOffsetX, m.cubeOffsetY) = ("side1", 9, 17);
        // The expected lines and fields belong to this exact starting state. The log shows 6 for
        // the Y offset while the field ends at 14, so the two are asserted separately.
        Assert.Equal("side5", m.CubeReUnfold(8, 16));
        var tail = h.Log!.Lines.TakeLast(5).ToArray();
        Assert.Equal(["INFO NextCounter: 1", "INFO cubePlaneParent: side1", "INFO cubeoffsetX: 9", "INFO cubeoffsetY: 6", "INFO NextRet: side5"], tail);
        Assert.Equal((9, 14), (m.cubeOffsetX, m.cubeOffsetY));
    }

    [Fact]
    public void The_plane_command_run_where_no_host_runs_says_so_and_a_wrong_target_fails_the_cast()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        var reader = new NetReader([]);
        Multimode.InvokeCmdCmdPlaneGenerator(pair.GuestMatch, ref reader);
        Assert.Contains("ERROR Command CmdPlaneGenerator called on client.", pair.GuestLog);

        var player = pair.Host.Scene.FindAll<Eventer.PlayerClass>()[0];
        Assert.Throws<InvalidCastException>(() =>
        {
            var r = new NetReader([]);
            Multimode.InvokeCmdCmdPlaneGenerator(player, ref r);
        });
    }
}
