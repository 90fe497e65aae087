namespace Fivefold;

/// <summary>The one lookup of the game's texts; the entries are in Texts.Table.cs.</summary>
internal static partial class Texts
{
    public static IEnumerable<string> Keys => Table.Keys;

    /// <summary>The text of a key in a language; a key without an entry shows as itself.</summary>
    public static string Get(string key, Language language) =>
        Table.TryGetValue(key, out var t) ? language.Pick(t.En, t.Hu, t.Ru) : key;
}
