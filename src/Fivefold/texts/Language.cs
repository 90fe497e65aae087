using Fivefold.Engine;

namespace Fivefold;

/// <summary>The languages the game speaks; the settings keep them as the codes "EN", "HU" and "RU".</summary>
public enum Language
{
    English,
    Hungarian,
    Russian,
}

public static class Languages
{
    /// <summary>"HU" and "RU" as stored; any other code, or none, reads as English.</summary>
    public static Language FromCode(string? code) => code switch
    {
        "HU" => Language.Hungarian,
        "RU" => Language.Russian,
        _ => Language.English,
    };

    public static string Code(this Language language) => language.Pick("EN", "HU", "RU");

    /// <summary>The language the player chose in the options (English before any choice).</summary>
    public static Language Of(ISettingsStore settings) =>
        FromCode(settings.HasKey(SettingsKeys.AIlang) ? settings.GetString(SettingsKeys.AIlang) : null);

    /// <summary>The one place a language chooses between its variants of a text or a list.</summary>
    public static T Pick<T>(this Language language, T english, T hungarian, T russian) => language switch
    {
        Language.Hungarian => hungarian,
        Language.Russian => russian,
        _ => english,
    };
}
