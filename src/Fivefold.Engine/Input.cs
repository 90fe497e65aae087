using System.Numerics;

namespace Fivefold.Engine;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One touch: position in pixels from the bottom-left (y up), movement since the last frame.</summary>
public readonly record struct Touch(Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition);

/// <summary>What the host read from the window for one frame.</summary>
public readonly record struct InputFrame(Vector2 Pointer, bool PointerDown, IReadOnlySet<string> KeysHeld)
{
    public static readonly IReadOnlySet<string> NoKeys = new HashSet<string>();

    /// <summary>Text typed since the last frame, as the keyboard layout gives it; '\b' for each Backspace.</summary>
    public string Typed { get; init; } = "";

    /// <summary>Keys that went down since the last frame, key repeats included (a held Backspace deletes on).</summary>
    public IReadOnlySet<string>? KeysPressed { get; init; }

    public static InputFrame Idle(Vector2 pointer) => new(pointer, false, NoKeys);
}

/// <summary>
/// Touch and key state for the frame. The mouse is touch 0: button down = began, motion
/// while held = moved, up = ended. A gesture that starts on a UI control belongs to the UI
/// and is not reported as a touch.
/// </summary>
public sealed class Input
{
    private bool prevDown;
    private Vector2 prevPos;
    private bool gestureOnUi;
    private Touch touch;
    private int touchCount;
    private IReadOnlySet<string> keys = InputFrame.NoKeys;

    public int TouchCount => touchCount;

    public Vector2 PointerPosition { get; private set; }

    public Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        }

        return touch;
    }

    /// <summary>Whether a key is held, by name ("escape", "a", "f12" …).</summary>
    public bool GetKey(string name) => keys.Contains(name);

    private HashSet<string> previousKeys = new(StringComparer.Ordinal);
    private HashSet<string> currentKeys = new(StringComparer.Ordinal);
    private IReadOnlySet<string>? pressed;

    /// <summary>
    /// Whether a key went down in this frame: held now and not in the last frame, or reported
    /// pressed (again) by the host, as a held key repeats.
    /// </summary>
    public bool GetKeyDown(string name) => (keys.Contains(name) && !previousKeys.Contains(name)) || pressed?.Contains(name) == true;

    /// <summary>Text typed since the last frame.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>The raw pointer phase of this frame, whoever owns the gesture; null when idle.</summary>
    internal TouchPhase? RawPhase { get; private set; }

    internal void BeginFrame(InputFrame frame, Func<Vector2, bool> pressTakenByUi)
    {
        // The host may hand the same set again, changed in place: keep a copy of each frame's keys.
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        currentKeys.Clear();
        if (frame.KeysHeld is HashSet<string> held)
        {
            foreach (var k in held)
            {
                currentKeys.Add(k);
            }
        }
        else if (frame.KeysHeld.Count > 0)
        {
            currentKeys.UnionWith(frame.KeysHeld);
        }

        keys = frame.KeysHeld;
        pressed = frame.KeysPressed;
        Typed = frame.Typed ?? "";
        PointerPosition = frame.Pointer;
        var down = frame.PointerDown;
        var delta = frame.Pointer - prevPos;
        TouchPhase? phase = null;
        if (down && !prevDown)
        {
            phase = TouchPhase.Began;
            delta = Vector2.Zero;
            gestureOnUi = pressTakenByUi(frame.Pointer);
        }
        else if (down)
        {
            phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        else if (prevDown)
        {
            phase = TouchPhase.Ended;
        }

        RawPhase = phase;
        if (phase != null && !gestureOnUi)
        {
            touch = new Touch(frame.Pointer, phase.Value, delta);
            touchCount = 1;
        }
        else
        {
            touchCount = 0;
        }

        if (!down)
        {
            gestureOnUi = false;
        }

        prevDown = down;
        prevPos = frame.Pointer;
    }
}

/// <summary>Game time in seconds and the fixed step.</summary>
public sealed class GameTime
{
    /// <summary>50 fixed ticks per second.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The longest frame time the engine accepts; longer frames are cut to it.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    // Summed in double so that hours of play do not round the frame times away.
    private double time;

    /// <summary>Seconds since the engine started.</summary>
    public float Time => (float)time;

    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(float deltaTime)
    {
        FrameCount++;
        DeltaTime = deltaTime;
        time += deltaTime;
    }

    /// <summary>Moves the clock over a span in which no frame ran (the window slept, nothing was due).</summary>
    internal void Rest(double seconds) => time += seconds;
}
