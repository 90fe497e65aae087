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
/// The one way typing reaches a text field: the window pushes typed characters, editing keys
/// (each press once, a held key at the system's repeat rate) and pasted text between frames;
/// each frame hands them on as that frame's edits, which every text field reads (only a focused
/// one applies them). Owned by the engine (<see cref="GameEngine.Own{T}"/>).
/// </summary>
public sealed class TextEntry
{
    private const int MaxPending = 256;
    private readonly List<TextEdit> pending = new();
    private readonly List<TextEdit> frame = new();

    public void Push(TextEdit edit)
    {
        if (pending.Count < MaxPending)
        {
            pending.Add(edit);
        }
    }

    /// <summary>The edits of the frame that runs now.</summary>
    public IReadOnlyList<TextEdit> ThisFrame => frame;

    /// <summary>Adds this frame's edits to the list; every reader in a frame sees the same ones.</summary>
    public int TakeInto(List<TextEdit> into)
    {
        into.AddRange(frame);
        return frame.Count;
    }

    /// <summary>
    /// Starts a frame: what was pushed since the last one becomes its edits, after those of a host
    /// that hands typing over as text (each '\b' one Backspace).
    /// </summary>
    internal void BeginFrame(string typed)
    {
        frame.Clear();
        foreach (var c in typed)
        {
            frame.Add(c == '\b' ? new TextEdit(TextEditKind.Backspace) : new TextEdit(TextEditKind.Character, c.ToString()));
        }

        frame.AddRange(pending);
        pending.Clear();
    }
}
