using System.Numerics;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>A short note near the bottom of the window ("Screenshot saved", the folder and the file), drawn over everything for a while.</summary>
internal sealed class Toast(TextCache text)
{
    public const double Seconds = 2;

    private static readonly Color Box = new(20, 22, 30, 230);
    private static readonly Color Ink = new(240, 242, 246, 255);

    private string message = "";
    private double until = double.NegativeInfinity;

    public string Message => message;

    public void Show(string text, double now)
    {
        message = text;
        until = now + Seconds;
    }

    public bool IsShown(double now) => now < until;

    /// <summary>When the note goes away; infinity when none shows.</summary>
    public double EndsAt(double now) => IsShown(now) ? until : double.PositiveInfinity;

    public void Draw(double now, int width, int height)
    {
        if (!IsShown(now))
        {
            return;
        }

        var size = Math.Clamp(height / 36f, 14f, 28f);
        var band = size;
        var layout = text.Get(message, size, float.PositiveInfinity, false);

        // A long folder name shrinks the note to the window's width rather than running off it.
        var room = width * 0.96f - size * 1.6f;
        if (layout.Widths[0] > room && room > 0)
        {
            size = MathF.Max(8f, size * room / layout.Widths[0]);
            layout = text.Get(message, size, float.PositiveInfinity, false);
        }

        var w = layout.Widths[0] + size * 1.6f;
        var h = size * 2f;

        // Above the bottom band, where the match shows its move counter.
        var rect = new Rectangle((width - w) / 2, height - h - band * 3.6f, w, h);
        RoundedRect.Fill(rect, 0.4f, 8, Box);
        text.Draw(layout, 0, new Vector2(MathF.Round(rect.X + size * 0.8f), MathF.Round(rect.Y + (h - size) / 2)), size, Ink);
    }
}
