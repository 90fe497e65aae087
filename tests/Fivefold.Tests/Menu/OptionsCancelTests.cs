namespace Fivefold.Tests.Menu;

/// <summary>"Cancel" beside "Done" leaves the options as Escape does: nothing changed in them is kept.</summary>
public sealed class OptionsCancelTests
{
    [Theory]
    [InlineData("EN", "Cancel")]
    [InlineData("HU", "Mégse")]
    [InlineData("RU", "Отмена")]
    public void Cancel_says_so_in_the_stored_language_and_keeps_neither_the_name_nor_the_language(string language, string label)
    {
        var f = MenuFixture.Start(s =>
        {
            s.SetString(SettingsKeys.AIlang, language);
            s.SetString(SettingsKeys.PlayerName, "Ada");
        });
        f.Click("buttonOptions");
        f.FinishSlide();
        Assert.Equal(label, f.Text("slidersCancel"));

        f.Click("playerName");
        f.Host.Type("Zed");
        f.Click(language == "RU" ? "isEN" : "isRU");
        f.Click("slidersCancel");
        f.Host.Step();

        Assert.False(f.IsActive("slidersCanvas"));
        Assert.Equal(("Ada", language), (f.Settings.GetString(SettingsKeys.PlayerName), f.Settings.GetString(SettingsKeys.AIlang)));
        Assert.Equal("Ada", f.Menu.playerNameField!.Text);

        // The menu speaks the stored language again, and the options open on it.
        f.Click("buttonOptions");
        f.FinishSlide();
        Assert.Equal(label, f.Text("slidersCancel"));
    }
}
