using System.Numerics;

namespace Fivefold.Engine;

/// <summary>
/// The headless engine: scenes, the frame loop and the UI pointer routing. A host (the
/// window or a test) feeds it input and a time step and draws what the scene holds.
/// Frame order: input → systems → fixed ticks due → frame ticks → late ticks → delayed routines → scene load.
/// </summary>
public sealed partial class GameEngine
{
    private readonly Dictionary<string, Action<Scene>> sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<Behaviour> behaviours = new();
    private readonly List<(UiElement Element, ScreenRect Rect)> uiList = new();
    private readonly List<Canvas> canvases = new();
    private string? pendingScene;
    private float fixedAccumulator;
    private UiControl? captured;
    private readonly Func<Vector2, bool> pressTakenByUi;

    public GameEngine(EngineServices services)
    {
        Services = services;
        Scene = new Scene(this, "");
        pressTakenByUi = PressTakenByUi;
        Navigator = new UiNavigator(this);
        current = this;
    }

    /// <summary>The keyboard's focus on the UI: Tab, Enter, a text field's typing.</summary>
    public UiNavigator Navigator { get; }

    public EngineServices Services { get; }

    public GameTime Time { get; } = new();

    public Input Input { get; } = new();

    public AudioQueue Audio { get; } = new();

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = Canvas.ReferenceSize;

    public Scene Scene { get; private set; }

    public bool QuitRequested { get; private set; }

