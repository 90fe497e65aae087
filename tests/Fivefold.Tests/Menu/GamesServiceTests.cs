/*
 * Checks the achievements and leaderboard service from a recorded win to the stored file and the
 * screens that show it. Some tests use a bare host with the game registered, others start the menu
 * and click its controls. Reports return their outcome through a callback, and a direct report
 * made before Authenticate fails, so tests that report directly sign in first. Achievements are
 * read by position, in the same order as the Victory ids. PGManagerScript.Counter is static and
 * outlives a single test, so it is compared with its earlier value.
 */
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Menu;

public class GamesServiceTests
{
    /// <summary>
    /// The order matters: positions 0 to 3 stand for 1, 5, 10 and 100 wins, and the tests index
    /// both this array and the service's list by it.
    /// </summary>
    private static readonly string[] Victory = VictoryRecorder.VictoryAchievements;

    /// <summary>
    /// Each call builds its own engine with settings held in memory, so a test starts without
    /// earlier wins or names.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = HeadlessHost.Create(new MemorySettingsStore());
        FivefoldGame.Register(host.Engine);
        return host;
    }

    [Fact]
    public void Victory_achievements_unlock_at_the_1st_5th_10th_and_100th_win_against_the_computer()
    {
        var host = Host();
        var games = PlatformServices.Games(host.Engine);
        var unlockedAfter = new Dictionary<int, int>();
        for (var win = 1; win <= 100; win++)
        {
            // No sign-in comes first, yet the wins count. The shape cycles through 1, 2 and 0, so
            // achievements gather wins from all three boards while shape 0, the plane, comes up at
            // 3, 6, ... 99.
            VictoryRecorder.FirstSideWon(host.Engine, shape: win % 3, ai: 1);
            VictoryRecorder.FirstSideWon(host.Engine, shape: 0, ai: 0); // two players: no trace
            unlockedAfter[win] = games.Achievements.Count(a => a.Unlocked);
        }

        // Reading just before and at a threshold, such as 4 and 5 or 99 and 100, catches an unlock
        // that comes one win early or late.
        Assert.Equal((1, 1, 2, 2, 3, 3, 4), (unlockedAfter[1], unlockedAfter[4], unlockedAfter[5], unlockedAfter[9], unlockedAfter[10], unlockedAfter[99], unlockedAfter[100]));
        Assert.Equal(Victory, games.Achievements.Select(a => a.Id));
        // Steps stop at each achievement's own goal: after 100 wins the first still reads 1, not
        // 100.
        Assert.Equal(new[] { 1, 5, 10, 100 }, games.Achievements.Select(a => a.CurrentSteps));

        // Plane wins only (every third win here) count on the leaderboard.
        Assert.Equal(33, games.LocalScore(GamesServiceIds.leaderboard_1plyr_plane_wins));
    }

    [Fact]
    public void Reports_fail_before_sign_in_and_for_unknown_ids()
    {
        var host = Host();
        var games = PlatformServices.Games(host.Engine);
        // The callbacks add their outcomes in call order, so each entry in the expected array
        // belongs to the report in the same place.
        var results = new List<bool>();
        games.ReportProgress(Victory[0], 100, results.Add);
        games.Authenticate(results.Add);
        games.ReportProgress("no.such.achievement", 100, results.Add);
        games.ReportScore(5, "no.such.board", results.Add);
        // An increment of 0 is refused even for a known id after sign-in.
        games.IncrementAchievement(Victory[1], 0, results.Add);
        // Progress is a percentage: 50 percent of the ten-win goal becomes 5 steps, which succeeds
        // without unlocking it.
        games.ReportProgress(Victory[2], 50, results.Add);

        Assert.Equal(new[] { false, true, false, false, false, true }, results);
        Assert.Equal(new[] { 0, 0, 5, 0 }, games.Achievements.Select(a => a.CurrentSteps));
        Assert.DoesNotContain(games.Achievements, a => a.Unlocked);
    }

    [Fact]
    public void Progress_and_scores_persist_and_a_corrupt_file_is_kept_aside()
    {
        // The service works on a real file here, in a directory of its own that the finally block
        // removes even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("fivefold-games-");
        try
        {
            var path = Path.Combine(dir.FullName, LocalGamesService.FileName);
            var log = new FileLog(null, echoToStderr: false);
            // Every new service on the same path stands for a fresh run: it can know earlier
            // results only from the file.
            var first = new LocalGamesService(path, log, new GamesScreens(Host().Engine), "ada");
            first.Authenticate(_ => { });
            first.IncrementAchievement(Victory[1], 3, _ => { });
            first.ReportScore(7, GamesServiceIds.leaderboard_1plyr_plane_wins, _ => { });
            first.ReportScore(4, GamesServiceIds.leaderboard_1plyr_plane_wins, _ => { }); // a lower score does not replace the best

            var second = new LocalGamesService(path, log, new GamesScreens(Host().Engine), "ada");
            Assert.Equal(3, second.Achievements[1].CurrentSteps);
            Assert.Equal(7, second.LocalScore(GamesServiceIds.leaderboard_1plyr_plane_wins));
            // The posting time can't be known beforehand, so it is taken from the entry itself;
            // the comparison then checks the name, the score and that there is a single entry.
            Assert.Equal([new("ada", 7, second.Leaderboard(GamesServiceIds.leaderboard_1plyr_plane_wins)[0].PostedAt)], second.Leaderboard(GamesServiceIds.leaderboard_1plyr_plane_wins));

            // Nulls where records belong (a hand edit) count as absent, and reports go on working.
            File.WriteAllText(path, $"{{\"achievements\": {{\"{Victory[0]}\": null}}, \"leaderboards\": {{\"{GamesServiceIds.leaderboard_1plyr_plane_wins}\": {{\"ada\": null}}}}}}");
            var edited = new LocalGamesService(path, log, new GamesScreens(Host().Engine), "ada");
            edited.Authenticate(_ => { });
            // One step is the whole goal of the first achievement, so the unlock shows that a null
            // record was replaced by a working one.
            edited.IncrementAchievement(Victory[0], 1, _ => { });
            Assert.Null(edited.LocalScore(GamesServiceIds.leaderboard_1plyr_plane_wins));
            Assert.True(edited.Achievements[0].Unlocked);

            // The JSON breaks off in the middle. The service must still start, with empty
            // progress, move the damaged content to a file with a .corrupt- suffix and log an
            // error.
            File.WriteAllText(path, "{\"achievements\": {\"x\"");
            var third = new LocalGamesService(path, log, new GamesScreens(Host().Engine), "ada");
            Assert.Equal(0, third.Achievements[1].CurrentSteps);
            Assert.Single(Directory.GetFiles(dir.FullName, LocalGamesService.FileName + ".corrupt-*"));
            Assert.Contains(log.Lines, l => l.StartsWith("ERROR games service:", StringComparison.Ordinal) && l.Contains("damaged"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Menu_activates_the_service_and_its_controls_open_the_screens()
    {
        var f = MenuFixture.Start();
        Assert.Same(f.Games, Social.Active);
        Assert.True(f.Games.IsActivated);
        Assert.False(f.Games.IsAuthenticated);
        // This win is recorded while the service is activated but not signed in, and the screens
        // below must still show it.
        VictoryRecorder.FirstSideWon(f.Host.Engine, shape: 0, ai: 1);

        f.Click("buttonAchievements");
        Assert.True(f.IsActive(GamesScreens.AchievementsName));
        Assert.StartsWith("Unlocked", f.Text("achievementStatus0"));
        // The same win counts towards the five-win goal, hence 1 / 5 beside the unlocked first
        // achievement.
        Assert.Equal("1 / 5", f.Text("achievementStatus1"));
        f.Click(GamesScreens.CloseButtonName);
        Assert.False(f.IsActive(GamesScreens.AchievementsName));

        f.Click("buttonLeaderboard");
        Assert.True(f.IsActive(GamesScreens.LeaderboardName));
        Assert.Equal("1", f.Text("leaderboardScore0"));
        Assert.Equal(f.Games.LocalUserName, f.Text("leaderboardPlayer0"));

        // The screens speak the chosen language, as the menu does.
        f.Click(GamesScreens.CloseButtonName);
        // The setting changes without reloading the menu, so the screen has to look up its texts
        // anew when it opens.
        f.Settings.SetString(SettingsKeys.AIlang, "RU");
        f.Click("buttonAchievements");
        Assert.Equal(("Достижения", "Первая победа"), (f.Text(GamesScreens.AchievementsName + "Title"), f.Text("achievementTitle0")));
        Assert.StartsWith("Получено", f.Text("achievementStatus0"));
    }

    [Fact]
    public void The_service_greets_the_name_set_in_the_options_and_the_leaderboard_shows_it()
    {
        var f = MenuFixture.Start();

        // Never set: "Player", not the account the game runs under.
        f.Click("buttonAchievements");
        Assert.Equal("Signed in as Player", f.Text(GamesScreens.AchievementsName + "User"));
        f.Click(GamesScreens.CloseButtonName);

        // Typed into the options (the text selected as the field takes the focus) and saved: greeted at once.
        f.Click("buttonOptions");
        f.Click("playerName");
        // The spaces in front and the closing tab must not reach the stored name.
        f.Host.Type("  Ada Lovelace\t");
        // Going back with this button saves the options; Escape, used further down, leaves them
        // without saving.
        f.Click("slidersBack");
        Assert.Equal("Ada Lovelace", f.Settings.GetString(SettingsKeys.PlayerName));
        f.Click("buttonAchievements");
        Assert.Equal("Signed in as Ada Lovelace", f.Text(GamesScreens.AchievementsName + "User"));
        f.Click(GamesScreens.CloseButtonName);

        // A win goes up under the name, and the leaderboard shows it.
        VictoryRecorder.FirstSideWon(f.Host.Engine, shape: 0, ai: 1);
        f.Click("buttonLeaderboard");
        Assert.Equal(("Signed in as Ada Lovelace", "Ada Lovelace", "1"),
            (f.Text(GamesScreens.LeaderboardName + "User"), f.Text("leaderboardPlayer0"), f.Text("leaderboardScore0")));
        f.Click(GamesScreens.CloseButtonName);

        // A name typed and not saved is dropped; an emptied field stands for "Player".
        f.Click("buttonOptions");
        f.Click("playerName");
        f.Host.Type("!!");
        f.Host.PressKey(MenuExit.EscapeKey);
        // The field itself must fall back to the saved name, or the dropped text would be saved
        // the next time the options are closed with the button.
        Assert.Equal("Ada Lovelace", f.Menu.playerNameField!.Text);
        f.Click("buttonOptions");
        // Spaces alone count as empty, so the service takes the default name instead of a blank
        // one.
        f.Menu.playerNameField.Text = "   ";
        f.Click("slidersBack");
        Assert.Equal("Player", f.Games.LocalUserName);

        // The next run starts with the stored name.
        Assert.Equal("Player", MenuFixture.Start(settings: f.Settings).Games.LocalUserName);
        f.Settings.SetString(SettingsKeys.PlayerName, "Grace");
        Assert.Equal("Grace", MenuFixture.Start(settings: f.Settings).Games.LocalUserName);
    }

    [Fact]
    public void Facade_counter_and_coin_manager()
    {
        var f = MenuFixture.Start();
        // The facade's reports below go through this service, which refuses them until it is
        // signed in.
        f.Games.Authenticate(_ => { });
        var pg = PGManagerScript.Instance!;
        Assert.Same(f.Object("pgManager").GetComponent<PGManagerScript>(), pg);

        // RestartGame posts the counter as it stands; it starts at 0 on a fresh run.
        var before = PGManagerScript.Counter;
        pg.IncrementCounter();
        pg.IncrementCounter();
        pg.RestartGame();
        // RestartGame leaves the counter unchanged, so the posted score equals the running count
        // rather than the last game's share.
        Assert.Equal(before + 2, PGManagerScript.Counter);
        Assert.Equal(before + 2, f.Games.LocalScore(GamesServiceIds.leaderboard_1plyr_plane_wins));

        PlayGamesScript.UnlockAchievement(Victory[3]);
        PlayGamesScript.IncrementAchievement(Victory[2], 4);
        // UnlockAchievement finishes the 100-win goal outright, while four steps on the ten-win
        // goal leave it in progress.
        Assert.Equal((true, 4), (f.Games.Achievements[3].Unlocked, f.Games.Achievements[2].CurrentSteps));

        var coins = ManagerScript.Instance!;
        coins.Coins = 7;
        // Setting Coins also refreshes the text, with no frame stepped in between.
        Assert.Equal("7", coins.CoinsTxt!.Text);

        // A second menu load keeps the first manager and its count; the new copy removes itself.
        f.Host.Load(SceneNames.Main);
        // The extra frame lets the new copy's removal take effect before the managers are counted.
        f.Host.Step();
        Assert.Same(coins, ManagerScript.Instance);
        Assert.Equal(7, ManagerScript.Instance!.Coins);
        // Inactive objects are included so that a copy merely switched off would still be found.
        Assert.Single(f.Scene.FindAll<ManagerScript>(includeInactive: true));
        Assert.False(coins.GameObject.IsDestroyed);
    }
}
