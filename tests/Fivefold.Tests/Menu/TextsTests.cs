/*
 * Checks the text tables: that each key has a usable text in each language, that chosen keys give
 * the exact wording expected, and that stored language codes map to the right language.
 * KeyConstants collects the keys callers can name, and the first test compares them with the keys
 * Texts holds.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Fivefold.Tests.Menu;

public partial class TextsTests
{
    /// <summary>Every key a caller can name: the constants of the key classes and their key lists.</summary>
    private static IEnumerable<(string Name, string Key)> KeyConstants()
    {
        // A new key class must be added to this list, or its constants go unchecked.
        foreach (var type in new[] { typeof(MenuTexts), typeof(NetTexts), typeof(ViewTexts), typeof(ControlTexts), typeof(StorageTexts), typeof(OnlineTexts) })
        {
            // IsLiteral keeps only const fields, so static readonly strings are passed over.
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string)))
            {
                yield return ($"{type.Name}.{field.Name}", (string)field.GetRawConstantValue()!);
            }
        }

        // These keys come from lists, not constants, so the key doubles as the name shown on
        // failure.
        foreach (var key in ViewTexts.Faces.Concat(MenuTexts.AchievementKeys.SelectMany(a => new[] { a.Title, a.Text })))
        {
            yield return (key, key);
        }
    }

    [Fact]
    public void Every_key_has_an_entry_with_the_same_placeholders_in_every_language()
    {
        var keys = Texts.Keys.ToHashSet();
        // Collects the names of all missing keys, so one failure lists them together.
        Assert.Empty(KeyConstants().Where(k => !keys.Contains(k.Key)).Select(k => k.Name));
        foreach (var key in keys)
        {
            var texts = Enum.GetValues<Language>().Select(l => Texts.Get(key, l)).ToList();
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t), key));
            // Sorting lets a language reorder its placeholders: "{1}: {0}" and "{0} / {1}" both
            // become "{0},{1}". One distinct result then means that the languages agree.
            var placeholders = texts.Select(t => string.Join(",", Placeholder().Matches(t).Select(m => m.Value).Order())).Distinct();
            Assert.Single(placeholders);
        }
    }

    // Areas that once had tables of their own use the same words for different texts; each keeps its own.
    [Theory]
    [InlineData(MenuTexts.YourTurn, "You play black · your turn", "Te vagy a fekete · te lépsz", "Вы играете чёрными · ваш ход")]
    [InlineData(NetTexts.YourTurn, "Your turn", "Te következel", "Ваш ход")]
    [InlineData(MenuTexts.Achievements, "Achievements", "Eredmények", "Достижения")]
    [InlineData(StorageTexts.Achievements, "the achievements and scores", "a teljesítmények és a pontok", "достижения и очки")]
    [InlineData(StorageTexts.Match, "the unfinished match", "a félbehagyott játszma", "незаконченную партию")]
    [InlineData(NetTexts.Rematch, "Play again", "Új játék", "Ещё раз")]
    [InlineData(NetTexts.Back, "Back", "Vissza", "Назад")]
    [InlineData("side4", "Back", "Hátsó", "Задняя")]
    [InlineData(ControlTexts.WithTakeBacks, "with take-backs", "visszavonásokkal", "с отменой ходов")]
    [InlineData(ViewTexts.MoveOf, "move {0} of {1}", "{0}. lépés / {1}", "ход {0} из {1}")]
    public void Each_key_shows_its_own_text_in_each_language(string key, string en, string hu, string ru)
    {
        Assert.Equal((en, hu, ru), (Texts.Get(key, Language.English), Texts.Get(key, Language.Hungarian), Texts.Get(key, Language.Russian)));
    }

    [Theory]
    [InlineData("EN", Language.English)]
    [InlineData("HU", Language.Hungarian)]
    [InlineData("RU", Language.Russian)]
    [InlineData(null, Language.English)]
    [InlineData("", Language.English)]
    [InlineData("hu", Language.English)]
    [InlineData("DE", Language.English)]
    public void A_stored_code_reads_as_its_language(string? code, Language language)
    {
        // Codes are matched by exact case, so "hu" falls back to English as null and unknown codes
        // do.
        Assert.Equal(language, Languages.FromCode(code));
        // The round trip starts from the language, not from the input, so it holds for the
        // fallback rows too.
        Assert.Equal(language, Languages.FromCode(language.Code()));
    }

    /// <summary>
    /// Matches numbered placeholders with or without a format, such as {0} or {1:N0}.
    /// </summary>
    [GeneratedRegex(@"\{\d+(:[^}]*)?\}")]
    private static partial Regex Placeholder();
}
