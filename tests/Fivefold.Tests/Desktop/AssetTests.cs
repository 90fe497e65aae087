/*
 * Checks the generated sound clips, the letters the font covers and the search for the font file,
 * without opening a window. The clip cases come by reflection from the public static fields of
 * Clips, so a clip added there is tested without a change here. The font test gathers the
 * commentary and menu texts in each Language value and compares their codepoints with the set
 * FontLookup gives.
 */
using System.Reflection;

namespace Fivefold.Tests.Desktop;

public sealed class AssetTests
{
    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        // Constants count as static fields here. The cast below needs each of these fields to hold
        // a string.
        foreach (var f in typeof(Clips).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            data.Add((string)f.GetValue(null)!);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_synthesised_audible_and_without_clicks(string clip)
    {
        Assert.Contains(clip, SoundSynth.ClipNames);
        var pcm = SoundSynth.Generate(clip);
        Assert.NotNull(pcm);
        var seconds = pcm!.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.03, clip == Clips.Music ? 30 : 1.5);

        // Widened to int first, because Math.Abs throws on the lowest 16-bit value. As an int it
        // becomes 32768 and fails the range instead.
        var peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32767);

        // Starting or ending away from zero pops; for the loop the end must meet the start.
        Assert.InRange(Math.Abs((int)pcm[0]), 0, 200);
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);
        if (clip == Clips.Music)
        {
            Assert.InRange(seconds, 4, 30);
        }

        // A second call must give the same samples, so the synthesis may not depend on the clock
        // or on unseeded randomness.
        Assert.Equal(pcm, SoundSynth.Generate(clip));
    }

    [Fact]
    public void An_unknown_clip_has_no_sound()
    {
        Assert.Null(SoundSynth.Generate("applause"));
    }

    [Fact]
    public void The_font_carries_every_letter_the_game_shows()
    {
        var codepoints = FontLookup.Codepoints().ToHashSet();
        var texts = new List<string> { "őűŐŰ…", "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюя" };
        foreach (var lang in Enum.GetValues<Language>())
        {
            var (strong, fair, weak) = Commentary.For(lang);
            texts.AddRange(strong);
            texts.AddRange(fair);
            texts.AddRange(weak);
            texts.AddRange(Texts.Keys.Select(k => Texts.Get(k, lang)));
        }

        // Runes and not chars, so that a surrogate pair counts as one codepoint. A failure lists
        // what is missing in the form U+0151 for ő.
        var missing = texts.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).Where(c => !codepoints.Contains(c)).Distinct()
            .Select(c => $"U+{c:X4}").ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Font_lookup_searches_below_the_roots_and_gives_null_when_absent()
    {
        var root = Path.Combine(Path.GetTempPath(), "fivefold-fonts-" + Guid.NewGuid().ToString("N"));
        var nested = Path.Combine(root, "truetype", "dejavu");
        Directory.CreateDirectory(nested);
        try
        {
            // One root does not exist and the other holds only empty folders. Neither may throw.
            Assert.Null(FontLookup.Find([Path.Combine(root, "missing"), root]));
            File.WriteAllBytes(Path.Combine(nested, FontLookup.FileName), [0]);
            Assert.Equal(Path.Combine(nested, FontLookup.FileName), FontLookup.Find([Path.Combine(root, "missing"), root]));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
