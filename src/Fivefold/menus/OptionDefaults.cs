using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The options as the options panel shows them before they were ever saved. The menu and the
/// match read them through here, so a first match plays as the panel says; reading stores nothing.
/// </summary>
public static class OptionDefaults
{
    public const float MusicVolume = 0.05f;
    public const float SFXVolume = 0.05f;
    public const string Language = "EN";

    /// <summary>The player's name until one is set; never the system's account name.</summary>
    public const string PlayerName = "Player";

    public const int PlayerNameMaxLength = 24;

    public static float ReadMusicVolume(ISettingsStore settings) =>
        settings.HasKey(SettingsKeys.MusicVolume) ? settings.GetFloat(SettingsKeys.MusicVolume) : MusicVolume;

    public static float ReadSFXVolume(ISettingsStore settings) =>
        settings.HasKey(SettingsKeys.SFXVolume) ? settings.GetFloat(SettingsKeys.SFXVolume) : SFXVolume;

    public static string ReadLanguage(ISettingsStore settings) =>
        settings.HasKey(SettingsKeys.AIlang) ? settings.GetString(SettingsKeys.AIlang) : Language;

    /// <summary>
    /// 1 or 0. The two keys are saved together, so a stored language without a stored switch
    /// means the switch was off; with neither stored the computer comments.
    /// </summary>
    public static int ReadCommentary(ISettingsStore settings) =>
        settings.HasKey(SettingsKeys.AIlang) ? settings.GetInt(SettingsKeys.AIComment) : 1;

    /// <summary>The stored name, tidied; a blank or missing one reads as <see cref="PlayerName"/>.</summary>
    public static string ReadPlayerName(ISettingsStore settings) => CleanPlayerName(settings.GetString(SettingsKeys.PlayerName));

    /// <summary>Trimmed, without control characters, at most <see cref="PlayerNameMaxLength"/> characters; blank gives the default.</summary>
    public static string CleanPlayerName(string? name)
    {
        var clean = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (clean.Length > PlayerNameMaxLength)
        {
            clean = clean[..PlayerNameMaxLength].TrimEnd();
        }

        return clean.Length == 0 ? PlayerName : clean;
    }
}
