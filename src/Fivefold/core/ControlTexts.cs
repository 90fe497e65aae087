namespace Fivefold;

/// <summary>The words of undo, redo and "Continue", in the game's three languages.</summary>
internal static class ControlTexts
{
    public const string Undo = "undo", Redo = "redo", Continue = "continue", WithTakeBacks = "withTakeBacks";

    private static readonly Dictionary<string, (string En, string Hu, string Ru)> Table = new()
    {
        [Undo] = ("Undo", "Visszavonás", "Отменить"),
        [Redo] = ("Redo", "Újra", "Вернуть"),
        [Continue] = ("Continue", "Folytatás", "Продолжить"),
        [WithTakeBacks] = ("with take-backs", "visszavonásokkal", "с отменой ходов"),
    };

    /// <summary>The text in "HU", "RU", or else English.</summary>
    public static string Get(string key, string language)
    {
        var (en, hu, ru) = Table[key];
        return language switch
        {
            "HU" => hu,
            "RU" => ru,
            _ => en,
        };
    }
}
