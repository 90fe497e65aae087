/*
 * Turns strings into measured lines of zero-terminated UTF-8 and draws them through Raylib with
 * one font. Get looks a layout up by a rounded key and, on a miss, has Build split, encode and
 * measure the text. The caller then hands the layout to Draw line by line, with the size it gave
 * Get, since a layout does not record its size.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// Laid-out text: the UTF-8 bytes of each wrapped line and its width, kept per string, size
/// and wrap width. Marshalling a string on every draw would allocate each frame; a label
/// that does not change is measured and encoded once.
/// </summary>
internal sealed unsafe class TextCache
{
    private const int MaxEntries = 2048;
    private readonly Dictionary<Key, Layout> layouts = new();
    private Font font;

    public TextCache(Font font) => this.font = font;

    public Font Font => font;

    public static float Spacing(float size) => size * 0.02f;

    public Layout Get(string text, float size, float wrapWidth, bool wrap)
    {
        // Sizes are keyed in quarter pixels, so 20 and 20.1 both give 80 and share the layout
        // built first; -1 stands for no wrapping, whatever width was passed.
        var key = new Key(text, (int)MathF.Round(size * 4), wrap ? (int)MathF.Round(wrapWidth) : -1);
        if (layouts.TryGetValue(key, out var layout))
        {
            return layout;
        }

        if (layouts.Count >= MaxEntries)
        {
            // Layouts already handed out stay usable, as they hold their own arrays.
            layouts.Clear();
        }

        layout = Build(text, size, wrap ? wrapWidth : float.PositiveInfinity);
        layouts.Add(key, layout);
        return layout;
    }

    public float Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
        }
    }

    public void Draw(Layout layout, int line, Vector2 position, float size, Color color)
    {
        fixed (byte* p = layout.Lines[line])
        {
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, Spacing(size), color);
        }
    }

    /// <summary>
    /// Split yields at least one part, so even empty text gives one line and callers may read
    /// Widths[0].
    /// </summary>
    private Layout Build(string text, float size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(width))
            {
                lines.Add(paragraph);
                continue;
            }

            var current = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // An empty line accepts any word, so one wider than the limit stands alone,
                // unsplit. At width 100, if "one two" measures 80 and "one two three" 120, "three"
                // starts the next line.
                if (current.Length > 0 && Measure(Encode(candidate), size) > width)
                {
                    lines.Add(current.ToString());
                    current.Clear().Append(word);
                }
                else
                {
                    current.Clear().Append(candidate);
                }
            }

            lines.Add(current.ToString());
        }

        var encoded = new byte[lines.Count][];
        var widths = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            encoded[i] = Encode(lines[i]);
            widths[i] = Measure(encoded[i], size);
        }

        return new Layout(encoded, widths);
    }

    private static byte[] Encode(string s)
    {
        // The extra byte stays zero and ends the string for the native calls.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    private readonly record struct Key(string Text, int Size, int Width);

    public sealed record Layout(byte[][] Lines, float[] Widths);
}
