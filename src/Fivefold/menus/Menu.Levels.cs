using System.Globalization;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The computer's level in the options, and the results against it by board and level.</summary>
public sealed partial class Menu
{
    public UiToggle? isGentle, isNormal, isStrong, isMaster;

    /// <summary>"You move first against the computer": off unless stored on.</summary>
    public UiToggle? isPersonFirst;
    public GameObject? levelStatCanvas;

    /// <summary>The level the options show: 0 gentle, 1 normal, 2 strong, 3 master.</summary>
    public int difficultySave = Singlemode.NormalLevel;

    /// <summary>Per board (plane, cylinder, cube) and level: the "wins / draws / losses" text.</summary>
    internal readonly UiText?[,] levelStatTexts = new UiText?[3, 4];

    private void LoadDifficulty()
    {
        var stored = Settings.HasKey(SettingsKeys.Difficulty) ? Settings.GetInt(SettingsKeys.Difficulty) : Singlemode.NormalLevel;
        difficultySave = ComputerLevels.Of(stored).Id;
        var toggle = difficultySave switch { Singlemode.GentleLevel => isGentle, Singlemode.StrongLevel => isStrong, Singlemode.MasterLevel => isMaster, _ => isNormal };
        if (toggle != null)
        {
            toggle.IsOn = true;
        }

        if (isPersonFirst != null)
        {
            isPersonFirst.IsOn = Settings.GetInt(SettingsKeys.PersonFirst) == 1;
        }
    }

    /// <summary>Stored with the other options, when the panel is closed.</summary>
    private void SaveDifficulty()
    {
        difficultySave = isGentle is { IsOn: true } ? Singlemode.GentleLevel
            : isStrong is { IsOn: true } ? Singlemode.StrongLevel
            : isMaster is { IsOn: true } ? Singlemode.MasterLevel
            : Singlemode.NormalLevel;
        Settings.SetInt(SettingsKeys.Difficulty, difficultySave);
        if (isPersonFirst != null)
        {
            Settings.SetInt(SettingsKeys.PersonFirst, isPersonFirst.IsOn ? 1 : 0);
        }
    }

    public void LevelStatPress()
    {
        PlayClick();
        for (var shape = 0; shape < 3; shape++)
        {
            for (var level = 0; level < levelStatTexts.GetLength(1); level++)
            {
                if (levelStatTexts[shape, level] is { } text)
                {
                    text.Text = string.Create(CultureInfo.InvariantCulture,
                        $"{Settings.GetInt(SettingsKeys.LevelResult("pWins", shape, level))} / {Settings.GetInt(SettingsKeys.LevelResult("pDraws", shape, level))} / {Settings.GetInt(SettingsKeys.LevelResult("pLoses", shape, level))}");
                }
            }
        }

        levelStatCanvas?.SetActive(true);
    }

    public void LevelStatBack()
    {
        PlayClick();
        levelStatCanvas?.SetActive(false);
    }
}
