using System.Numerics;
using Fivefold.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Fivefold.Desktop;

/// <summary>Draws the engine's shown UI elements in order, scaled by the canvas for the window size.</summary>
internal sealed class UiRenderer
{
    private static readonly Color Track = new(70, 74, 86, 255);
    private static readonly Color Fill = new(52, 132, 235, 255);
    private static readonly Color Knob = new(240, 242, 246, 255);
    private static readonly Color BoxOff = new(235, 237, 242, 255);
    private static readonly Color LabelColor = new(240, 242, 246, 255);
    private static readonly Color FocusRing = new(244, 200, 91, 255);
    private static readonly Color FieldBack = new(20, 27, 45, 255);
    private static readonly Color FieldEdge = new(110, 124, 156, 255);
    private static readonly Color Placeholder = new(150, 158, 178, 255);
    private static readonly Color Selection = new(52, 132, 235, 150);

    private readonly TextCache text;
    /// <summary>
    /// The cursor last asked for, kept between frames so that Raylib is called only when it
    /// changes.
    /// </summary>
    private bool handCursor;

    public UiRenderer(TextCache text) => this.text = text;

    /// <summary>
    /// How many of the first images drawn are opaque bands in <paramref name="background"/> that
    /// close in on one rectangle of the window, <paramref name="area"/>, or 0 and null. With the
    /// scene drawn only inside that rectangle, the cleared window already shows those bands.
    /// </summary>
    public int Bands(GameEngine engine, Color background, out PixelRect? area)
    {
        var list = engine.UiDrawList();
        var size = engine.ScreenSize;
        var hole = new PixelRect(0, 0, (int)size.X, (int)size.Y);
        var bands = 0;
        while (bands < list.Count && list[bands].Item1 is UiImage { Roundness: <= 0 } img && SceneRenderer.ToColor(img.Color).Equals(background) && background.A == 255)
        {
            var r = list[bands].Item2;
            if (!hole.CloseIn(PixelRect.Covered(r.X, r.Y, r.Width, r.Height), out hole))
            {
                break;
            }

            bands++;
        }

        area = bands > 0 ? hole : null;
        return bands;
    }

