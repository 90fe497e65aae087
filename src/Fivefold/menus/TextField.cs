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

    /// <summary>Only characters this accepts are typed or pasted (all printable ones by default).</summary>
    public Func<char, bool> accepts = c => !char.IsControl(c);

    public event Action? Submitted;

    private readonly List<TextEdit> edits = new();
    private (string, int, bool, bool) shownState = ("\0", -1, false, false);

    public void Focus() => focused = true;

    public void SetValue(string v)
    {
        value = Clean(v);
        caret = value.Length;
    }

    protected override void Update()
    {
        edits.Clear();
        Engine.Own<TextEntry>().TakeInto(edits);
        if (focused)
        {
            foreach (var e in edits)
            {
                Apply(e);
            }
        }

        var blinkOn = focused && ((int)(Time.Time * 2f) % 2 == 0);
        var state = (value, caret, focused, blinkOn);
        if (text != null && state != shownState)
        {
            shownState = state;
            text.Text = value.Length == 0 && !focused ? placeholder : focused ? value.Insert(caret, blinkOn ? "|" : " ") : value;
            text.Color = value.Length == 0 && !focused ? MenuWidgets.MutedText : MenuWidgets.TextColor;
        }

        if (frame != null)
        {
            frame.Color = focused ? MenuWidgets.Rgb(0x2F, 0x3E, 0x63) : MenuWidgets.Rgb(0x26, 0x32, 0x50);
        }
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
