using System.Numerics;
using Fivefold.Engine;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// Reads the mouse and keys from Raylib into one engine input frame. The host samples after
/// every poll of the window (Raylib's own at the end of a frame and an extra one mid-frame),
/// so a short click or key tap between two frames still reaches the engine.
/// </summary>
internal sealed class InputReader
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();

    private readonly PointerLatch latch = new();
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly HashSet<string> pressedThisFrame = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> nameByKey = new();
    private Vector2 mouse;

    public InputReader()
    {
        foreach (var (key, name) in Keys)
        {
            nameByKey[(int)key] = name;
        }
    }

    /// <summary>Mouse position in window pixels, top-left origin, as last sampled.</summary>
    public Vector2 MouseTopLeft => mouse;

    /// <summary>Keys that went down since the last frame (F12 and the like act on the press).</summary>
    public IReadOnlySet<string> Pressed => pressedThisFrame;

    /// <summary>Polls the window once more and samples it; for the middle of a long frame.</summary>
    public void PollNow()
    {
        Raylib.PollInputEvents();
        Sample();
    }

    /// <summary>Samples the state of the last poll.</summary>
    public void Sample()
    {
        latch.Sample(Raylib.IsMouseButtonDown(MouseButton.Left));
        mouse = Raylib.GetMousePosition();
        foreach (var (key, name) in Keys)
        {
            if (Raylib.IsKeyDown(key))
            {
                seen.Add(name);
            }
        }

        // Raylib queues every key press, also one released before this poll ended.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (nameByKey.TryGetValue(k, out var name))
            {
                seen.Add(name);
                pressedThisFrame.Add(name);
            }
        }
    }

    /// <summary>The input frame for the engine: pointer from the bottom-left, keys held or tapped since the last frame.</summary>
    public InputFrame Frame(int screenHeight)
    {
        held.Clear();
        held.UnionWith(seen);
        seen.Clear();
        var pointer = new Vector2(mouse.X, screenHeight - mouse.Y);
        return new InputFrame(pointer, latch.Next(), held);
    }

    /// <summary>Forgets the keys pressed for the frame that just ran.</summary>
    public void EndFrame() => pressedThisFrame.Clear();

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "escape"),
            (KeyboardKey.Enter, "return"),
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
            (KeyboardKey.KpEnter, "enter"),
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
