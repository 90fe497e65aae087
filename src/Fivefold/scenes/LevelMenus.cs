/*
 * Adds the computer-level controls and results to menu cards that already exist. Both build
 * methods look up a card by object name, "slidersCard" or "statCard", so MainScene calls them
 * after BuildOptions and BuildStatistics have created those cards. The toggles and count texts
 * they make are stored on Menu, which also supplies the press handlers. Captions go through
 * Localized, or are added to localizedToggles, so that each is recorded on the menu with its text
 * key.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The menu's rows for the computer's level: its choice in the options, and the results by level.</summary>
internal static class LevelMenus
{
    /// <summary>The level's label and its four toggles, two by two, at the top of the options' right column.</summary>
    public static void BuildDifficultyRow(Scene scene, Menu menu)
    {
        // Without the options card nothing is built, and the menu's level toggles and
        // isPersonFirst stay as they were.
        if (scene.Find("slidersCard") is not { } card)
        {
            return;
        }

        var left = MainScene.RightColumn - MainScene.RightWidth / 2;
        Localized(menu, MenuWidgets.Label(scene, card, "levelLabel", "", new(0f, 0f), new(left + MainScene.RightWidth / 2, 130), new(MainScene.RightWidth, 40), 28, TextAlign.Left), MenuTexts.Level);
        var group = new ToggleGroup();
        menu.isGentle = LevelToggle(scene, menu, card, "isGentle", 0, 190, MenuTexts.Gentle, group);
        menu.isNormal = LevelToggle(scene, menu, card, "isNormal", 1, 190, MenuTexts.Normal, group);
        menu.isStrong = LevelToggle(scene, menu, card, "isStrong", 0, 236, MenuTexts.Strong, group);
        menu.isMaster = LevelToggle(scene, menu, card, "isMaster", 1, 236, MenuTexts.Master, group);
        // Normal is the starting choice, set once all four toggles have joined the group.
        menu.isNormal.IsOn = true;

        // Who moves first against the computer, under the level.
        var go = MenuWidgets.Box(scene, card, "isPersonFirst", new(0f, 0f), new(MainScene.RightColumn, 300), new(MainScene.RightWidth, 42));
        menu.isPersonFirst = go.AddComponent<UiToggle>();
        menu.isPersonFirst.FocusColumn = MainScene.RightFocusColumn;
        menu.isPersonFirst.Label = Texts.Get(MenuTexts.PersonFirst, Language.English);
        menu.localizedToggles.Add((menu.isPersonFirst, MenuTexts.PersonFirst));
    }

    private static UiToggle LevelToggle(Scene scene, Menu menu, GameObject card, string name, int half, float y, string key, ToggleGroup group)
    {
        // Half the column is 210 wide. Half 0 is centred at 990 - 105 = 885 and half 1 at 1095;
        // taking 8 off the width leaves a gap between the two.
        var width = MainScene.RightWidth / 2;
        var x = MainScene.RightColumn - width / 2 + half * width;
        var go = MenuWidgets.Box(scene, card, name, new(0f, 0f), new(x, y), new(width - 8, 42));
        var t = go.AddComponent<UiToggle>();
        t.Group = group;
        t.FocusColumn = MainScene.RightFocusColumn;
        t.Label = Texts.Get(key, Language.English);
        menu.localizedToggles.Add((t, key));
        return t;
    }

    /// <summary>A "By level" button on the statistics card, opening a panel of results per board and level.</summary>
    public static void BuildLevelStatistics(Scene scene, Menu menu)
    {
        // A missing statistics card costs just the button; the results panel below is still built.
        if (scene.Find("statCard") is { } statCard)
        {
            Localized(menu, MenuWidgets.Button(scene, statCard, "levelStatButton", "", new(1f, 1f), new(-130, -54), new(220, 56), MenuWidgets.Secondary, menu.LevelStatPress, 24),
                MenuTexts.ByLevel);
        }

        // One above the statistics panel's order, 11 against 10, so it covers the card it is
        // opened from and still lies under the exit prompt at 30.
        var canvas = MenuWidgets.Canvas(scene, "levelStatCanvas", MainScene.PanelSortOrder + 1);
        MenuWidgets.Fill(scene, canvas, "levelStatShade", MenuWidgets.Dim, blocks: true);
        var card = MenuWidgets.Panel(scene, canvas, "levelStatCard", new(0.5f, 0.5f), Vector2.Zero, new(900, 540));
        Localized(menu, MenuWidgets.Label(scene, card, "levelStatTitle", "", new(0.5f, 0f), new(0, 50), new(840, 54), 40, color: MenuWidgets.Gold), MenuTexts.ByLevel);
        Localized(menu, MenuWidgets.Label(scene, card, "levelStatNote", "", new(0.5f, 0f), new(0, 100), new(840, 36), 22, color: MenuWidgets.MutedText), MenuTexts.LevelResults);

        // Centres of the four level columns. The headings index ComputerLevels.All by the same c,
        // so a fifth column needs a fifth level there and room in levelStatTexts.
        float[] columns = [365, 515, 665, 815];
        for (var c = 0; c < columns.Length; c++)
        {
            Localized(menu, MenuWidgets.Label(scene, card, "levelStatHead" + c, "", new(0f, 0f), new(columns[c], 160), new(150, 36), 26, color: MenuWidgets.MutedText), ComputerLevels.All[c].TextKey);
        }

        string[] rows = [MenuTexts.Plane, MenuTexts.Cylinder, MenuTexts.Cube];
        for (var r = 0; r < 3; r++)
        {
            var y = 230 + r * 70;
            Localized(menu, MenuWidgets.Label(scene, card, "levelStatRow" + r, "", new(0f, 0f), new(160, y), new(240, 44), 30, TextAlign.Left), rows[r]);
            for (var c = 0; c < columns.Length; c++)
            {
                // The first index is the board in the order of rows, the second the level in the
                // order of ComputerLevels.All; code that fills the counts has to use the same
                // order.
                menu.levelStatTexts[r, c] = MenuWidgets.Label(scene, card, $"levelStat{r}{c}", "0 / 0 / 0", new(0f, 0f), new(columns[c], y), new(150, 44), 26);
            }
        }

        Localized(menu, MenuWidgets.Button(scene, card, "levelStatBack", "", new(0.5f, 1f), new(0, -54), new(240, 64), MenuWidgets.Primary, menu.LevelStatBack), MenuTexts.Back);
        // Starts closed; the menu receives the canvas so that it can be shown later.
        canvas.SetActive(false);
        menu.levelStatCanvas = canvas;
    }

    private static UiText Localized(Menu menu, UiText text, string key)
    {
        menu.localizedTexts.Add((text, key));
        text.Text = Texts.Get(key, Language.English);
        return text;
    }

    /// <summary>
    /// Relies on a button keeping its caption as a UiText on its own object.
    /// </summary>
    private static void Localized(Menu menu, UiButton button, string key) => Localized(menu, button.GameObject.GetComponent<UiText>()!, key);
}
