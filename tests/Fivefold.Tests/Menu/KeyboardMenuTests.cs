using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Menu;

/// <summary>The menus and prompts worked from the keyboard alone.</summary>
public class KeyboardMenuTests
{
    private static string[] Stops(HeadlessHost host) => host.Engine.Navigator.Stops().Select(c => c.GameObject.Name).ToArray();

    private static string? Focused(HeadlessHost host) => host.Engine.Navigator.Focused?.GameObject.Name;

    [Fact]
    public void The_menu_from_the_keyboard_opponent_board_choice_back_and_the_exit_prompt()
    {
        var f = MenuFixture.Start();
        var host = f.Host;
        string[] bottom = ["buttonOptions", "buttonStatistics", "buttonAchievements", "buttonLeaderboard", "buttonQuit"];
        Assert.Equal(["singlePlayerButton", "offlineMultiPlayerButton", "onlineButton", .. bottom], Stops(host));

        host.PressKey("tab");
        host.PressKey("return");
        Assert.Equal(1, f.Settings.GetInt(SettingsKeys.AI));
        f.FinishSlide();
        Assert.Equal(["backButton", "twoDplane", "cylinder", "box", .. bottom], Stops(host));
        Assert.Null(Focused(host)); // the focused button slid away with its page

        // Escape on the board choice goes back a step; on the first screen it asks to leave.
        host.PressKey(MenuExit.EscapeKey);
        f.FinishSlide();
        Assert.False(f.IsActive("canvasExit"));
        Assert.Contains("singlePlayerButton", Stops(host));
        host.PressKey(MenuExit.EscapeKey);
        Assert.True(f.IsActive("canvasExit"));
        Assert.Equal(["exitNo", "exitYes"], Stops(host));
        Assert.Equal("exitYes", Focused(host));
        Assert.True(host.Engine.Navigator.FocusVisible);

        // Escape answers "No"; Enter on the prompt's "Yes" quits.
        host.PressKey(MenuExit.EscapeKey);
        Assert.False(f.IsActive("canvasExit"));
        Assert.False(host.Engine.QuitRequested);
        host.PressKey(MenuExit.EscapeKey);
        host.PressKey("return");
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void The_options_and_statistics_from_the_keyboard()
    {
        var f = MenuFixture.Start();
        var host = f.Host;
        var m = f.Menu;
        while (Focused(host) != "buttonOptions")
        {
            host.PressKey("tab");
            Assert.True(host.Engine.Time.FrameCount < 100, "Tab never reached the options");
        }

        host.PressKey("return");
        Assert.True(f.IsActive("slidersCanvas"));
        // Down the left column, then down the right one, then the button under both.
        Assert.Equal(
            [
                "musicSlider", "sFX_Slider", "isAIComment", "isEN", "isHU", "isRU", "playerName",
                "isGentle", "isNormal", "isStrong", "isMaster", "isPersonFirst", "markLastMoves", "showCoordinates", "followReplies", "onlineServer", "slidersCancel", "slidersBack",
            ],
            Stops(host));

        host.PressKey("tab"); // the music slider
        host.PressKey("right");
        host.PressKey("right");
        Assert.Equal(0.15f, m.musicSlider!.Value, 4);
        while (Focused(host) != "isRU")
        {
            host.PressKey("tab");
        }

        host.PressKey("return");
        Assert.True(m.isRU!.IsOn);
        while (Focused(host) != "slidersBack")
        {
            host.PressKey("tab");
        }

        host.PressKey("return");
        Assert.False(f.IsActive("slidersCanvas"));
        Assert.Equal("RU", f.Settings.GetString(SettingsKeys.AIlang));

        // Escape closes the statistics, without asking to leave.
        f.Click("buttonStatistics");
        host.PressKey(MenuExit.EscapeKey);
        Assert.False(f.IsActive("statCanvas"));
        Assert.False(f.IsActive("canvasExit"));
    }

    [Fact]
    public void After_the_match_the_end_menu_takes_tab_and_enter_and_the_exit_prompt_holds_the_keys_over_it()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var host = f.Host;
        for (var x = 0; x < 5; x++)
        {
            f.TapCell(x, 0);
            f.Host.Step(15);
            if (x < 4)
            {
                f.TapCell(x, 5);
                f.Host.Step(15);
            }
        }

        Assert.True(f.Match.gameOverState);
        if (f.Match.rate_Me!.ActiveSelf)
        {
            Assert.Contains("Replay", Stops(host));
            host.Click("CloseRateMe");
        }

        Assert.Equal(["Replay", "Menu", "ReviewButton"], Stops(host));

        // The exit question goes over the end menu, and keeps the keys until it is answered.
        host.PressKey(MenuExit.EscapeKey);
        Assert.Equal(["No", "Yes"], Stops(host));
        host.PressKey(MenuExit.EscapeKey);
        Assert.Equal(["Replay", "Menu", "ReviewButton"], Stops(host));

        host.PressKey("tab");
        host.PressKey("return");
        Assert.Equal(SceneNames.Coregame, host.Scene.Name);
        Assert.Equal(0, f.Scene.Find("Main Camera")!.GetComponent<Singlemode>()!.stepCounter);
    }

    [Fact]
    public void The_match_prompt_takes_escape_as_no_and_enter_as_yes_and_leaves_the_board_its_keys()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 1);
        var host = f.Host;
        var m = f.Match;

        // Without a prompt the keys are the board's: Tab finds no control.
        host.PressKey("tab");
        Assert.Null(Focused(host));

        host.PressKey(MenuExit.EscapeKey);
        Assert.True(m.exitState);
        Assert.Equal(["No", "Yes"], Stops(host));
        Assert.Equal("Yes", Focused(host));

        // A second press answers "No", and the rest of that press does not reopen it or block the board.
        host.HoldKey(MenuExit.EscapeKey);
        host.Step(5);
        Assert.False(m.exitState);
        Assert.False(m.exit!.Rect!.IsShown);
        host.ReleaseKey(MenuExit.EscapeKey);
        host.Step(15);
        var free = Enumerable.Range(0, 196).First(n => f.Cell(n % 14, n / 14) >= 4);
        f.TapCell(free);
        Assert.Equal(3, f.Cell(free % 14, free / 14));

        // A click on the menu button opens it too; Enter answers "Yes".
        host.Click("MenuAlways");
        Assert.True(m.exitState);
        host.PressKey("return");
        Assert.Equal(SceneNames.Main, host.Scene.Name);
    }
}
