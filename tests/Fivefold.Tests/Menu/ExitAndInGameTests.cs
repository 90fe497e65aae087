/*
 * Checks the Escape key, the exit prompt, the interstitial and the in-game panel in running menu
 * and match scenes. One press of Escape closes one thing: open options or a games screen go first,
 * and the prompt opens only when neither is there. Yes on the prompt consults the stored
 * DisplayedAD counter, shows an interstitial if that allows it, and requests the quit.
 */
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Menu;

public class ExitAndInGameTests
{
    [Fact]
    public void Escape_closes_the_options_unsaved_and_then_opens_the_exit_prompt()
    {
        var f = MenuFixture.Start();
        f.Click("buttonOptions");
        f.Menu.musicSlider!.Value = 0.9f;
        // The labels switch language at once, before anything is saved, which is what closing
        // without saving has to undo.
        f.Click("isRU");
        Assert.Equal("Настройки", f.Text("buttonOptions"));

        f.Host.HoldKey(MenuExit.EscapeKey);
        f.Host.Step();
        Assert.False(f.IsActive("slidersCanvas"));
        Assert.False(f.IsActive("canvasExit"));
        Assert.True(f.StoreIsEmpty);

        // The language toggled and not saved is dropped: the labels speak the stored language, as the next match will.
        Assert.Equal(("Options", "EN"), (f.Text("buttonOptions"), f.Menu.SelectedLanguage()));

        // Still held at the next fixed ticks: the same press does not go on to open the prompt; the next one does.
        f.Host.Step(5);
        Assert.False(f.IsActive("canvasExit"));
        f.Host.ReleaseKey(MenuExit.EscapeKey);
        f.Host.Step();
        f.Host.HoldKey(MenuExit.EscapeKey);
        f.Host.Step();
        Assert.True(f.IsActive("canvasExit"));
        f.Host.ReleaseKey(MenuExit.EscapeKey);
        f.Click("exitNo");
        Assert.False(f.IsActive("canvasExit"));
        Assert.False(f.Host.Engine.QuitRequested);

        // The next start shows the stored values again.
        var again = MenuFixture.Start(settings: f.Settings);
        Assert.Equal((0.05f, "EN"), (again.Menu.musicSlider!.Value, again.Menu.SelectedLanguage()));
    }

    [Theory]
    [InlineData("buttonAchievements", GamesScreens.AchievementsName)]
    [InlineData("buttonLeaderboard", GamesScreens.LeaderboardName)]
    public void Escape_first_closes_a_games_screen_over_the_menu(string control, string screen)
    {
        var f = MenuFixture.Start();
        f.Click(control);
        Assert.NotNull(f.Host.Scene.Find(screen));

        f.Host.HoldKey(MenuExit.EscapeKey);
        f.Host.Step();
        f.Host.ReleaseKey(MenuExit.EscapeKey);
        f.Host.Step();

        Assert.Null(f.Host.Scene.Find(screen));
        // The prompt stays shut because the press was used up by closing the screen.
        Assert.False(f.IsActive("canvasExit"));
    }

    [Fact]
    public void Quit_control_opens_the_same_prompt()
    {
        var f = MenuFixture.Start();
        f.Click("buttonQuit");
        Assert.True(f.IsActive("canvasExit"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void Yes_shows_an_interstitial_when_the_counter_allows_and_quits(int? displayed, bool adShown)
    {
        var f = MenuFixture.Start(s =>
        {
            // With null the key is never written, so a missing counter is tested apart from a
            // stored 0.
            if (displayed is { } d) s.SetInt(SettingsKeys.DisplayedAD, d);
        });
        f.Host.HoldKey(MenuExit.EscapeKey);
        f.Host.Step();
        f.Host.ReleaseKey(MenuExit.EscapeKey);
        f.Click("exitYes");

        Assert.True(f.Host.Engine.QuitRequested);
        // A missing counter is read as 0, so the log line is the same in both cases.
        Assert.Contains($"INFO YPress lefut, isDisplayedAD = {displayed ?? 0}", f.LogLines);
        Assert.Equal(adShown, f.LogLines.Contains("INFO Lefut"));
        Assert.Equal(adShown ? 1 : 0, f.Ads.ShownCount);
        Assert.Equal(adShown, f.Ads.IsShowing);
        // Showing the interstitial writes 0, even where no counter was stored before; when none is
        // shown, the stored 3 stays as it was.
        Assert.Equal(adShown ? 0 : displayed, f.Settings.HasKey(SettingsKeys.DisplayedAD) ? f.Settings.GetInt(SettingsKeys.DisplayedAD) : null);
    }

    [Fact]
    public void Interstitial_needs_a_cached_one_survives_a_scene_load_and_closes()
    {
        var f = MenuFixture.Start();
        var ads = f.Ads;
        // One interstitial is ready from the start, so this call succeeds and the next finds
        // nothing to show.
        ads.ShowInterstitial();
        Assert.Equal(1, ads.ShownCount);
        ads.ShowInterstitial(); // used up
        Assert.Equal(1, ads.ShownCount);
        Assert.False(ads.IsInterstitialCached());

        // Loading the scene makes a new interstitial available, while the one already showing
        // stays open across the load.
        f.Host.Load(SceneNames.Main);
        f.Host.Step();
        Assert.True(ads.IsShowing);
        Assert.True(ads.IsInterstitialCached());

        // The overlay takes the pointer: the menu behind it cannot be clicked.
        f.Click("buttonStatistics");
        Assert.False(f.IsActive("statCanvas"));
        f.Click(LocalAdvertising.CloseButtonName);
        Assert.False(ads.IsShowing);
        f.Click("buttonStatistics");
        Assert.True(f.IsActive("statCanvas"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void In_game_panel_shows_only_against_the_computer(int ai, bool shown)
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: ai);
        // Inactive objects are searched too, so the component is found even on a switched-off
        // object, and Single fails unless there is exactly one.
        var menu = f.Scene.FindAll<InGameMenu>(includeInactive: true).Single();

        Assert.Equal(ai, menu.ai);
        Assert.Equal(shown, menu.canvasInGame!.ActiveSelf);
        Assert.Contains($"INFO AI = {ai}", f.LogLines);
    }
}
