namespace Fivefold.Engine;

/// <summary>What a key press does to a text being typed.</summary>
public enum TextEditKind
{
    Character,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Paste,
    Submit,
}

public readonly record struct TextEdit(TextEditKind Kind, string Text = "");

/// <summary>
/// Typed characters and editing keys since the last frame, with key repeat, and the pasted
/// clipboard text. The window fills it; a focused text field takes it. Owned by the engine
/// (<see cref="GameEngine.Own{T}"/>).
/// </summary>
public sealed class TextEntry
{
    private const int MaxPending = 256;
    private readonly List<TextEdit> pending = new();

    public void Push(TextEdit edit)
    {
        if (pending.Count < MaxPending)
        {
            pending.Add(edit);
        }
    }

    /// <summary>Hands over every edit since the last call.</summary>
    public int TakeInto(List<TextEdit> into)
    {
        into.AddRange(pending);
        var n = pending.Count;
        pending.Clear();
        return n;
    }
}