    public void RegisterScene(string name, Action<Scene> build) => sceneBuilders[name] = build;

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void LoadScene(string name) => pendingScene = name;

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!sceneBuilders.TryGetValue(name, out var build))
        {
            Services.Log.Error($"no scene named '{name}'");
            return;
        }

        RaiseSceneLeaving(Scene);
        var keep = Scene.TakePersistentRoots();
        Scene = new Scene(this, name);
        foreach (var root in keep)
        {
            Scene.Adopt(root);
        }

        captured = null;
        Navigator.Focus(null);
        build(Scene);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens a link with the system's handler. Only absolute links are handed over, and never
    /// one that a handler could read as an option; a failure is an error line and the game goes on.
    /// </summary>
    public bool OpenLink(string url)
    {
        if (!IsSafeLink(url))
        {
            Services.Log.Error($"refused to open the link '{url}': not an absolute link");
            return false;
        }

        bool ok;
        try
        {
            ok = Services.Links.Open(url);
        }
        catch (Exception e)
        {
            Services.Log.Error($"opening the link {url} failed: {e.Message}");
            return false;
        }

        if (!ok)
        {
            Services.Log.Error($"no handler opened the link {url}");
        }

        return ok;
    }

    /// <summary>
    /// Opens a link as <see cref="OpenLink"/> does, and tells once the handler has answered whether
    /// the link opened: a handler that starts and then fails is no opening.
    /// </summary>
    public LinkOpening BeginLink(string url)
    {
        if (!IsSafeLink(url))
        {
            Services.Log.Error($"refused to open the link '{url}': not an absolute link");
            return new LinkOpening(LinkOutcome.Failed);
        }

        try
        {
            var opening = Services.Links.Begin(url);
            if (opening.Outcome == LinkOutcome.Failed)
            {
                Services.Log.Error($"no handler opened the link {url}");
            }

            return opening;
        }
        catch (Exception e)
        {
            Services.Log.Error($"opening the link {url} failed: {e.Message}");
            return new LinkOpening(LinkOutcome.Failed);
        }
    }

    /// <summary>Whether links of the scheme can open on this computer (null while unknown); never throws.</summary>
    public bool? CanOpenScheme(string scheme)
    {
        try
        {
            return Services.Links.HandlesScheme(scheme);
        }
        catch (Exception e)
        {
            Services.Log.Error($"looking up the handler of {scheme}: links failed: {e.Message}");
            return false;
        }
    }

    internal static bool IsSafeLink(string? url) =>
        !string.IsNullOrWhiteSpace(url) && !url.StartsWith('-') && !url.Any(char.IsControl) &&
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase); // a bare path is not a link

    /// <summary>
    /// Runs one frame. A frame time above <see cref="GameTime.MaxDeltaTime"/> (a stall, a
    /// breakpoint) counts as that much, so the fixed ticks never pile up into a spiral.
    /// </summary>
    public void Step(float deltaTime, InputFrame input)
    {
        if (!(deltaTime > 0))
        {
            deltaTime = 0;
        }

        deltaTime = MathF.Min(deltaTime, GameTime.MaxDeltaTime);
        current = this;
        Time.Advance(deltaTime);

        Input.BeginFrame(input, pressTakenByUi);
        Own<TextEntry>().BeginFrame(input.Typed ?? "");
        if (ContainExceptions)
        {
            try
            {
                RoutePointerToUi(input);
            }
            catch (Exception e)
            {
                Services.Log.Error($"a control's handler failed: {e}");
            }
        }
        else
        {
            RoutePointerToUi(input);
        }

        RunSystems();
        StartNewBehaviours();
        fixedAccumulator += deltaTime;
        while (fixedAccumulator >= GameTime.FixedDeltaTime - 1e-6f)
        {
            fixedAccumulator -= GameTime.FixedDeltaTime;
            CollectBehaviours();
            foreach (var b in behaviours)
            {
                if (b.started && b.IsLive)
                {
                    Run(b, Tick.Fixed);
                }
            }
        }

        CollectBehaviours();
        foreach (var b in behaviours)
        {
            if (b.IsLive)
            {
                if (!b.started)
                {
                    Run(b, Tick.Start);
                }

                Run(b, Tick.Frame);
            }
        }

        foreach (var b in behaviours)
        {
            if (b.IsLive && b.started)
            {
                Run(b, Tick.Late);
            }
        }

        // Routines of an object deactivated this frame wait until it is active again.
        foreach (var b in behaviours)
        {
            if (b.GameObject.ActiveInHierarchy)
            {
                Run(b, Tick.Routines);
            }
        }

        Scene.FlushDestroyed();
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);

            // The frame is drawn after this: the new scene's behaviours start first, so it is
            // never drawn as built, with every control that its start hides still showing.
            StartNewBehaviours();
        }
    }

    private void StartNewBehaviours()
    {
        CollectBehaviours();
        foreach (var b in behaviours)
        {
            if (!b.started && b.IsLive)
            {
                Run(b, Tick.Start);
            }
        }
    }

    /// <summary>
    /// When set (the window does), an exception from a behaviour or a control's handler is an
    /// error line in the log and the frame goes on; otherwise it propagates, as tests want.
    /// </summary>
    public bool ContainExceptions { get; set; }

    private enum Tick
    {
        Start,
        Fixed,
        Frame,
        Late,
        Routines,
    }

    private void Run(Behaviour b, Tick tick)
    {
        if (!ContainExceptions)
        {
            RunUnguarded(b, tick);
            return;
        }

        try
        {
            RunUnguarded(b, tick);
        }
        catch (Exception e)
        {
            Services.Log.Error($"{b.GetType().Name} on '{b.GameObject.Name}' failed in its {tick} tick: {e}");
        }
    }

    private void RunUnguarded(Behaviour b, Tick tick)
    {
        switch (tick)
        {
            case Tick.Start:
                b.started = true;
                b.Start();
                break;
            case Tick.Fixed:
                b.FixedUpdate();
                break;
            case Tick.Frame:
                b.Update();
                break;
            case Tick.Late:
                b.LateUpdate();
                break;
            case Tick.Routines:
                b.StepRoutines(Time.Time, Time.FrameCount);
                break;
        }
    }

    private void CollectBehaviours()
    {
        behaviours.Clear();
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectBehaviours(roots[i]);
        }
    }

    private void CollectBehaviours(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
            {
                behaviours.Add(b);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectBehaviours(children[i]);
        }
    }

    // ---- UI ----

    /// <summary>
    /// Shown UI elements with their window rectangles, in drawing order (canvases by sort
    /// order, then hierarchy order). The list is reused between calls.
    /// </summary>
    public IReadOnlyList<(UiElement Element, ScreenRect Rect)> UiDrawList()
    {
        uiList.Clear();
        canvases.Clear();
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectCanvases(roots[i]);
        }

        canvases.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder));
        for (var i = 0; i < canvases.Count; i++)
        {
            CollectUi(canvases[i].GameObject);
        }

        return uiList;
    }

    private void CollectCanvases(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var canvas = o.GetComponent<Canvas>();
        if (canvas != null)
        {
            canvases.Add(canvas);
            return;
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectCanvases(children[i]);
        }
    }

    private void CollectUi(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var rect = o.GetComponent<UiRect>();
        if (rect != null)
        {
            var s = o.LocalScale;
            if (s.X == 0 || s.Y == 0)
            {
                return;
            }

            var r = rect.ScreenRect(ScreenSize);
            if (r != null)
            {
                var comps = o.Components;
                for (var i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is UiElement e && (e is not UiImage img || img.Enabled))
                    {
                        uiList.Add((e, r.Value));
                    }
                }
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectUi(children[i]);
        }
    }

    /// <summary>The topmost shown element that takes a press at a window point (top-left origin).</summary>
    public UiElement? UiHit(Vector2 topLeftPoint)
    {
        var list = UiDrawList();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var (e, r) = list[i];
            if (e.BlocksPointer && r.Contains(topLeftPoint))
            {
                return e;
            }
        }

        return null;
    }

    private Vector2 ToTopLeft(Vector2 bottomLeft) => new(bottomLeft.X, ScreenSize.Y - bottomLeft.Y);

    private bool PressTakenByUi(Vector2 bottomLeft) => UiHit(ToTopLeft(bottomLeft)) != null;

    private void RoutePointerToUi(InputFrame frame)
    {
        RoutePointer(frame);
        Navigator.Step();
    }

    private void RoutePointer(InputFrame frame)
    {
        var p = ToTopLeft(frame.Pointer);
        switch (Input.RawPhase)
        {
            case TouchPhase.Began:
                captured = UiHit(p) as UiControl;
                if (captured != null && captured.Enabled && RectOf(captured) is { } r0)
                {
                    captured.PointerDown(p, r0);
                }

                break;
            case TouchPhase.Moved:
                if (captured != null && captured.Enabled && RectOf(captured) is { } r1)
                {
                    captured.PointerDrag(p, r1);
                }

                break;
            case TouchPhase.Ended:
                if (captured != null)
                {
                    var c = captured;
                    captured = null;
                    var r2 = RectOf(c);
                    var shown = c.Rect?.IsShown == true;
                    c.PointerUp(p, r2 ?? default, shown && r2 is { } rr && rr.Contains(p));
                }

                break;
        }
    }

    private ScreenRect? RectOf(UiElement e) => e.Rect?.ScreenRect(ScreenSize);
}
