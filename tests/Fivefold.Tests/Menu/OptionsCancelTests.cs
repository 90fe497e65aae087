/*
 * Checks that leaving the options by "Cancel" or Escape restores what was stored when they were
 * opened. The tests fill the store, open the options, change controls by clicks, typing and taps,
 * and leave without "Done". They then compare the store, the live menu and the reopened page,
 * since a change could linger in any of the three.
 */
using System.Numerics;
using Fivefold.Engine;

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
        // The language picked must differ from the stored one, or the test would prove nothing:
        // "RU" switches to English, the other two to Russian.
        f.Click(language == "RU" ? "isEN" : "isRU");
        f.Click("slidersCancel");
        f.Host.Step();

        Assert.False(f.IsActive("slidersCanvas"));
        Assert.Equal(("Ada", language), (f.Settings.GetString(SettingsKeys.PlayerName), f.Settings.GetString(SettingsKeys.AIlang)));
        // The field itself must go back as well; otherwise a later "Done" could store the
        // discarded name.
        Assert.Equal("Ada", f.Menu.playerNameField!.Text);

        // The menu speaks the stored language again, and the options open on it.
        f.Click("buttonOptions");
        f.FinishSlide();
        Assert.Equal(label, f.Text("slidersCancel"));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("escape")]
    public void Leaving_without_Done_takes_back_the_volumes_heard_while_sliding_and_every_toggle(string leave)
    {
        var f = MenuFixture.Start(s =>
        {
            s.SetFloat(SettingsKeys.MusicVolume, 0.8f);
            s.SetFloat(SettingsKeys.SFXVolume, 0.7f);
        });
        f.Click("buttonOptions");
        f.FinishSlide();
        // Single also proves that menuMusic is a source present in the scene, so the volume read
        // below is the one that plays.
        var music = f.Scene.FindAll<AudioSource>().Single(a => ReferenceEquals(a, f.Menu.menuMusic));

        // Pressed near their left ends, the sliders are heard at once.
        foreach (var slider in new[] { f.Menu.musicSlider!, f.Menu.sFX_Slider! })
        {
            var size = f.Host.Engine.ScreenSize;
            var r = slider.Rect!.ScreenRect(size)!.Value;
            // Taps at a tenth of the width; Y is flipped because the pointer counts it the
            // opposite way from the rectangle.
            f.Host.Tap(new Vector2(r.X + r.Width * 0.1f, size.Y - r.Center.Y));
        }

        f.Host.Step();
        // From 0.8 and 0.7 both sliders must have dropped, or the restoring checked later would
        // pass without any change.
        Assert.True(f.Menu.musicSlider!.Value < 0.3f && f.Menu.sFX_Slider!.Value < 0.3f);
        Assert.True(music.Volume < 0.3f, "the music plays at the slider's value while it moves");
        foreach (var toggle in new[] { "isAIComment", "isStrong", "markLastMoves", "showCoordinates", "isPersonFirst" })
        {
            f.Click(toggle);
        }

        if (leave == "cancel")
        {
            f.Click("slidersCancel");
        }
        else
        {
            f.Host.PressKey(MenuExit.EscapeKey);
        }

        f.Host.Step();
        Assert.False(f.IsActive("slidersCanvas"));
        // The store must hold the old volumes, and the sliders and the sound must return to them
        // without a restart.
        Assert.Equal((0.8f, 0.7f), (f.Settings.GetFloat(SettingsKeys.MusicVolume), f.Settings.GetFloat(SettingsKeys.SFXVolume)));
        Assert.Equal((0.8f, 0.7f), (f.Menu.musicSlider.Value, f.Menu.sFX_Slider!.Value));
        Assert.Equal(0.8f, music.Volume);
        Assert.Equal(0.7f, f.Menu.sfxVolume);

        // Open again, the options show what is stored; Done keeps it so.
        f.Click("buttonOptions");
        f.FinishSlide();
        var stored = new[] { f.Menu.isAIComment!.IsOn, f.Menu.isNormal!.IsOn, f.Menu.isPersonFirst!.IsOn,
            f.Scene.FindAny("markLastMoves")!.GetComponent<UiToggle>()!.IsOn, f.Scene.FindAny("showCoordinates")!.GetComponent<UiToggle>()!.IsOn };
        // Only the volumes were stored, so these are the defaults: commentary on, normal level,
        // person first off, last moves marked, coordinates hidden.
        Assert.Equal([true, true, false, true, false], stored);
        f.Click("slidersBack");
        f.Host.Step();
        // "Done" now stores the page as shown, so a strong level left over from the cancelled
        // visit would surface here.
        Assert.Equal(Singlemode.NormalLevel, f.Settings.GetInt(SettingsKeys.Difficulty));
        Assert.Equal(0.8f, f.Settings.GetFloat(SettingsKeys.MusicVolume));
    }
}
