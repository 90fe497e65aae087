/*
 * Checks how a finished match is shown and recorded: the rings laid along the winning run, the
 * result button with its sound, and the counters written to the settings store. The tests call
 * GameOver, Draw, ChkDraw, CountResult and PositionChk directly on a RulesBoard's match, so no
 * move is evaluated first. GameOver and Draw share gameOverState: the call that ends the match
 * sets it, and a later call then stores nothing and shows no second result. The side that ended
 * the match is read from playerstr, so tests that care about the winner set it before the call.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Tests.Rules;

public class GameOverTests
{
    // Rings from a move at (7, 7) per direction code and the two halves' counts.
    public static TheoryData<int, int, int, (int X, int Y)[]> RingRuns => new()
    {
        { 4, 5, 5, [(7, 7), (8, 7), (9, 7), (10, 7), (11, 7)] },
        { 7, 5, 5, [(3, 3), (4, 4), (5, 5), (6, 6), (7, 7)] },
        { 2, 5, 5, [(7, 7), (7, 8), (7, 9), (7, 10), (7, 11)] },
        { 9, 2, 4, [(6, 8), (7, 7), (7, 7), (8, 6), (9, 5), (10, 4)] },
        { 10, 2, 4, [(7, 4), (7, 5), (7, 6), (7, 7), (7, 8)] },
        { 11, 3, 3, [(5, 5), (6, 6), (7, 7), (7, 7), (8, 8), (9, 9)] },
        { 12, 3, 3, [(5, 7), (6, 7), (7, 7), (7, 7), (8, 7), (9, 7)] },
    };

    /// <summary>
    /// In the rows with codes 9 to 12 each half's count includes the move itself. Code 9 with 2 and
    /// 4 gives (7, 7), (6, 8) one way and (7, 7), (8, 6), (9, 5), (10, 4) the other, so the move is
    /// ringed twice. Code 10 is the exception: 2 and 4 give five rings, with one on the move.
    /// </summary>
    [Theory]
    [MemberData(nameof(RingRuns))]
    public void Rings_lie_on_exactly_the_cells_of_the_run(int direction, int laneOne, int laneTwo, (int X, int Y)[] cells)
    {
        var b = RulesBoard.Plane();

        b.Match.GameOver(direction, 5, laneOne, laneTwo, 7, 7);

        // RingCells is sorted and keeps duplicates, so a missing ring, a stray one or a wrong
        // number on the move fails here.
        Assert.Equal(cells.Order().ToList(), b.RingCells());
        var rings = b.Rings();
        Assert.All(rings, r => Assert.Equal(RulesBoard.Red, r.GetComponent<MeshRenderer>()!.Material.Color));
        // Copied one from the last, the rings keep the template's size in the world.
        Assert.All(rings, r => Assert.Equal(0.8f, r.LossyScale.X, 4));
        // The cells lie at z 0 and the rings' anchor at z −50 with a scale of its own, so this
        // checks the place in the world, not the offset from the anchor.
        Assert.All(rings, r => Assert.Equal(-0.1f, r.Position.Z, 4));
        // Rings() sees just the anchor's children; an object left elsewhere in the scene has to be
        // looked up by name.
        Assert.Null(b.Host.Scene.FindAny("veryFirstWinRing"));
    }

    // Winner → the button whose sound plays, the result button shown, ring colour.
    [Theory]
    [InlineData("player", "WinButton", "WinButton", true)]
    [InlineData("player2", "WinButton", "LoseButton", false)]
    [InlineData("enemy", "LoseButton", "LoseButton", false)]
    public void Win_shows_the_result_with_its_sound(string side, string soundOn, string shownResult, bool red)
    {
        var b = RulesBoard.Plane();
        var m = b.Match;
        // A second local player's win plays the win sound, yet shows the lose button and blue
        // rings, because the result is told from the first player's side.
        m.playerstr = side;

        m.GameOver(4, 5, 5, 5, 2, 3);

        Assert.True(m.gameOverState);
        Assert.False(m.ai_canvas!.ActiveSelf);
        var played = new[] { m.gameOverButtonWin!, m.gameOverButtonLose!, m.gameOverButtonDraw! }
            .Where(x => x.GameObject.GetComponent<AudioSource>()!.PlayCount > 0).ToList();
        Assert.Equal([soundOn], played.Select(x => x.Name));
        // 0.3 is the sfxVolume that RulesBoard gives the match.
        Assert.Equal(0.3f, played[0].GameObject.GetComponent<AudioSource>()!.LastPlayedVolume);

        var results = new[] { m.gameOverButtonWin!, m.gameOverButtonLose!, m.gameOverButtonDraw! };
        // Shown means a scale of one, so the buttons stay in the scene and a hidden one is merely
        // scaled to zero.
        Assert.Equal([shownResult], results.Where(RulesBoard.Shown).Select(x => x.Name));
        Assert.All(results, x => Assert.False(x.Enabled));
        Assert.True(RulesBoard.Shown(m.replayButton) && RulesBoard.Shown(m.menuButton));
        // The always-present menu button starts out shown and gives way to the replay and menu
        // buttons.
        Assert.False(RulesBoard.Shown(m.menuAlways));

        Assert.All(b.Rings(), r => Assert.Equal(red ? RulesBoard.Red : RulesBoard.Blue, r.GetComponent<MeshRenderer>()!.Material.Color));
    }

    [Fact]
    public void A_second_game_over_changes_nothing_but_the_panel()
    {
        var b = RulesBoard.Plane();
        b.Match.GameOver(12, 5, 3, 3, 7, 7);
        var rings = b.RingCells();
        // A copy, so that writes by the second call cannot reach the expected values.
        var stored = new Dictionary<string, object>(b.Store.Values);
        // Switched on again, or the second call's hiding of the panel could not be seen.
        b.Match.ai_canvas!.SetActive(true);

        // Another side, direction and cell, so that any effect of the second call would show as
        // blue rings, a loss or the lose button.
        b.Match.playerstr = "enemy";
        b.Match.GameOver(2, 5, 5, 5, 1, 1);

        Assert.Equal(rings, b.RingCells());
        Assert.Equal(stored, b.Store.Values);
        Assert.False(b.Match.ai_canvas.ActiveSelf);
        Assert.False(RulesBoard.Shown(b.Match.gameOverButtonLose));
        Assert.Equal(0, b.Match.gameOverButtonLose!.GameObject.GetComponent<AudioSource>()!.PlayCount);
    }

    // Outcome and board → the keys that grow. Counters grow from the stored value, not from what
    // the match loaded (another window may have counted since), and the fields follow the store.
    [Theory]
    [InlineData("player", 0, "pWinsPlane", "pWins", "cpuWins")]
    [InlineData("player", 1, "pWinsCyl", "pWins", "cpuWins")]
    [InlineData("player", 2, "pWinsCube", "pWins", "cpuWins")]
    [InlineData("enemy", 0, "pLosesPlane", "pLoses", "cpuLoses")]
    [InlineData("player2", 0, "pLosesPlane", "pLoses", "duoSecondWins")]
    [InlineData("enemy", 1, "pLosesCyl", "pLoses", "cpuLoses")]
    [InlineData("enemy", 2, "pLosesCube", "pLoses", "cpuLoses")]
    [InlineData("draw", 0, "pDrawsPlane", "pDraws", "cpuDraws")]
    [InlineData("draw", 1, "pDrawsCyl", "pDraws", "cpuDraws")]
    [InlineData("draw", 2, "pDrawsCube", "pDraws", "cpuDraws")]
    [InlineData("player", 3, null, null, null)]
    [InlineData("draw", 3, null, null, null)]
    public void Result_is_counted_under_its_keys(string outcome, int shape, string? shapeKey, string? totalKey, string? opponentKey)
    {
        var b = RulesBoard.Plane();
        var m = b.Match;
        m.shape = shape;
        // With ai at 0 the match is between two players: the opponent key is the duo one, and no
        // streak or level key is expected.
        m.ai = outcome == "player2" ? 0 : 1;
        // The fields start at 4 and 20 but the store at 7 and 30, so 8 and 31 can only come from
        // the store; counting from the fields would give 5 and 21.
        m.playerWinsPlane = m.playerWinsCyl = m.playerWinsCube = 4;
        m.playerLosesPlane = m.playerLosesCyl = m.playerLosesCube = 4;
        m.playerDrawsPlane = m.playerDrawsCyl = m.playerDrawsCube = 4;
        m.playerWins = m.playerLoses = m.playerDraws = 20;
        if (shapeKey != null)
        {
            b.Store.SetInt(shapeKey, 7);
            b.Store.SetInt(totalKey!, 30);
        }

        if (outcome == "draw")
        {
            m.Draw();
        }
        else
        {
            m.playerstr = outcome;
            if (shape == 2)
            {
                // Ringing a cube run needs the cube's cell addressing; count the result alone.
                m.CountResult(outcome == "player" ? MatchEnd.Win : MatchEnd.Loss);
            }
            else
            {
                m.GameOver(4, 5, 5, 5, 0, 0);
            }
        }

        // Holds the store's whole content, so an unexpected key fails too. For shape 3 it stays
        // empty: the match ends but nothing is written.
        var expected = new Dictionary<string, object>();
        if (shapeKey != null)
        {
            expected[shapeKey] = 8;
            expected[totalKey!] = 31;
            expected[opponentKey!] = 1;

            // The match is noted as counted, so that it can never count again.
            expected[SettingsKeys.CountedMatches] = m.matchId;
            if (m.ai == 1)
            {
                // A loss or a draw writes the streak as 0 rather than leaving the key out.
                expected[SettingsKeys.cpuStreak] = outcome == "player" ? 1 : 0;

                // A match against the computer also counts under its level, normal by default.
                expected[SettingsKeys.LevelResult(totalKey!, shape, Singlemode.NormalLevel)] = 1;
            }

            // The best streak is written on a win alone. The counted "player" rows all have ai at
            // 1, so that needs no check here.
            if (outcome == "player")
            {
                expected[SettingsKeys.cpuBestStreak] = 1;
            }

            int[] fieldValues =
            [
                m.playerWinsPlane, m.playerWinsCyl, m.playerWinsCube, m.playerLosesPlane, m.playerLosesCyl, m.playerLosesCube,
                m.playerDrawsPlane, m.playerDrawsCyl, m.playerDrawsCube, m.playerWins, m.playerLoses, m.playerDraws,
            ];
            // Paired with the values above by position, so both lists must keep the same order.
            string[] fieldKeys =
            [
                "pWinsPlane", "pWinsCyl", "pWinsCube", "pLosesPlane", "pLosesCyl", "pLosesCube",
                "pDrawsPlane", "pDrawsCyl", "pDrawsCube", "pWins", "pLoses", "pDraws",
            ];
            var fields = fieldKeys.Zip(fieldValues).ToDictionary(p => p.First, p => p.Second);
            Assert.Equal((8, 31), (fields[shapeKey], fields[totalKey!]));
        }

        Assert.Equal(expected, b.Store.Values);
    }

    /// <summary>
    /// 196 is the plane's 14 × 14 cells. One step short draws nothing, and neither does a full
    /// board whose match is already over.
    /// </summary>
    [Theory]
    [InlineData(196, 196, false, true)]
    [InlineData(195, 196, false, false)]
    [InlineData(196, 196, true, false)]
    public void ChkDraw_draws_only_at_the_limit_of_a_running_match(int steps, int maxStep, bool over, bool drawn)
    {
        var b = RulesBoard.Plane();
        b.Match.stepCounter = steps;
        b.Match.maxStep = maxStep;
        b.Match.gameOverState = over;

        b.Match.ChkDraw();

        Assert.Equal(drawn, RulesBoard.Shown(b.Match.gameOverButtonDraw));
        Assert.Equal(drawn ? 1 : 0, b.Store.GetInt("pDraws"));
    }

    [Fact]
    public void Draw_shows_the_enabled_draw_button_and_lays_no_rings()
    {
        var b = RulesBoard.Plane();
        var m = b.Match;

        m.Draw();

        Assert.True(m.gameOverState);
        // Unlike the win and lose buttons after GameOver, the draw button is left enabled.
        Assert.True(RulesBoard.Shown(m.gameOverButtonDraw) && m.gameOverButtonDraw!.Enabled);
        Assert.True(RulesBoard.Shown(m.replayButton) && RulesBoard.Shown(m.menuButton));
        Assert.False(RulesBoard.Shown(m.menuAlways));
        Assert.False(RulesBoard.Shown(m.gameOverButtonWin) || RulesBoard.Shown(m.gameOverButtonLose));
        Assert.Equal(0.3f, m.gameOverButtonDraw.GameObject.GetComponent<AudioSource>()!.LastPlayedVolume);
        Assert.Empty(b.Rings());
        // Draw leaves the panel up, where GameOver hides it.
        Assert.True(m.ai_canvas!.ActiveSelf);
    }

    [Fact]
    public void Draw_after_a_win_counts_nothing()
    {
        var b = RulesBoard.Plane();
        b.Match.GameOver(4, 5, 5, 5, 0, 0);

        b.Match.Draw();

        Assert.False(RulesBoard.Shown(b.Match.gameOverButtonDraw));
        // Asks for the key itself, since a stored zero would also be a write.
        Assert.False(b.Store.HasKey("pDraws"));
        Assert.Equal(1, b.Store.GetInt("pWins"));
    }

    [Fact]
    public void PositionChk_names_the_cell_and_stands_just_in_front_of_it()
    {
        var b = RulesBoard.Plane();
        b.Match.x = 3;
        b.Match.y = 5;

        var p = b.Match.PositionChk();

        // Cells are numbered row by row: 3 + 5 × 14 = 73. The name is left in temp as a side
        // effect of asking for the position.
        Assert.Equal("playGround73", b.Match.temp);
        Assert.Equal(new Vector3(3, 5, -0.1f), p);
        Assert.True(b.Match.isPositioned);
        Assert.Equal(Quaternion.Identity, b.Match.RotationChk());
    }
}
