/*
 * Checks what a match holds right after its scene starts: the board objects, the number grids, the
 * camera, the controls and the options, which come from the settings store. Each test starts a
 * match through CoregameFixture, often writing settings first in the configure callback, and then
 * reads the match's fields. The later tests store sizes a board cannot take and use the log to
 * tell a refused board from an accepted one. With a null preset, the callback supplies the board's
 * settings.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Match;

public class StartupTests
{
    [Fact]
    public void Plane_preset_reads_the_store_and_builds_the_board()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var m = f.Match;

        Assert.Equal((0, 14, 14, 0, 5, 196, 0), (m.shape, m.arrWidth, m.arrHeight, m.arrShift, m.amoeba, m.maxStep, m.ai));
        Assert.Equal((196, 0, 14), (m.arrSize, m.cubePlaneArrSize, m.arrWidthPlus));
        // On each axis the centre is 14 / 2 - 0.5 = 6.5, the midpoint of cells placed at 0 to 13.
        Assert.Equal(new Vector3(6.5f, 6.5f, -22.4f), m.GameObject.Position);
        Assert.Same(m.GameObject.GetComponent<Camera>(), m.mainCamera);
        Assert.False(m.isStart);
        Assert.Equal(0, m.stepCounter);

        // Options never saved: the match plays as the options panel shows them; prompt flags and statistics at the store's defaults.
        Assert.Equal((0.05f, "EN", 1, 0, false), (m.sfxVolume, m.lang, m.aiComment, m.isDisplayedAD, m.isRated));
        Assert.All(new[] { m.playerWins, m.playerLoses, m.playerDraws, m.playerWinsPlane, m.playerLosesCube }, v => Assert.Equal(0, v));

        var pivot = f.Scene.Find("centerCube")!;
        Assert.Same(m.centerCube, pivot);
        Assert.Equal(196, pivot.Children.Count);
        // Cells are numbered row by row: n % 14 is the column and n / 14 the row, so cell 20
        // stands at (6, 1).
        for (var n = 0; n < 196; n++)
        {
            var cell = m.playfieldArr[n]!;
            Assert.Equal("playGround" + n, cell.Name);
            Assert.Equal(8, cell.Layer);
            Assert.Same(pivot, cell.Parent);
            Assert.Equal(new Vector3(n % 14, n / 14, 0), cell.Position);
        }

        // The object array is longer than this board needs; the slot after the last cell, 195,
        // must stay empty.
        Assert.Null(m.playfieldArr[196]);
        Assert.Equal(new Vector3(0, 0, -50), m.gameOverCenter!.Position);
        Assert.Null(m.gameOverCenter.Parent);
        Assert.Null(m.gameObjectTodrag);

        // The loop goes past the board to column and row 29: a free cell on the board reads 4, and
        // a place outside it stays 0, so the two cannot be confused.
        for (var cx = 0; cx < 30; cx++)
        {
            for (var cy = 0; cy < 30; cy++)
            {
                Assert.Equal(cx < 14 && cy < 14 ? 4 : 0, m.mainArr[cx, cy]);
            }
        }
    }

    [Fact]
    public void End_of_match_controls_are_hidden_and_the_play_controls_shown_before_the_first_tick()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var m = f.Match;

        // These controls are hidden by a zero scale, so their objects can still be found and read
        // here.
        foreach (var hidden in new[] { m.gameOverButtonWin, m.gameOverButtonLose, m.gameOverButtonDraw, m.replayButton, m.menuButton, m.exit })
        {
            Assert.Equal(Vector3.Zero, hidden!.GameObject.LocalScale);
            Assert.False(hidden.Rect!.IsShown);
        }

        // Hidden and disabled are separate states, so the buttons' Enabled flag is checked on its
        // own.
        Assert.All(new[] { m.gameOverButtonWin, m.gameOverButtonLose, m.gameOverButtonDraw, m.exit }, b => Assert.False(b!.Enabled));
        Assert.True(m.menuAlways!.Enabled);
        Assert.Equal(Vector3.One, m.menuAlways.GameObject.LocalScale);
        Assert.True(m.ai_canvas!.ActiveSelf);
        Assert.False(m.rate_Me!.ActiveSelf);
    }

    [Fact]
    public void Options_prompt_flags_and_statistics_come_from_the_store()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0, configure: s =>
        {
            s.SetFloat(SettingsKeys.SFXVolume, 0.7f);
            s.SetString(SettingsKeys.AIlang, "HU");
            s.SetInt(SettingsKeys.AIComment, 1);
            s.SetInt(SettingsKeys.DisplayedAD, 2);
            // This 5 is read back as true below, so the flag does not depend on the stored number
            // being 1.
            s.SetInt(SettingsKeys.IsRated, 5);
            s.SetInt(SettingsKeys.pWinsCyl, 3);
            s.SetInt(SettingsKeys.pLosesPlane, 4);
            s.SetInt(SettingsKeys.pDraws, 9);
        });
        var m = f.Match;

        Assert.Equal((0.7f, "HU", 1, 2, true), (m.sfxVolume, m.lang, m.aiComment, m.isDisplayedAD, m.isRated));
        // playerWins stays 0 although three cylinder wins are stored: a total is read from its own
        // key and is not summed from the shapes.
        Assert.Equal((3, 4, 9, 0), (m.playerWinsCyl, m.playerLosesPlane, m.playerDraws, m.playerWins));
    }

    [Fact]
    public void A_first_match_with_the_options_never_opened_comments_and_sounds_as_the_menu_shows_and_stores_no_option()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 1);
        var m = f.Match;
        var before = m.aiText!.Text;

        // Play the most promising free cell each time: the computer comments from the third move on.
        for (var move = 0; move < 6 && m.aiText.Text == before; move++)
        {
            // The computer's piece flashes after its move and taps during a flash are ignored, so
            // the flash has to run out first.
            f.Host.Step(15);
            // Values of 4 and up are free cells, while 2 and 3 are the two sides' pieces, so the
            // filter keeps the tap off a taken cell.
            var best = Enumerable.Range(0, 196).Where(n => f.Cell(n % 14, n / 14) >= 4).MaxBy(n => f.Cell(n % 14, n / 14));
            f.TapCell(best);
        }

        Assert.Contains(m.aiText.Text, Commentary.StrongEn);
        Assert.Equal(0.05f, m.myLastMove!.GetComponent<AudioSource>()!.Volume);
        // Playing on defaults must not write them back: a key that was never saved stays absent
        // from the store.
        Assert.DoesNotContain(f.Settings.Values.Keys, k => k is SettingsKeys.SFXVolume or SettingsKeys.AIlang or SettingsKeys.AIComment or SettingsKeys.MusicVolume);
    }

    [Theory]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void Turnable_boards_drag_their_created_pivot_from_the_start(BoardPreset preset)
    {
        // A stored "Shift" must not reach the cube.
        var f = CoregameFixture.Start(preset, ai: 0, configure: s => s.SetInt(SettingsKeys.Shift, 4));
        var m = f.Match;

        var pivot = preset == BoardPreset.Cylinder ? m.centerCylinder : m.centerCube;
        Assert.NotNull(pivot);
        Assert.Same(pivot, m.gameObjectTodrag);
        // The drag target has to be the pivot created for this match, not a template object.
        Assert.False(pivot!.IsTemplate);
        Assert.Equal(preset == BoardPreset.Cylinder ? 4 : 0, m.arrShift);
        if (preset == BoardPreset.Cube)
        {
            // One face has 64 cells, so six have 384; arrSize is 576, or 24 × 24, and is therefore
            // not the number of cell objects.
            Assert.Equal((576, 64), (m.arrSize, m.cubePlaneArrSize));
        }
    }

    [Fact]
    public void Camera_centre_uses_integer_halves_of_the_board()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0, configure: s => s.SetInt(SettingsKeys.Width, 13));

        // In integers 13 / 2 is 6, so x is 6 - 0.5 = 5.5, where a float half would give 6. The
        // even height of 14 still gives 6.5.
        Assert.Equal(new Vector3(5.5f, 6.5f, -22.4f), f.Match.GameObject.Position);
        // 13 columns × 14 rows = 182 cells.
        Assert.Equal(182, f.Scene.Find("centerCube")!.Children.Count);
    }

    [Theory]
    [InlineData(0, 31, 14, 0, 0, 0)]   // wider than the working grid
    [InlineData(0, 14, 31, 0, 0, 0)]   // taller than the working grid
    [InlineData(0, 20, 20, 0, 0, 0)]   // 400 cells, 300 cell objects
    [InlineData(0, -3, 14, 0, 0, 0)]
    [InlineData(1, 24, 12, 7, 0, 0)]   // 31 columns with the wrap columns
    [InlineData(1, 24, 12, -1, 0, 0)]
    [InlineData(2, 24, 24, 0, 9, 9)]   // faces larger than the face grids
    [InlineData(2, 24, 24, 0, 8, 6)]   // faces that cannot fold onto each other
    [InlineData(7, 14, 14, 0, 0, 0)]   // no such board
    public void Settings_that_do_not_fit_build_no_board_and_log_an_error(int shape, int width, int height, int shift, int faceW, int faceH)
    {
        // The refusal must hold for both kinds of opponent; against the computer it must also keep
        // the opening move from being made.
        foreach (var ai in new[] { 0, 1 })
        {
            var f = CoregameFixture.Start(null, ai, configure: s =>
            {
                s.SetInt(SettingsKeys.Shape, shape);
                s.SetInt(SettingsKeys.Width, width);
                s.SetInt(SettingsKeys.Height, height);
                s.SetInt(SettingsKeys.Shift, shift);
                s.SetInt(SettingsKeys.CubeWidth, faceW);
                s.SetInt(SettingsKeys.CubeHeight, faceH);
                s.SetInt(SettingsKeys.Sequence, 5);
            });

            // Frames and a tap in the middle of the screen change nothing and throw nothing.
            f.Host.Tap(new Vector2(640, 360));
            f.Host.Step(5);

            Assert.Contains(f.LogLines, l => l.StartsWith("ERROR") && l.Contains("no board"));
            // The match object itself survives a refusal, so its pivots stay null and its cell
            // array empty while frames and input go on.
            Assert.Null(f.Match.centerCube);
            Assert.Null(f.Match.centerCylinder);
            Assert.Equal(0, f.Match.stepCounter);
            Assert.All(f.Match.playfieldArr, Assert.Null);
        }
    }

    [Theory]
    [InlineData(0, 3, 3, 0)]
    [InlineData(0, 0, 0, 0)]   // nothing stored but the opponent
    [InlineData(2, 24, 24, 2)]
    public void Boards_too_small_for_the_computers_opening_are_refused_against_the_computer_only(int shape, int width, int height, int face)
    {
        // Both matches below get the same settings, which leaves the opponent as the only reason
        // for a different outcome.
        void Configure(MemorySettingsStore s)
        {
            s.SetInt(SettingsKeys.Shape, shape);
            s.SetInt(SettingsKeys.Width, width);
            s.SetInt(SettingsKeys.Height, height);
            s.SetInt(SettingsKeys.CubeWidth, face);
            s.SetInt(SettingsKeys.CubeHeight, face);
            s.SetInt(SettingsKeys.Sequence, 5);
            s.SetInt(SettingsKeys.Steps, 100);
        }

        var computer = CoregameFixture.Start(null, ai: 1, configure: Configure);
        computer.Host.Step(3);
        // The error has to mention the opening, which shows that this rule, and not some other
        // error, stopped the match.
        Assert.Contains(computer.LogLines, l => l.StartsWith("ERROR") && l.Contains("opening"));
        // The computer would normally have made its first move by now, so a count of 0 shows that
        // it did not play.
        Assert.Equal(0, computer.Match.stepCounter);

        var local = CoregameFixture.Start(null, ai: 0, configure: Configure);
        Assert.DoesNotContain(local.LogLines, l => l.StartsWith("ERROR"));
        Assert.True(local.Match.boardBuilt);
    }

    [Fact]
    public void An_empty_store_builds_an_empty_board_without_complaint()
    {
        var f = CoregameFixture.Start(null, ai: 0);
        f.Host.Tap(new Vector2(640, 360));

        // With nothing stored, width and height are 0 and the centre formula gives 0 / 2 - 0.5 =
        // -0.5 on both axes.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0f), f.Match.GameObject.Position);
        // Here the pivot exists and merely has no cells, unlike after a refusal, where it is null.
        Assert.Empty(f.Match.centerCube!.Children);
        Assert.DoesNotContain(f.LogLines, l => l.StartsWith("ERROR"));
    }
}
