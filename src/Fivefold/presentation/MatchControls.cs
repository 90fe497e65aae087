using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The match's keys and its undo and redo buttons: arrows move the cell cursor (held, they
/// repeat), Enter or Space plays its cell, Ctrl+Z takes a move back, Ctrl+Y or Ctrl+Shift+Z plays
/// it again. Keys do nothing while the exit prompt is open.
/// </summary>
public sealed class MatchControls : Behaviour
{
    internal const float RepeatDelay = 0.4f;
    internal const float RepeatInterval = 0.075f;

    private static readonly (string Key, Vector2 Direction)[] Arrows =
    [
        ("left", -Vector2.UnitX),
        ("right", Vector2.UnitX),
        ("up", Vector2.UnitY),
        ("down", -Vector2.UnitY),
    ];

    /// <summary>The match the keys play; undo, redo, the prompt and review are the match at one computer's.</summary>
    public MatchController? match;
    public CellCursor? cursor;
    public UiButton? undoButton, redoButton;

    /// <summary>"with take-backs" under each result display; shown once a move was taken back.</summary>
    public readonly List<GameObject> takeBackNotes = [];

    private string? repeating;
    private float nextRepeat;

    private Singlemode? Single => match as Singlemode;

    public void UndoPress() => Single?.Undo();

    public void RedoPress() => Single?.Redo();

    protected override void Update()
    {
        if (match == null)
        {
            return;
        }

        // A review steps with the arrows itself; nothing is played or taken back.
        if (Single is not { exitState: true } and not { reviewing: true })
        {
            ReadKeys();
        }

        if (Single is { } single)
        {
            ShowButtons(single);
        }
    }

    private void ReadKeys()
    {
        var ctrl = Held("left ctrl") || Held("right ctrl");
        var shift = Held("left shift") || Held("right shift");
        if (ctrl && Pressed("z"))
        {
            if (shift)
            {
                RedoPress();
            }
            else
            {
                UndoPress();
            }
        }

        if (ctrl && Pressed("y"))
        {
            RedoPress();
        }

        if (cursor == null)
        {
            return;
        }

        foreach (var (key, direction) in Arrows)
        {
            if (Pressed(key))
            {
                Step(direction);
                repeating = key;
                nextRepeat = Time.Time + RepeatDelay;
            }
        }

        if (repeating != null)
        {
            if (!Held(repeating))
            {
                repeating = null;
            }
            else if (Time.Time >= nextRepeat)
            {
                Step(Arrows.First(a => a.Key == repeating).Direction);
                nextRepeat = Time.Time + RepeatInterval;
            }
        }

        if (Pressed("return") || Pressed("enter") || Pressed("space"))
        {
            if (cursor.Shown)
            {
                cursor.Play();
            }
            else
            {
                cursor.Show();
            }
        }
    }

    /// <summary>The first press shows the cursor where it was; the next ones move it.</summary>
    private void Step(Vector2 direction)
    {
        if (cursor!.Shown)
        {
            cursor.Move(direction);
        }
        else
        {
            cursor.Show();
        }
    }

    private bool Held(string key) => Input.GetKey(key);

    // By the key's edge: a window at rest runs no frames between two quick presses.
    private bool Pressed(string key) => Input.GetKeyDown(key);

    private void ShowButtons(Singlemode match)
    {
        var playing = match.boardBuilt && !match.gameOverState && !match.reviewing;
        Show(undoButton, playing, match.CanUndo && !match.PromptOpen);
        Show(redoButton, playing, match.CanRedo && !match.PromptOpen);
        foreach (var note in takeBackNotes)
        {
            if (note.ActiveSelf != match.tookBack)
            {
                note.SetActive(match.tookBack);
            }
        }
    }

    private static void Show(UiButton? button, bool shown, bool enabled)
    {
        if (button == null)
        {
            return;
        }

        button.Enabled = enabled;
        var scale = shown ? Vector3.One : Vector3.Zero;
        if (button.GameObject.LocalScale != scale)
        {
            button.GameObject.LocalScale = scale;
        }
    }
}
