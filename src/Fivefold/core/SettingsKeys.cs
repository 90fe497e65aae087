using Fivefold.Engine;

namespace Fivefold;

/// <summary>Every key the game stores, exactly as stored.</summary>
public static class SettingsKeys
{
    public const string Height = "Height";
    public const string Width = "Width";
    public const string Shift = "Shift";
    public const string CubeWidth = "CubeWidth";
    public const string CubeHeight = "CubeHeight";
    public const string Sequence = "Sequence";
    public const string Shape = "Shape";
    public const string Steps = "Steps";
    public const string AI = "AI";

    public const string SFXVolume = "SFXVolume";
    public const string MusicVolume = "MusicVolume";
    public const string AIlang = "AIlang";
    public const string AIComment = "AIComment";

    public const string DisplayedAD = "DisplayedAD";
    public const string IsRated = "isRated";

    /// <summary>The name the games service greets and the leaderboard shows; set in the options.</summary>
    public const string PlayerName = "PlayerName";

    public const string pWinsPlane = "pWinsPlane", pWinsCyl = "pWinsCyl", pWinsCube = "pWinsCube";
    public const string pLosesPlane = "pLosesPlane", pLosesCyl = "pLosesCyl", pLosesCube = "pLosesCube";
    public const string pDrawsPlane = "pDrawsPlane", pDrawsCyl = "pDrawsCyl", pDrawsCube = "pDrawsCube";
    public const string pWins = "pWins", pLoses = "pLoses", pDraws = "pDraws";

    // Results kept apart by opponent, besides the counters above (which count every match):
    // against the computer from the player's side, between two players by which of them won.
    public const string cpuWins = "cpuWins", cpuLoses = "cpuLoses", cpuDraws = "cpuDraws";
    public const string cpuStreak = "cpuStreak", cpuBestStreak = "cpuBestStreak";
    public const string duoFirstWins = "duoFirstWins", duoSecondWins = "duoSecondWins", duoDraws = "duoDraws";

    /// <summary>The counters kept apart by opponent.</summary>
    public static readonly string[] ByOpponent =
    [
        cpuWins, cpuLoses, cpuDraws, cpuStreak, cpuBestStreak, duoFirstWins, duoSecondWins, duoDraws,
    ];

    /// <summary>The UDP port a host listens on.</summary>
    public const string NetPort = "NetPort";

    /// <summary>The address last joined, typed or picked in the lobby.</summary>
    public const string NetAddress = "NetAddress";

    // How the match shows the board; 1 or 0, absent means the default that the reads below give.
    public const string ShowLastMoves = "ShowLastMoves";
    public const string PointToReplies = "PointToReplies";
    public const string ShowCoordinates = "ShowCoordinates";

    /// <summary>The computer's level: 0 gentle, 1 normal (the default), 2 strong.</summary>
    public const string Difficulty = "Difficulty";

    /// <summary>
    /// The results against the computer by board and level, e.g. "pWinsPlaneStrong"; the counters
    /// above keep counting every match.
    /// </summary>
    public static string LevelResult(string result, int shape, int level) =>
        result + (shape switch { 0 => "Plane", 1 => "Cyl", _ => "Cube" }) + ComputerLevels.Of(level).ResultName;

    /// <summary>All 27 keys.</summary>
    public static readonly string[] All =
    [
        Height, Width, Shift, CubeWidth, CubeHeight, Sequence, Shape, Steps, AI,
        SFXVolume, MusicVolume, AIlang, AIComment, DisplayedAD, IsRated,
        pWinsPlane, pWinsCyl, pWinsCube, pLosesPlane, pLosesCyl, pLosesCube,
        pDrawsPlane, pDrawsCyl, pDrawsCube, pWins, pLoses, pDraws,
    ];
}

/// <summary>Reads of the store that the menu and the match share.</summary>
public static class SettingsReads
{
    /// <summary>Overwrites the counter with the stored value, if there is one; an absent key keeps it.</summary>
    public static void LoadIfStored(this ISettingsStore settings, string key, ref int counter)
    {
        if (settings.HasKey(key))
        {
            counter = settings.GetInt(key);
        }
    }
}

/// <summary>The three board presets that the menu's board buttons (and the command line) store.</summary>
public static class Presets
{
    public static PresetValues Of(BoardPreset preset) => BoardPresets.Of(preset);

    /// <summary>Sends the preset's analytics event, then writes its eight keys in order.</summary>
    public static void Store(BoardPreset preset, ISettingsStore settings, IAnalytics analytics)
    {
        analytics.CustomEvent(Of(preset).Event);
        Write(preset, settings);
    }

    /// <summary>Writes the preset's eight keys in order, without an analytics event (a resumed match).</summary>
    public static void Write(BoardPreset preset, ISettingsStore settings)
    {
        var v = Of(preset);
        settings.SetInt(SettingsKeys.Height, v.Height);
        settings.SetInt(SettingsKeys.Width, v.Width);
        settings.SetInt(SettingsKeys.Shift, v.Shift);
        settings.SetInt(SettingsKeys.CubeWidth, v.CubeWidth);
        settings.SetInt(SettingsKeys.CubeHeight, v.CubeHeight);
        settings.SetInt(SettingsKeys.Sequence, v.Sequence);
        settings.SetInt(SettingsKeys.Shape, v.Shape);
        settings.SetInt(SettingsKeys.Steps, v.Steps);
    }
}
