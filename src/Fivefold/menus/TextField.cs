using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// A one-line text field: a click focuses it; typed characters, Backspace, Delete, the arrows,
/// Home, End and paste (Ctrl+V) edit it while it has the focus; Enter submits.
/// </summary>
public sealed class TextField : Behaviour
{
    public UiText? text;
    public UiImage? frame;
    public string placeholder = "";
    public int maxLength = 64;
    public string value = "";
    public int caret;
    public bool focused;

    /// <summary>How wide the text may be drawn, in multiples of the font size (0: no bound); a longer value scrolls.</summary>
    public float visibleEms;

    /// <summary>The first character shown of a value too long for the field.</summary>
    internal int scroll;

    /// <summary>Only characters this accepts are typed or pasted (all printable ones by default).</summary>
    public Func<char, bool> accepts = c => !char.IsControl(c);

    public event Action? Submitted;

    /// <summary>The frame's edits, taken from the text entry once and read by every field of the scene.</summary>
    private sealed class FrameEdits
    {
        public readonly List<TextEdit> Edits = new();
        public long Frame = -1;
    }
    private (string, int, bool, bool) shownState = ("\0", -1, false, false);

    /// <summary>Takes the keyboard from every other field of the scene.</summary>
    public void Focus()
    {
        foreach (var other in Scene.FindAll<TextField>())
        {
            other.focused = other == this;
        }
    }

    public void SetValue(string v)
    {
        value = Clean(v);
        caret = value.Length;
    }

    protected override void Update()
    {
        var shared = Engine.Own<FrameEdits>();
        if (shared.Frame != Time.FrameCount)
        {
            shared.Frame = Time.FrameCount;
            shared.Edits.Clear();
            Engine.Own<TextEntry>().TakeInto(shared.Edits);
        }

        if (focused)
        {
            foreach (var e in shared.Edits)
            {
                Apply(e);
            }
        }

        var blinkOn = focused && ((int)(Time.Time * 2f) % 2 == 0);
        var state = (value, caret, focused, blinkOn);
        if (text != null && state != shownState)
        {
            shownState = state;
            text.Text = value.Length == 0 && !focused ? placeholder : Visible(focused ? value.Insert(caret, blinkOn ? "|" : " ") : value, focused ? caret : 0);
            text.Color = value.Length == 0 && !focused ? MenuWidgets.MutedText : MenuWidgets.TextColor;
        }

        if (frame != null)
        {
            frame.Color = focused ? MenuWidgets.Rgb(0x2F, 0x3E, 0x63) : MenuWidgets.Rgb(0x26, 0x32, 0x50);
        }
    }

    /// <summary>The part of <paramref name="shown"/> that fits the field, with the caret at <paramref name="at"/> kept in view.</summary>
    internal string Visible(string shown, int at)
    {
        if (visibleEms <= 0 || Width(shown, 0, shown.Length) <= visibleEms)
        {
            scroll = 0;
            return shown;
        }

        scroll = Math.Clamp(scroll, 0, Math.Max(0, at));
        while (Width(shown, scroll, Math.Min(shown.Length, at + 1)) > visibleEms && scroll < at)
        {
            scroll++;
        }

        var end = scroll;
        while (end < shown.Length && Width(shown, scroll, end + 1) <= visibleEms)
        {
            end++;
        }

        return shown[scroll..end];
    }

    // Generous advance widths of the field's characters in the game's sans font, in ems: a clipped text never runs over.
    private static float Width(string s, int from, int to)
    {
        var w = 0f;
        for (var k = from; k < to; k++)
        {
            var c = s[k];
            w += c is 'W' or 'M' or 'm' or 'w' or '%' ? 1f : char.IsUpper(c) ? 0.8f : char.IsLetterOrDigit(c) || c == '_' ? 0.66f : 0.42f;
        }

        return w;
    }

    internal void Apply(TextEdit e)
    {
        caret = Math.Clamp(caret, 0, value.Length);
        switch (e.Kind)
        {
            case TextEditKind.Character:
            case TextEditKind.Paste:
                var add = Clean(e.Text);
                add = add[..Math.Min(add.Length, maxLength - value.Length)];
                value = value.Insert(caret, add);
                caret += add.Length;
                break;
            case TextEditKind.Backspace when caret > 0:
                value = value.Remove(caret - 1, 1);
                caret--;
                break;
            case TextEditKind.Delete when caret < value.Length:
                value = value.Remove(caret, 1);
                break;
            case TextEditKind.Left:
                caret = Math.Max(0, caret - 1);
                break;
            case TextEditKind.Right:
                caret = Math.Min(value.Length, caret + 1);
                break;
            case TextEditKind.Home:
                caret = 0;
                break;
            case TextEditKind.End:
                caret = value.Length;
                break;
            case TextEditKind.Submit:
                Submitted?.Invoke();
                break;
        }
    }

    // A pasted line may carry a newline or spaces around it; only what the field takes stays.
    private string Clean(string s)
    {
        var kept = new System.Text.StringBuilder();
        foreach (var c in s.Trim())
        {
            if (accepts(c) && kept.Length < maxLength)
            {
                kept.Append(c);
            }
        }

        return kept.ToString();
    }
}
