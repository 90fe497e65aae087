/*
 * Checks how finished matches are counted by kind of opponent and how the statistics panel shows
 * the counts. The first two tests call Singlemode.CountByOpponent on a bare store, without a
 * scene, and read the counters back. The last fills the store first and opens the panel in a
 * started menu.
 */
using Fivefold.Engine;

namespace Fivefold.Tests.Menu;

/// <summary>Results against the computer and between two players are counted apart, with the winning streak, and shown apart.</summary>
public class ResultsByOpponentTests
{
    // Results in order (W win, L loss, D draw of the first side) → current and best streak against the computer.
    [Theory]
    [InlineData("WWLW", 1, 2)]
    [InlineData("WWW", 3, 3)]
    [InlineData("WWDW", 1, 2)]
    [InlineData("LDL", 0, 0)]
    public void The_winning_streak_against_the_computer_ends_with_a_loss_or_a_draw_and_the_best_one_stays(string results, int current, int best)
    {
        var store = new MemorySettingsStore();
        foreach (var r in results)
        {
            // Each letter is counted in turn on the same store, so the streak builds up from call
            // to call. "WWLW" takes the current streak through 1, 2, 0, 1 while the best stays at
            // 2.
            Singlemode.CountByOpponent(store, r switch { 'W' => MatchEnd.Win, 'L' => MatchEnd.Loss, _ => MatchEnd.Draw }, againstComputer: true);
        }

        Assert.Equal((current, best), (store.GetInt(SettingsKeys.cpuStreak), store.GetInt(SettingsKeys.cpuBestStreak)));
        Assert.Equal(results.Count(c => c == 'W'), store.GetInt(SettingsKeys.cpuWins));
        // The key must be absent, not just zero: results against the computer do not touch the
        // two-player counters.
        Assert.False(store.HasKey(SettingsKeys.duoFirstWins));
    }

    [Fact]
    public void Two_player_results_leave_the_computer_counters_and_the_streak_alone()
    {
        var store = new MemorySettingsStore();
        // A streak already under way shows that neither the win nor the losses and the draw
        // between two players change it.
        store.SetInt(SettingsKeys.cpuStreak, 4);
        foreach (var r in new[] { MatchEnd.Win, MatchEnd.Loss, MatchEnd.Loss, MatchEnd.Draw })
        {
            Singlemode.CountByOpponent(store, r, againstComputer: false);
        }

        Assert.Equal((1, 2, 1, 4), (store.GetInt(SettingsKeys.duoFirstWins), store.GetInt(SettingsKeys.duoSecondWins), store.GetInt(SettingsKeys.duoDraws), store.GetInt(SettingsKeys.cpuStreak)));
        Assert.False(store.HasKey(SettingsKeys.cpuWins));
    }

    [Fact]
    public void The_statistics_panel_shows_the_results_apart_with_ten_digit_counts()
    {
        var f = MenuFixture.Start(s =>
        {
            // int.MaxValue is 2147483647, the longest positive count an int can hold, and must
            // appear whole.
            s.SetInt(SettingsKeys.pWinsPlane, int.MaxValue);
            s.SetInt(SettingsKeys.cpuWins, 1_234_567_890);
            s.SetInt(SettingsKeys.cpuDraws, 2);
            s.SetInt(SettingsKeys.cpuLoses, 3);
            s.SetInt(SettingsKeys.duoFirstWins, 4);
            s.SetInt(SettingsKeys.duoDraws, 5);
            s.SetInt(SettingsKeys.duoSecondWins, 6);
            s.SetInt(SettingsKeys.cpuStreak, 7);
            s.SetInt(SettingsKeys.cpuBestStreak, 8);
        });

        f.Click("buttonStatistics");

        Assert.Equal(
            ["2147483647", "1234567890", "2", "3", "4", "5", "6", "7", "8"],
            new[] { "planeWinText", "cpuWinText", "cpuDrawText", "cpuLoseText", "duoFirstWinText", "duoDrawText", "duoSecondWinText", "streakText", "bestStreakText" }.Select(f.Text));
        // No language is stored, so the row labels are the English ones.
        Assert.Equal(("Against the computer", "Two players", "Winning streak"), (f.Text("statRowComputer"), f.Text("statRowTwoPlayers"), f.Text("statRowStreak")));
    }
}
