using System.Numerics;
using Fivefold.Engine;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>A short note near the bottom of the window ("Screenshot saved", the folder and the file), drawn over everything for a while.</summary>
internal sealed class Toast(TextCache text)
{
    public const double Seconds = 2;

    // The smallest letters the note takes to stay out of the board's way; smaller, it lies over the board's edge instead.
    private const float MinInStrip = 13f;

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

    /// <summary>
    /// Draws the note while it shows. A match gives the <paramref name="strip"/> under its board,
    /// between the controls: the note stands there when it fits in a readable size, else over the
    /// board's lower edge, never wider than the strip (so never over a control). Elsewhere it
    /// stands above the window's bottom band.
    /// </summary>
    public void Draw(double now, int width, int height, ScreenRect? strip = null)
    {
        if (!IsShown(now))
        {
            return;
        }

        var size = Math.Clamp(height / 36f, 14f, 28f);
        var band = size;
        var inStrip = strip is { } r && r.Height / 2.2f >= MinInStrip;
        if (inStrip)
        {
            size = MathF.Min(size, strip!.Value.Height / 2.2f);
        }

        var layout = text.Get(message, size, float.PositiveInfinity, false);

        // A long folder name shrinks the note to the width it has rather than running off it.
        var room = (strip?.Width ?? width) * 0.96f - size * 1.6f;
        if (layout.Widths[0] > room && room > 0)
        {
            size = MathF.Max(8f, size * room / layout.Widths[0]);
            layout = text.Get(message, size, float.PositiveInfinity, false);
        }

        var w = layout.Widths[0] + size * 1.6f;
        var h = size * 2f;
        var top = strip is { } s
            ? inStrip ? s.Y + (s.Height - h) / 2 : s.Y + s.Height - h - size * 0.4f
            : height - h - band * 3.6f;
        var left = (width - w) / 2;
        if (strip is { } a)
        {
            left = Math.Clamp(left, a.X, MathF.Max(a.X, a.X + a.Width - w));
        }

        var rect = new Rectangle(left, top, w, h);
        RoundedRect.Fill(rect, 0.4f, 8, Box);
        text.Draw(layout, 0, new Vector2(MathF.Round(rect.X + size * 0.8f), MathF.Round(rect.Y + (h - size) / 2)), size, Ink);
    }
}