    /// <summary>Draws the UI elements, leaving out the first <paramref name="skip"/> (the bands <see cref="Bands"/> found).</summary>
    public void Draw(GameEngine engine, Vector2 mouseTopLeft, int skip = 0)
    {
        var scale = Canvas.ScaleFor(engine.ScreenSize);
        // The control a click would reach: the topmost one under the pointer, as the engine routes it.
        var hot = engine.UiHit(mouseTopLeft) as UiControl;
        var list = engine.UiDrawList();
        for (var i = skip; i < list.Count; i++)
        {
            var (element, r) = list[i];
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (element)
            {
                case UiImage img:
                    Panel(rect, img.Roundness, SceneRenderer.ToColor(img.Color));
                    break;
                case UiButton b:
                    Button(b, rect, ReferenceEquals(b, hot) && b.HasClickHandler);
                    break;
                case UiSlider s:
                    Slider(s, rect);
                    break;
                case UiToggle t:
                    Toggle(t, rect, scale);
                    break;
                case UiTextField field:
                    TextField(field, rect, scale, ReferenceEquals(engine.Navigator.Focused, field), engine.Time.Time);
                    break;
                case UiText label:
                    Text(label, rect, scale);
                    break;
            }
        }

        // The keyboard's focus: a ring just outside the control.
        if (engine.Navigator.VisibleFocusRect is { } f)
        {
            var pad = 5 * scale;
            var ring = new Rectangle(f.X - pad, f.Y - pad, f.Width + 2 * pad, f.Height + 2 * pad);
            Raylib.DrawRectangleRoundedLinesEx(ring, 0.3f, 8, MathF.Max(2, 3 * scale), FocusRing);
        }

        var overControl = hot is { Enabled: true } && hot is not UiButton { HasClickHandler: false };
        if (overControl != handCursor)
        {
            handCursor = overControl;
            Raylib.SetMouseCursor(overControl ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    private static void Panel(Rectangle rect, float roundness, Color color)
    {
        if (color.A == 0)
        {
            return;
        }

        if (roundness <= 0)
        {
            Plain(rect, color);
        }
        else
        {
            RoundedRect.Fill(rect, Math.Clamp(roundness, 0f, 1f), 8, color);
        }
    }

    /// <summary>
    /// A plain rectangle; an opaque one as a clear of the pixels it covers. Mesa's software
    /// renderer shades, samples and blends every pixel of a drawn rectangle, and the bands around
    /// the board cover most of the window; a scissored clear fills them without any of that.
    /// </summary>
    private static void Plain(Rectangle rect, Color color)
    {
        var p = PixelRect.Covered(rect.X, rect.Y, rect.Width, rect.Height);
        if (color.A < 255 || p.Empty)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }

        Raylib.BeginScissorMode(p.X0, p.Y0, p.X1 - p.X0, p.Y1 - p.Y0);
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Rlgl.ClearScreenBuffers();
        Raylib.EndScissorMode();
    }

    private static void Button(UiButton b, Rectangle rect, bool hover)
    {
        var c = b.Color;
        if (!b.Enabled)
        {
            var grey = (c.X + c.Y + c.Z) / 3f;
            c = new Vector4(grey, grey, grey, c.W * 0.6f);
        }
        else if (b.Pressed)
        {
            c = new Vector4(c.X * 0.75f, c.Y * 0.75f, c.Z * 0.75f, c.W);
        }
        else if (hover)
        {
            c = new Vector4(c.X + (1 - c.X) * 0.15f, c.Y + (1 - c.Y) * 0.15f, c.Z + (1 - c.Z) * 0.15f, c.W);
        }

        RoundedRect.Fill(rect, 0.3f, 8, SceneRenderer.ToColor(c));
    }

    private static void Slider(UiSlider s, Rectangle rect)
    {
        var range = s.MaxValue - s.MinValue;
        var t = range <= 0 ? 0 : Math.Clamp((s.Value - s.MinValue) / range, 0f, 1f);
        var h = MathF.Max(4, rect.Height * 0.22f);
        var y = rect.Y + (rect.Height - h) / 2;
        RoundedRect.Fill(new Rectangle(rect.X, y, rect.Width, h), 1f, 6, Track);
        RoundedRect.Fill(new Rectangle(rect.X, y, rect.Width * t, h), 1f, 6, s.Enabled ? Fill : Track);
        var knob = new Vector2(rect.X + rect.Width * t, rect.Y + rect.Height / 2);
        Raylib.DrawCircleV(knob, MathF.Max(6, rect.Height * 0.38f), Knob);
    }

    private void Toggle(UiToggle t, Rectangle rect, float scale)
    {
        var side = MathF.Min(rect.Height, rect.Width) * 0.8f;
        var box = new Rectangle(rect.X, rect.Y + (rect.Height - side) / 2, side, side);
        RoundedRect.Fill(box, 0.25f, 6, BoxOff);
        if (t.IsOn)
        {
            var inset = side * 0.22f;
            RoundedRect.Fill(new Rectangle(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset), 0.25f, 6, Fill);
        }

        if (t.Label.Length > 0)
        {
            var labelRect = new Rectangle(box.X + side * 1.3f, rect.Y, rect.Width - side * 1.3f, rect.Height);
            TextIn(t.Label, labelRect, 22 * scale, TextAlign.Left, false, LabelColor);
        }
    }

    private void TextField(UiTextField field, Rectangle rect, float scale, bool editing, float time)
    {
        RoundedRect.Fill(rect, 0.25f, 8, FieldBack);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.25f, 8, MathF.Max(1, 1.5f * scale), editing ? Fill : FieldEdge);
        var inner = new Rectangle(rect.X + 14 * scale, rect.Y, rect.Width - 28 * scale, rect.Height);
        var size = field.FontSize * scale;
        var empty = field.Text.Length == 0;
        var width = empty || size < 1 ? 0 : text.Get(field.Text, size, inner.Width, false).Widths[0];
        if (width > inner.Width)
        {
            // A long name of wide letters shrinks to stay inside the field.
            size *= inner.Width / width;
            width = inner.Width;
        }

        // The whole text selected, as the field took the focus: typing replaces it.
        if (editing && field.AllSelected && width > 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(inner.X - 3 * scale, rect.Y + rect.Height * 0.18f, width + 6 * scale, rect.Height * 0.64f), Selection);
        }

        if (!empty || !editing)
        {
            TextIn(empty ? field.Placeholder : field.Text, inner, size, TextAlign.Left, false, empty ? Placeholder : LabelColor);
        }

        // A caret after the text, blinking, while the field takes the keys.
        if (editing && UiTextField.CaretShown(time))
        {
            var x = inner.X + width + 2 * scale;
            Raylib.DrawRectangleRec(new Rectangle(x, rect.Y + rect.Height * 0.22f, MathF.Max(1, 2 * scale), rect.Height * 0.56f), LabelColor);
        }
    }

    private void Text(UiText label, Rectangle rect, float scale)
    {
        if (label.Text.Length == 0)
        {
            return;
        }

        TextIn(label.Text, rect, label.FontSize * scale, label.Align, label.Wrap, SceneRenderer.ToColor(label.Color));
    }

    /// <summary>
    /// Centres the block of lines vertically in the rectangle and aligns each line by its own
    /// width. Nothing is clipped: too many lines spill out equally above and below.
    /// </summary>
    private void TextIn(string s, Rectangle rect, float size, TextAlign align, bool wrap, Color color)
    {
        if (size < 1)
        {
            return;
        }

        var layout = text.Get(s, size, rect.Width, wrap);
        var lineHeight = size * 1.15f;
        // Half of each line's spare height goes above its letters. For two lines of size 20 in a
        // height of 100, lineHeight is 23, the block is 46, and the tops fall at 27 + 1.5 = 28.5
        // and at 51.5 before rounding.
        var top = rect.Y + (rect.Height - lineHeight * layout.Lines.Length) / 2 + (lineHeight - size) / 2;
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var w = layout.Widths[i];
            var x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            text.Draw(layout, i, new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), size, color);
        }
    }
}
