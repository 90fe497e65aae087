/*
 * Checks what the menu does with the level, the person-first option and the results kept per board
 * and level. A test starts MenuFixture, clicks objects by name and reads the menu's state and the
 * stored settings. To show that a choice lasts, a second fixture is started on the settings of the
 * first. Choices made in the options reach the settings only with the slidersBack click, so the
 * order of clicks matters.
 */
using Fivefold.Tests.Menu;

namespace Fivefold.Tests.Levels;

public class LevelMenuTests
{
    [Fact]
    public void The_level_is_chosen_in_the_options_stored_when_they_close_and_shown_again_later()
    {
        var f = MenuFixture.Start();
        Assert.Equal((false, true, false), (f.Menu.isGentle!.IsOn, f.Menu.isNormal!.IsOn, f.Menu.isStrong!.IsOn));

        f.Click("buttonOptions");
        f.Click("isStrong");
        Assert.False(f.Settings.HasKey(SettingsKeys.Difficulty));
        f.Click("slidersBack");
        Assert.Equal(Singlemode.StrongLevel, f.Settings.GetInt(SettingsKeys.Difficulty));

        var again = MenuFixture.Start(settings: f.Settings);
        Assert.Equal((false, false, true), (again.Menu.isGentle!.IsOn, again.Menu.isNormal!.IsOn, again.Menu.isStrong!.IsOn));

        // The row speaks the menu's language.
        again.Click("buttonOptions");
        again.Click("isHU");
        Assert.Equal(Texts.Get(MenuTexts.Gentle, Language.Hungarian), again.Menu.isGentle.Label);
        Assert.Equal(Texts.Get(MenuTexts.Level, Language.Hungarian), again.Text("levelLabel"));
    }

    [Fact]
    public void You_move_first_is_off_at_first_and_stored_with_the_options_in_their_language()
    {
        var f = MenuFixture.Start();
        Assert.False(f.Menu.isPersonFirst!.IsOn);

        f.Click("buttonOptions");
        f.Click("isRU");
        Assert.Equal(Texts.Get(MenuTexts.PersonFirst, Language.Russian), f.Menu.isPersonFirst.Label);
        f.Click("isPersonFirst");
        Assert.False(f.Settings.HasKey(SettingsKeys.PersonFirst));
        f.Click("slidersBack");
        Assert.Equal(1, f.Settings.GetInt(SettingsKeys.PersonFirst));
        Assert.True(MenuFixture.Start(settings: f.Settings).Menu.isPersonFirst!.IsOn);
    }

    [Theory]
    [InlineData(7, Singlemode.NormalLevel)]
    [InlineData(-1, Singlemode.NormalLevel)]
    [InlineData(4, Singlemode.NormalLevel)]
    [InlineData(0, Singlemode.GentleLevel)]
    [InlineData(3, Singlemode.MasterLevel)]
    public void A_stored_level_outside_the_four_reads_as_normal(int stored, int shown)
    {
        // Of the stored values tried, 0 and 3 are the ends of the range and are kept; -1 and 4
        // stand just outside it and fall back to normal, as 7 does.
        var f = MenuFixture.Start(s => s.SetInt(SettingsKeys.Difficulty, stored));

        Assert.Equal(shown, f.Menu.difficultySave);
    }

    [Fact]
    public void Results_by_board_and_level_show_in_their_own_panel()
    {
        var f = MenuFixture.Start(s =>
        {
            // The keys are spelled out here rather than built with SettingsKeys.LevelResult, so
            // the test also holds the stored names fixed.
            s.SetInt("pWinsPlaneStrong", 3);
            s.SetInt("pDrawsPlaneStrong", 1);
            s.SetInt("pLosesPlaneStrong", 12);
            s.SetInt("pWinsCubeGentle", 40);
            s.SetInt("pLosesCylMaster", 5);
            s.SetInt(SettingsKeys.pWinsPlane, 99);
        });

        f.Click("buttonStatistics");
        f.Click("levelStatButton");
        Assert.True(f.IsActive("levelStatCanvas"));
        // The first digit is the board (plane 0, cylinder 1, cube 2), the second the level (gentle
        // 0 to master 3). The text gives wins, draws and losses in that order, and a key that was
        // not set counts as 0.
        Assert.Equal("3 / 1 / 12", f.Text("levelStat02"));
        Assert.Equal("40 / 0 / 0", f.Text("levelStat20"));
        Assert.Equal("0 / 0 / 0", f.Text("levelStat11"));
        Assert.Equal("0 / 0 / 5", f.Text("levelStat13"));

        // The board totals keep their own meaning.
        Assert.Equal("99", f.Text("planeWinText"));
        f.Click("levelStatBack");
        Assert.False(f.IsActive("levelStatCanvas"));
    }
}
