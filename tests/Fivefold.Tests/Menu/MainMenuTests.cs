/*
 * Drives the main menu through a headless scene and checks both what it shows and what it writes
 * to the settings store. Each test starts its own MenuFixture, some with a store filled
 * beforehand, then clicks controls by name and steps frames where a slide or a live change needs
 * time. Values flow from the store into the menu at scene start and back again when an opponent or
 * a board is chosen or SlidersBack is pressed. The layout test leaves the store aside and compares
 * screen rectangles at several window sizes.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Tests.Menu;

public class MainMenuTests
{
    [Fact]
    public void Empty_store_starts_with_quiet_volumes_english_and_commentary_on()
    {
        var f = MenuFixture.Start();
        var m = f.Menu;

        // With nothing stored, the menu's own defaults apply, and the sliders must start on the
        // same values as the fields behind them.
        Assert.Equal((0.05f, 0.05f), (m.musicVolumeControl, m.sfxVolume));
        Assert.Equal((0.05f, 0.05f), (m.musicSlider!.Value, m.sFX_Slider!.Value));
        Assert.Equal(("EN", 1), (m.aiLanguage, m.aiCommentSave));
        Assert.Equal((true, false, false, true), (m.isEN!.IsOn, m.isHU!.IsOn, m.isRU!.IsOn, m.isAIComment!.IsOn));
        Assert.False(m.isAIBackground!.Enabled);
        Assert.False(f.IsActive("slidersCanvas"));
        Assert.False(f.IsActive("statCanvas"));
        Assert.False(f.IsActive("canvasExit"));

        // The music loops at the menu's volume from the first frame.
        var music = f.Object("menuAudio").GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Equal(Clips.Music, music.Clip);
        Assert.Equal(0.05f, music.Volume);

        Assert.True(f.Ads.IsInterstitialCached());
        // Showing the defaults must not write them: the store stays empty until the player makes a
        // choice that is kept.
        Assert.True(f.StoreIsEmpty);

        f.Click("buttonStatistics");
        Assert.True(f.IsActive("statCanvas"));
        // Counters with no stored key must read as "0" rather than as blank text.
        foreach (var name in new[] { "planeWinText", "planeDrawText", "planeLoseText", "cylWinText", "cylDrawText", "cylLostText", "cubeWinText", "cubeDrawText", "cubeLoseText" })
        {
            Assert.Equal("0", f.Text(name));
        }
    }

    [Theory]
    [InlineData("HU", 1, "HU", true)]
    [InlineData("RU", null, "RU", false)] // language without commentary key: commentary off
    [InlineData("XX", 1, "EN", true)] // unexpected language shows English, stored unchanged
    [InlineData(null, 0, "EN", true)] // commentary key without language: the default applies
    public void Stored_options_set_the_toggles(string? lang, int? comment, string shown, bool commentOn)
    {
        var f = MenuFixture.Start(s =>
        {
            // A null argument leaves the key out of the store altogether, so these rows test a
            // missing key and not an empty value.
            if (lang != null) s.SetString(SettingsKeys.AIlang, lang);
            if (comment is { } c) s.SetInt(SettingsKeys.AIComment, c);
            s.SetFloat(SettingsKeys.MusicVolume, 0.3f);
            s.SetFloat(SettingsKeys.SFXVolume, 0.7f);
        });
        var m = f.Menu;
        f.Host.Step();

        // The raw code and the language shown are separate: for "XX" aiLanguage stays "XX" while
        // SelectedLanguage() gives "EN".
        Assert.Equal(lang ?? "EN", m.aiLanguage);
        Assert.Equal(shown, m.SelectedLanguage());
        // Exactly one language toggle is on, even when the stored code matches none of them.
        Assert.Equal(1, new[] { m.isEN!, m.isHU!, m.isRU! }.Count(t => t.IsOn));
        Assert.Equal(commentOn, m.isAIComment!.IsOn);
        Assert.Equal(!commentOn, m.isAIBackground!.Enabled);
        Assert.Equal((0.3f, 0.7f), (m.musicSlider!.Value, m.sFX_Slider!.Value));
        Assert.Equal(0.3f, m.menuMusic!.Volume);
        Assert.Equal(shown, m.menuLanguage);
        // Start must not repair the store: "XX" is still there afterwards, and a missing key is
        // still missing, which reads as null here.
        Assert.Equal(lang, f.Settings.HasKey(SettingsKeys.AIlang) ? f.Settings.GetString(SettingsKeys.AIlang) : null);
    }

    [Theory]
    [InlineData("singlePlayerButton", "twoDplane", BoardPreset.Plane, 1)]
    [InlineData("singlePlayerButton", "box", BoardPreset.Cube, 1)]
    [InlineData("offlineMultiPlayerButton", "cylinder", BoardPreset.Cylinder, 0)]
    public void Opponent_then_board_stores_the_choice_and_loads_the_match(string opponent, string board, BoardPreset preset, int ai)
    {
        var f = MenuFixture.Start();
        // Both audio sources are fetched now because f.Object searches the current scene, and the
        // board click replaces that scene. The references kept here still give the play counts
        // afterwards.
        var slide = f.Object("startMenuCanvas").GetComponent<AudioSource>()!;
        var click = f.Object("playButton").GetComponent<AudioSource>()!;

        // The board buttons sit off screen until the slide has run.
        var screen = f.Host.Engine.ScreenSize;
        // The left edge lies beyond the window's width, so no part of the button is visible yet.
        Assert.True(f.Object(board).GetComponent<UiRect>()!.ScreenRect(screen)!.Value.X > screen.X);
        f.Click(opponent);
        Assert.Equal(ai, f.Settings.GetInt(SettingsKeys.AI));
        Assert.Equal(1, slide.PlayCount);
        // The slide sound uses the effects volume, which is 0.05 with an empty store.
        Assert.Equal(0.05f, slide.LastPlayedVolume);
        f.FinishSlide();
        // The slide moves the whole canvas left by SlideDistance and leaves its height at 40,
        // which brings the board buttons into view.
        Assert.Equal(new Vector2(-MainScene.SlideDistance, 40), f.Object("startMenuCanvas").GetComponent<UiRect>()!.Position);

        f.Click(board);

        var v = Presets.Of(preset);
        // The keys stand in the same order as the preset's fields in the expected array below; the
        // comparison goes by position, so change both together.
        var stored = new[] { SettingsKeys.Height, SettingsKeys.Width, SettingsKeys.Shift, SettingsKeys.CubeWidth, SettingsKeys.CubeHeight, SettingsKeys.Sequence, SettingsKeys.Shape, SettingsKeys.Steps }
            .Select(k => f.Settings.GetInt(k)).ToArray();
        Assert.Equal(new[] { v.Height, v.Width, v.Shift, v.CubeWidth, v.CubeHeight, v.Sequence, v.Shape, v.Steps }, stored);
        Assert.Equal([v.Event], f.Host.Analytics!.Events);
        Assert.Equal(1, click.PlayCount);
        // f.Scene asks the host each time, so this is the scene loaded by the board click and not
        // the one the test began in.
        Assert.Equal(SceneNames.Coregame, f.Scene.Name);
    }

    [Fact]
    public void Back_slides_to_the_opponent_choice()
    {
        var f = MenuFixture.Start();
        f.Click("singlePlayerButton");
        f.FinishSlide();
        f.Click("backButton");
        f.FinishSlide();

        Assert.Equal(new Vector2(0, 40), f.Object("startMenuCanvas").GetComponent<UiRect>()!.Position);
        // The sound plays once for each direction of the slide.
        Assert.Equal(2, f.Object("startMenuCanvas").GetComponent<AudioSource>()!.PlayCount);
        f.Click("offlineMultiPlayerButton");
        // The first click had stored 1 for the computer opponent; choosing again after going back
        // must overwrite it with 0.
        Assert.Equal(0, f.Settings.GetInt(SettingsKeys.AI));
    }

    [Fact]
    public void Sliders_act_live_and_only_SlidersBack_stores_the_options()
    {
        var f = MenuFixture.Start();
        var m = f.Menu;
        f.Click("buttonOptions");
        Assert.True(f.IsActive("slidersCanvas"));

        // Drag the music slider to about 80 %: the music follows on the next frame tick.
        var rect = f.Object("musicSlider").GetComponent<UiRect>()!.ScreenRect(f.Host.Engine.ScreenSize)!.Value;
        // The rectangle's Y and the pointer's Y run in opposite directions, so the press below
        // subtracts the centre from the window height.
        var h = f.Host.Engine.ScreenSize.Y;
        f.Host.Press(new Vector2(rect.X + rect.Width * 0.8f, h - rect.Center.Y));
        f.Host.Release();
        // The press lands at 0.8 of the control's width, and the range leaves 0.02 on either side
        // instead of asking for an exact value.
        Assert.InRange(m.menuMusic!.Volume, 0.78f, 0.82f);
        Assert.Equal(m.musicSlider!.Value, m.musicVolumeControl);

        // Commentary off: the veil dims the language choice, but the choice still takes clicks,
        // since it also sets the interface's own language.
        f.Click("isHU");
        f.Click("isAIComment");
        f.Host.Step();
        Assert.True(m.isAIBackground!.Enabled);
        f.Click("isRU");
        Assert.True(m.isRU!.IsOn);
        Assert.False(m.isHU!.IsOn);
        f.Click("isHU");
        Assert.True(m.isHU!.IsOn);
        Assert.False(m.isRU!.IsOn);
        // Neither the slider nor the toggles have written anything so far; all the changes live in
        // the menu until SlidersBack.
        Assert.True(f.StoreIsEmpty);

        f.Click("slidersBack");

        Assert.False(f.IsActive("slidersCanvas"));
        Assert.Equal("HU", f.Settings.GetString(SettingsKeys.AIlang));
        Assert.Equal(0, f.Settings.GetInt(SettingsKeys.AIComment));
        // HasKey tells a stored 0 from a key that was never written.
        Assert.True(f.Settings.HasKey(SettingsKeys.AIComment));
        Assert.Equal(m.musicSlider.Value, f.Settings.GetFloat(SettingsKeys.MusicVolume));
        // The effects slider was not touched, yet its value is stored too: SlidersBack writes the
        // whole page and not just the changes.
        Assert.Equal(0.05f, f.Settings.GetFloat(SettingsKeys.SFXVolume));
        Assert.Equal(2, f.Object("playButton").GetComponent<AudioSource>()!.PlayCount); // OptionPress and SlidersBack

        // The next start shows the stored choice.
        var again = MenuFixture.Start(settings: f.Settings);
        // Starts from the store just written, so the language and the commentary switch must
        // survive the round trip.
        Assert.Equal(("HU", 0), (again.Menu.SelectedLanguage(), again.Menu.aiCommentSave));
    }

    [Fact]
    public void SlidersBack_prefers_english_then_russian_then_hungarian()
    {
        // An unknown stored code makes the first case a real change, since none of the expected
        // results equals "XX".
        var f = MenuFixture.Start(s => s.SetString(SettingsKeys.AIlang, "XX"));
        var (en, ru, hu) = (f.Menu.isEN!, f.Menu.isRU!, f.Menu.isHU!);
        foreach (var t in new[] { en, ru, hu })
        {
            // Without their group the toggles no longer switch one another off, which allows the
            // combinations below with several on or none.
            t.Group = null;
        }

        (bool En, bool Ru, bool Hu, string Stored)[] cases =
        [
            (false, true, true, "RU"),
            (true, true, true, "EN"),
            (false, false, true, "HU"),
            (false, false, false, "HU"), // none on: the last choice stands
        ];
        // The cases share one menu and depend on their order: the last one turns all three off and
        // expects "HU" because the case before it stored "HU".
        foreach (var c in cases)
        {
            (en.IsOn, ru.IsOn, hu.IsOn) = (c.En, c.Ru, c.Hu);
            // Called directly, without opening the options page, so only the toggle states decide
            // the result.
            f.Menu.SlidersBack();
            Assert.Equal(c.Stored, f.Settings.GetString(SettingsKeys.AIlang));
        }
    }

    [Fact]
    public void Menu_texts_follow_the_language_choice()
    {
        var f = MenuFixture.Start(s =>
        {
            s.SetString(SettingsKeys.AIlang, "RU");
            s.SetInt(SettingsKeys.AIComment, 1);
        });
        Assert.Equal("Настройки", f.Text("buttonOptions"));
        Assert.Equal("Комментарии компьютера", f.Menu.isAIComment!.Label);

        f.Click("buttonOptions");
        f.Click("isHU");
        // The texts change with the toggle click itself, before SlidersBack, and the exit prompt's
        // question changes although that prompt is closed.
        Assert.Equal("Beállítások", f.Text("buttonOptions"));
        Assert.Equal("Kilépsz a Fivefoldból?", f.Text("exitQuestion"));
    }

    [Fact]
    public void Statistics_show_the_counts_read_at_scene_start()
    {
        (string Key, string Text, int Value)[] counts =
        [
            (SettingsKeys.pWinsPlane, "planeWinText", 11), (SettingsKeys.pDrawsPlane, "planeDrawText", 12), (SettingsKeys.pLosesPlane, "planeLoseText", 13),
            (SettingsKeys.pWinsCyl, "cylWinText", 21), (SettingsKeys.pDrawsCyl, "cylDrawText", 22), (SettingsKeys.pLosesCyl, "cylLostText", 23),
            (SettingsKeys.pWinsCube, "cubeWinText", 31), (SettingsKeys.pDrawsCube, "cubeDrawText", 32), (SettingsKeys.pLosesCube, "cubeLoseText", 33),
        ];
        var f = MenuFixture.Start(s =>
        {
            foreach (var c in counts) s.SetInt(c.Key, c.Value);
            s.SetInt(SettingsKeys.pWins, 63);
        });
        // Written after the scene has started, so the panel must still show 11 for this counter
        // and not 99.
        f.Settings.SetInt(SettingsKeys.pWinsPlane, 99);

        f.Click("buttonStatistics");
        foreach (var c in counts)
        {
            Assert.Equal(c.Value.ToString(), f.Text(c.Text));
        }

        // The total has a key of its own; 63 also matches the three win counts, 11 + 21 + 31.
        Assert.Equal(63, f.Menu.playerWins);
        f.Click("statsBack");
        Assert.False(f.IsActive("statCanvas"));
        // Opening and closing the panel each play the click sound once.
        Assert.Equal(2, f.Object("playButton").GetComponent<AudioSource>()!.PlayCount);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 1366)]
    public void Every_control_of_a_page_fits_the_window_and_none_overlap(int width, int height)
    {
        var f = MenuFixture.Start();
        var engine = f.Host.Engine;
        // The size changes after the scene has started; the rectangles are worked out from the
        // size passed to ScreenRect, so one fixture setup serves each window.
        engine.ScreenSize = new Vector2(width, height);
        string[] bottom = ["buttonOptions", "buttonStatistics", "buttonAchievements", "buttonLeaderboard", "buttonQuit"];

        // Checks the named controls against the window and then against one another. Only controls
        // visible together belong in one call, since those of the other page lie off screen by
        // design.
        void AssertFit(params string[] names)
        {
            var rects = names.Select(n => f.Object(n).GetComponent<UiRect>()!.ScreenRect(engine.ScreenSize)!.Value).ToArray();
            foreach (var r in rects)
            {
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{r} outside {width}x{height}");
            }

            for (var a = 0; a < rects.Length; a++)
            {
                // Starting at a + 1 compares each pair once and never a control with itself.
                for (var b = a + 1; b < rects.Length; b++)
                {
                    var (p, q) = (rects[a], rects[b]);
                    // Two rectangles overlap only if they do so on both axes. The comparisons are
                    // strict, so controls that merely touch pass: one ending at x = 100 and
                    // another starting at 100 do not overlap.
                    Assert.False(p.X < q.X + q.Width && q.X < p.X + p.Width && p.Y < q.Y + q.Height && q.Y < p.Y + p.Height, $"{names[a]} overlaps {names[b]}");
                }
            }
        }

        AssertFit([.. bottom, "singlePlayerButton", "offlineMultiPlayerButton", "menuTitle"]);
        // The page not in use must be fully past the right edge before the slide.
        Assert.True(f.Object("twoDplane").GetComponent<UiRect>()!.ScreenRect(engine.ScreenSize)!.Value.X > width);
        f.Click("singlePlayerButton");
        f.FinishSlide();
        AssertFit([.. bottom, "twoDplane", "cylinder", "box", "backButton", "boardHeading"]);
        // After the slide the opponent button's left edge must be more than 440 to the left of the
        // window.
        Assert.True(f.Object("singlePlayerButton").GetComponent<UiRect>()!.ScreenRect(engine.ScreenSize)!.Value.X + 440 < 0);
        f.Click("buttonOptions");
        AssertFit("musicSlider", "sFX_Slider", "isAIComment", "isEN", "isHU", "isRU", "playerNameLabel", "playerName", "slidersBack");
    }
}
