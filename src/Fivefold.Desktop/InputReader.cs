using System.Numerics;
using Fivefold.Engine;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// Reads the mouse and keys from Raylib into one engine input frame. The host samples after
/// every poll of the window (Raylib's own at the end of a frame and an extra one mid-frame),
/// so a short click or key tap between two frames still reaches the engine; a click whose press
/// and release fall inside one poll is seen in the X server's button events.
/// </summary>
internal sealed class InputReader : IDisposable
{
    // A press and release further apart than this are no quick click, whatever the event stream says
    // (a window manager's Alt-drag, say, takes the press and gives the window neither).
    private const ulong QuickClickMs = 500;

    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();

    private readonly PointerLatch latch = new();
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly HashSet<string> pressedThisFrame = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> nameByKey = new();
    private readonly X11ButtonEvents? buttonEvents;
    private readonly Action<bool, ulong> onButtonEdge;
    private Vector2 mouse;
    private bool pressOverWindow;
    private ulong pressTime;
    private int quickReleases;
    private float wheel;
    private bool sampledSincePoll;

    /// <summary>Call once the window is open: the button's events are read from the same display.</summary>
    public InputReader(Action<string>? log = null)
    {
        foreach (var (key, name) in Keys)
        {
            nameByKey[(int)key] = name;
        }

        onButtonEdge = OnButtonEdge;
        buttonEvents = X11ButtonEvents.TryOpen(log ?? (_ => { }));
    }

    public void Dispose() => buttonEvents?.Dispose();

    /// <summary>The socket the button events arrive on; −1 without them.</summary>
    public int ButtonEventsFd => buttonEvents?.ConnectionFd ?? -1;

    /// <summary>Mouse position in window pixels, top-left origin, as last sampled.</summary>
    public Vector2 MouseTopLeft => mouse;

    /// <summary>A press or release (a quick click's too) that no frame has seen yet.</summary>
    public bool PointerPending => latch.HasPending;

    /// <summary>Where typed characters, editing keys and pastes go: the one path to every text field.</summary>
    public TextEntry? Text { get; set; }

    /// <summary>A turn of the wheel sampled that no frame has taken yet.</summary>
    public bool WheelPending => wheel != 0;

    /// <summary>Keys that went down since the last frame (F12 and the like act on the press).</summary>
    public IReadOnlySet<string> Pressed => pressedThisFrame;

    /// <summary>Polls the window once more and samples it; for the middle of a long frame.</summary>
    public void PollNow()
    {
        Raylib.PollInputEvents();
        sampledSincePoll = false;
        Sample();
    }

    /// <summary>Samples the state of the last poll.</summary>
    public void Sample()
    {
        // The events first: they never run behind the state the window has just polled.
        quickReleases = 0;
        buttonEvents?.Drain(onButtonEdge);
        latch.Sample(Raylib.IsMouseButtonDown(MouseButton.Left), quickReleases);
        mouse = Raylib.GetMousePosition();

        // What a poll reports for its own span (the wheel's turn, key repeats) counts once, however often it is sampled.
        var fresh = !sampledSincePoll;
        sampledSincePoll = true;
        if (fresh)
        {
            wheel += Raylib.GetMouseWheelMove();
        }

        foreach (var (key, name) in Keys)
        {
            if (Raylib.IsKeyDown(key))
            {
                seen.Add(name);
            }
        }

        // Raylib queues every key press, also one released before this poll ended, and each once:
        // the queue, not the key state, says what was pressed, so sampling twice between two polls
        // (a frame after a rest) never takes one press twice.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (nameByKey.TryGetValue(k, out var name))
            {
                seen.Add(name);
                pressedThisFrame.Add(name);
            }

            PushKey(k);
        }

        // A held key repeats as the window system sends it: once for each poll that saw a repeat.
        if (fresh)
        {
            foreach (var (key, kind) in EditKeys)
            {
                if (Raylib.IsKeyPressedRepeat(key))
                {
                    Text?.Push(new TextEdit(kind));
                }
            }
        }

        // The characters typed, as the keyboard layout makes them, with the system's key repeat.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 32 and not 127 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                Text?.Push(new TextEdit(TextEditKind.Character, char.ConvertFromUtf32(c)));
            }
        }
    }

    /// <summary>The window has just been polled (by the buffer swap): its key repeats are new.</summary>
    public void Polled() => sampledSincePoll = false;

    /// <summary>Counts the releases of quick clicks that began over the window.</summary>
    private void OnButtonEdge(bool down, ulong timeMs)
    {
        if (down)
        {
            pressOverWindow = Raylib.IsCursorOnScreen();
            pressTime = timeMs;
        }
        else if (pressOverWindow)
        {
            pressOverWindow = false;
            if (timeMs - pressTime < QuickClickMs)
            {
                quickReleases++;
            }
        }
    }

    /// <summary>An editing key's press, or Ctrl+V / Shift+Insert as a paste, for the text fields.</summary>
    private void PushKey(int k)
    {
        if (Text == null)
        {
            return;
        }

        foreach (var (key, kind) in EditKeys)
        {
            if (k == (int)key)
            {
                Text.Push(new TextEdit(kind));
                return;
            }
        }

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((ctrl && k == (int)KeyboardKey.V) || (shift && k == (int)KeyboardKey.Insert))
        {
            Text.Push(new TextEdit(TextEditKind.Paste, Raylib.GetClipboardText_() ?? ""));
        }
    }

    private static readonly (KeyboardKey Key, TextEditKind Kind)[] EditKeys =
    [
        (KeyboardKey.Backspace, TextEditKind.Backspace), (KeyboardKey.Delete, TextEditKind.Delete),
        (KeyboardKey.Left, TextEditKind.Left), (KeyboardKey.Right, TextEditKind.Right),
        (KeyboardKey.Home, TextEditKind.Home), (KeyboardKey.End, TextEditKind.End),
        (KeyboardKey.Enter, TextEditKind.Submit), (KeyboardKey.KpEnter, TextEditKind.Submit),
    ];

    /// <summary>The input frame for the engine: pointer from the bottom-left, keys held or tapped since the last frame.</summary>
    public InputFrame Frame(int screenHeight)
    {
        held.Clear();
        held.UnionWith(seen);
        seen.Clear();
        var pointer = new Vector2(mouse.X, screenHeight - mouse.Y);
        var scroll = wheel;
        wheel = 0;
        return new InputFrame(pointer, latch.Next(), held) { KeysPressed = pressedThisFrame, Scroll = scroll };
    }

    /// <summary>Forgets the keys pressed for the frame that just ran.</summary>
    public void EndFrame() => pressedThisFrame.Clear();

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "escape"),
            (KeyboardKey.Enter, "return"),
            (KeyboardKey.KpEnter, "enter"),
            (KeyboardKey.Space, "space"),
            (KeyboardKey.Backspace, "backspace"),
            (KeyboardKey.Tab, "tab"),
            (KeyboardKey.Left, "left"),
            (KeyboardKey.Right, "right"),
            (KeyboardKey.Up, "up"),
            (KeyboardKey.Down, "down"),
            (KeyboardKey.LeftShift, "left shift"),
            (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"),
            (KeyboardKey.RightControl, "right ctrl"),
        };
        for (var c = 'A'; c <= 'Z'; c++)
        {
            list.Add(((KeyboardKey)c, char.ToLowerInvariant(c).ToString()));
        }

        for (var c = '0'; c <= '9'; c++)
        {
            list.Add(((KeyboardKey)c, c.ToString()));
        }

        for (var f = 1; f <= 12; f++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.F1 + f - 1), $"f{f}"));
        }

        return list.ToArray();
    }
}
