using System.Numerics;

namespace Fivefold.Engine;

/// <summary>Settings kept in memory with the same typing rules as the file store (tests).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Everything stored, by key: lets a test compare the whole store at once.</summary>
    public IReadOnlyDictionary<string, object> Values => values;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public void SetFloat(string key, float value) => values[key] = value;

    public void SetString(string key, string value) => values[key] = value ?? "";
}

/// <summary>Analytics that keeps the events in memory (headless runs and tests).</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();

    public void CustomEvent(string name) => Events.Add(name);
}

/// <summary>A link handler that records links instead of opening them; <see cref="Accept"/> decides the answer.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public bool Accept { get; set; } = true;

    /// <summary>What <see cref="Begin"/> hands back (one the test settles later); null answers at once by <see cref="Accept"/>.</summary>
    public LinkOpening? Answer { get; set; }

    /// <summary>Whether a handler for the scheme is taken to exist.</summary>
    public bool? Handles { get; set; } = true;

    public bool Open(string url)
    {
        Opened.Add(url);
        return Accept;
    }

    public LinkOpening Begin(string url)
    {
        Opened.Add(url);
        return Answer ?? new LinkOpening(Accept ? LinkOutcome.Opened : LinkOutcome.Failed);
    }

    public bool? HandlesScheme(string scheme) => Handles;
}

/// <summary>
/// Drives the real engine without a window: fixed time steps, a pointer, held keys. Touches
/// and clicks go through the same routing as the window's mouse.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HashSet<string> keys = new();
    private Vector2 pointer;
    private bool down;

    public HeadlessHost(GameEngine engine, float deltaTime = 1f / 60f)
    {
        Engine = engine;
        DeltaTime = deltaTime;
    }

    /// <summary>An engine over the given store with a seeded random source and in-memory log, analytics and links.</summary>
    public static HeadlessHost Create(ISettingsStore settings, int seed = 1, float deltaTime = 1f / 60f)
    {
        var log = new FileLog(null, echoToStderr: false);
        var services = new EngineServices(settings, new SeededRandom(seed), log, new RecordingAnalytics(), new RecordingLinkOpener());
        return new HeadlessHost(new GameEngine(services), deltaTime);
    }

    public GameEngine Engine { get; }

    public float DeltaTime { get; set; }

    public Scene Scene => Engine.Scene;

    public FileLog? Log => Engine.Services.Log as FileLog;

    public RecordingAnalytics? Analytics => Engine.Services.Analytics as RecordingAnalytics;

    public RecordingLinkOpener? Links => Engine.Services.Links as RecordingLinkOpener;

    public void Load(string scene) => Engine.LoadSceneNow(scene);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(DeltaTime, new InputFrame(pointer, down, keys));
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames;
    /// a condition that never holds is a failure, never an endless wait.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, string what = "the condition")
    {
        for (var frame = 0; !condition(); frame++)
        {
            if (frame == maxFrames)
            {
                throw new TimeoutException($"{what} did not hold within {maxFrames} frames");
            }

            Step();
        }
    }

    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / DeltaTime);
        Step(Math.Max(1, frames));
    }

    /// <summary>Pointer down at a screen point (pixels, bottom-left origin), one frame.</summary>
    public void Press(Vector2 screen)
    {
        pointer = screen;
        down = true;
        Step();
    }

    public void MoveTo(Vector2 screen)
    {
        pointer = screen;
        Step();
    }

    public void Release()
    {
        down = false;
        Step();
    }

    /// <summary>Press and release on consecutive frames.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>The screen point (bottom-left origin) of an object's world position through the main camera.</summary>
    public Vector2 ScreenPointOf(GameObject go)
    {
        var cam = Engine.Scene.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        var p = cam.WorldToScreenPoint(go.Position, Engine.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenPointOf(string objectName) =>
        ScreenPointOf(Engine.Scene.Find(objectName) ?? throw new InvalidOperationException($"no active object '{objectName}'"));

    public void TapObject(string objectName) => Tap(ScreenPointOf(objectName));

    /// <summary>Clicks a shown control by its object's name, through the real pointer routing.</summary>
    public void Click(string controlName)
    {
        var go = Engine.Scene.Find(controlName) ?? throw new InvalidOperationException($"no active control '{controlName}'");
        var rect = go.GetComponent<UiRect>()?.ScreenRect(Engine.ScreenSize) ?? throw new InvalidOperationException($"'{controlName}' is not a UI control");
        var c = rect.Center;
        Tap(new Vector2(c.X, Engine.ScreenSize.Y - c.Y));
    }

    /// <summary>Turns the mouse wheel by some notches during one frame.</summary>
    public void Scroll(float notches) => Engine.Step(DeltaTime, new InputFrame(pointer, down, keys) { Scroll = notches });

    /// <summary>Moves the pointer without a press (hovering), one frame.</summary>
    public void Hover(Vector2 screen)
    {
        pointer = screen;
        Step();
    }

    public void HoldKey(string name) => keys.Add(name);

    public void ReleaseKey(string name) => keys.Remove(name);

    /// <summary>A key pressed for one frame and released on the next, with any keys held already (Shift) still held.</summary>
    public void PressKey(string name)
    {
        var held = keys.Contains(name);
        keys.Add(name);
        Step();
        if (!held)
        {
            keys.Remove(name);
        }

        Step();
    }

    /// <summary>Text typed in one frame, as the window hands it over.</summary>
    public void Type(string text) => Engine.Step(DeltaTime, new InputFrame(pointer, down, keys) { Typed = text });
}
