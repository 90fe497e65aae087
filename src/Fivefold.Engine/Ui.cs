using System.Numerics;

namespace Fivefold.Engine;

/// <summary>Screen rectangle in pixels, origin at the top-left, y down (drawing space).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Root of a UI tree. Its reference resolution is 1280 × 720; it scales by the smaller of
/// the two window ratios and stretches its reference space to the window's aspect, so
/// edge-anchored controls stay at the edges.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Canvases draw in ascending order; later ones are on top and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Whether Tab and Enter reach this canvas's controls. A screen whose keys belong to something
    /// else (the match's board) turns it off; its shown <see cref="UiFocusScope"/>s still take them.
    /// </summary>
    public bool KeyboardNavigation { get; set; } = true;

    public static float ScaleFor(Vector2 screen) => MathF.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y);
}

/// <summary>
/// Placement of a UI object inside its parent's rectangle (in reference pixels, y down):
/// the centre sits at the anchor point plus <see cref="Position"/>; with <see cref="Stretch"/>
/// the rectangle fills the parent less <see cref="Margin"/>.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 40);

    public bool Stretch { get; set; }

    public float Margin { get; set; }

    /// <summary>The rectangle in reference pixels of the canvas space; null outside a canvas.</summary>
    public (float X, float Y, float W, float H)? CanvasRect(Vector2 screen)
    {
        var parentGo = GameObject.Parent;
        if (GameObject.GetComponent<Canvas>() != null)
        {
            return CanvasSpace(screen);
        }

        if (parentGo == null)
        {
            return null;
        }

        var parentRect = parentGo.GetComponent<UiRect>();
        var pr = parentRect != null ? parentRect.CanvasRect(screen)
            : parentGo.GetComponent<Canvas>() != null ? CanvasSpace(screen)
            : null;
        if (pr == null)
        {
            return null;
        }

        var p = pr.Value;
        if (Stretch)
        {
            return (p.X + Margin, p.Y + Margin, p.W - 2 * Margin, p.H - 2 * Margin);
        }

        var cx = p.X + Anchor.X * p.W + Position.X;
        var cy = p.Y + Anchor.Y * p.H + Position.Y;
        var scale = GameObject.LocalScale;
        var w = Size.X * scale.X;
        var h = Size.Y * scale.Y;
        return (cx - w / 2, cy - h / 2, w, h);
    }

    private static (float X, float Y, float W, float H) CanvasSpace(Vector2 screen)
    {
        var s = Canvas.ScaleFor(screen);
        return s > 0 ? (0, 0, screen.X / s, screen.Y / s) : (0, 0, 0, 0);
    }

    /// <summary>The rectangle in window pixels (top-left origin).</summary>
    public ScreenRect? ScreenRect(Vector2 screen)
    {
        var r = CanvasRect(screen);
        if (r == null)
        {
            return null;
        }

        var s = Canvas.ScaleFor(screen);
        var v = r.Value;
        return new ScreenRect(v.X * s, v.Y * s, v.W * s, v.H * s);
    }

    /// <summary>Shown: active in the hierarchy and no zero scale on the way up.</summary>
    public bool IsShown
    {
        get
        {
            if (!GameObject.ActiveInHierarchy)
            {
                return false;
            }

            var ls = GameObject.LossyScale;
            return ls.X != 0 && ls.Y != 0;
        }
    }
}

/// <summary>Base of the UI parts that draw and may take the pointer.</summary>
public abstract class UiElement : Component
{
    public UiRect? Rect => GameObject.GetComponent<UiRect>();

    /// <summary>Whether a press on this element is taken by the UI instead of the scene.</summary>
    public virtual bool BlocksPointer => false;
}

public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";

    /// <summary>Size in reference pixels.</summary>
    public float FontSize { get; set; } = 24;

    public Vector4 Color { get; set; } = Vector4.One;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Wraps at word boundaries to the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
}

public sealed class UiImage : UiElement
{
    public Vector4 Color { get; set; } = new(0, 0, 0, 0.6f);

    public bool Enabled { get; set; } = true;

    /// <summary>Corner rounding, 0..1 of the shorter side.</summary>
    public float Roundness { get; set; } = 0.15f;

    /// <summary>A panel that catches presses, so nothing behind it is touched.</summary>
    public bool RaycastTarget { get; set; }

    public override bool BlocksPointer => Enabled && RaycastTarget;
}

public abstract class UiControl : UiElement
{
    /// <summary>A disabled control shows but ignores the pointer.</summary>
    public bool Enabled { get; set; } = true;

    public override bool BlocksPointer => true;

    internal virtual void PointerDown(Vector2 p, ScreenRect r)
    {
    }

    internal virtual void PointerDrag(Vector2 p, ScreenRect r)
    {
    }

    internal virtual void PointerUp(Vector2 p, ScreenRect r, bool inside)
    {
    }

    /// <summary>What Enter does to the control with the keyboard focus: what a click does.</summary>
    internal virtual void Activate()
    {
    }

    /// <summary>Left (−1) or right (+1) on the focused control; false when it has no use for them.</summary>
    internal virtual bool Step(int direction) => false;

    /// <summary>Whether Tab may stop here.</summary>
    internal virtual bool Focusable => true;

    /// <summary>
    /// Controls that share a column number above 0 are visited together, top to bottom, where
    /// the first of them would come in reading order: a card laid out in columns is read down
    /// one column before the next, not across.
    /// </summary>
    public int FocusColumn { get; set; }
}

public sealed class UiButton : UiControl
{
    public Vector4 Color { get; set; } = new(0.2f, 0.45f, 0.85f, 1f);

    public event Action? OnClick;

    /// <summary>Whether a click does anything: a button used only as a backdrop does not light up.</summary>
    public bool HasClickHandler => OnClick != null;

    /// <summary>Invokes the click handlers, as a click on the button does.</summary>
    public void Click() => OnClick?.Invoke();

    internal bool Pressed { get; private set; }

    internal override void PointerDown(Vector2 p, ScreenRect r) => Pressed = true;

    internal override void PointerUp(Vector2 p, ScreenRect r, bool inside)
    {
        Pressed = false;
        if (inside && Enabled)
        {
            Click();
        }
    }

    internal override void Activate() => Click();

    // A button with nothing to do (a backdrop, a result display) is no stop for the keyboard.
    internal override bool Focusable => HasClickHandler;
}

public sealed class UiSlider : UiControl
{
    private float value;
    private float minValue;
    private float maxValue = 1f;

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Value = this.value; }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Value = this.value; }
    }

    /// <summary>Kept inside the range (whichever way round its ends are); NaN is ignored.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (float.IsNaN(value))
            {
                return;
            }

            var v = Math.Clamp(value, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    internal override void CopyStateFrom(Component source, Func<object?, object?> remap)
    {
        var s = (UiSlider)source;
        (minValue, maxValue, value) = (s.minValue, s.maxValue, s.value);
    }

    public event Action<float>? OnValueChanged;

    internal override void PointerDown(Vector2 p, ScreenRect r) => SetFromPointer(p, r);

    internal override void PointerDrag(Vector2 p, ScreenRect r) => SetFromPointer(p, r);

    /// <summary>The change one press of an arrow key makes.</summary>
    public float KeyStep { get; set; } = 0.05f;

    internal override bool Step(int direction)
    {
        Value += direction * KeyStep * (MaxValue - MinValue);
        return true;
    }

    private void SetFromPointer(Vector2 p, ScreenRect r)
    {
        if (r.Width <= 0)
        {
            return;
        }

        var t = Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }
}

/// <summary>Toggles of one group behave as radio buttons: turning one on turns the others off.</summary>
public sealed class ToggleGroup
{
    internal readonly List<UiToggle> Members = new();

    public bool AllowSwitchOff { get; set; }
}

public sealed class UiToggle : UiControl
{
    private bool isOn;
    private ToggleGroup? group;

    public string Label { get; set; } = "";

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Members.Remove(this);
            group = value;
            group?.Members.Add(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            if (value && group != null)
            {
                foreach (var other in group.Members)
                {
                    if (other != this)
                    {
                        other.IsOn = false;
                    }
                }
            }

            OnValueChanged?.Invoke(value);
        }
    }

    public event Action<bool>? OnValueChanged;

    internal override void PointerUp(Vector2 p, ScreenRect r, bool inside)
    {
        if (inside && Enabled)
        {
            Activate();
        }
    }

    internal override void Activate()
    {
        if (IsOn && group != null && !group.AllowSwitchOff)
        {
            return;
        }

        IsOn = !IsOn;
    }
}

/// <summary>
/// A line of text the player types into while it has the focus (a click or Tab gives it).
/// Characters outside <see cref="Accepts"/> and beyond <see cref="MaxLength"/> are ignored.
/// </summary>
public sealed class UiTextField : UiControl
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            var v = Clean(value ?? "");
            if (v == text)
            {
                return;
            }

            text = v;
            OnValueChanged?.Invoke(v);
        }
    }

    public int MaxLength { get; set; } = 24;

    public float FontSize { get; set; } = 26;

    /// <summary>Shown in a dimmer colour while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Which characters may be typed; by default all but control characters and surrogate halves (no font here draws emoji).</summary>
    public Func<char, bool> Accepts { get; set; } = c => !char.IsControl(c) && !char.IsSurrogate(c);

    public event Action<string>? OnValueChanged;

    /// <summary>Enter in the field.</summary>
    public event Action<string>? OnSubmit;

    internal override void Activate() => OnSubmit?.Invoke(text);

    /// <summary>
    /// Set as the field takes the focus: the whole text is selected, so what is typed first
    /// replaces it (and Backspace clears it), as in a desktop form.
    /// </summary>
    public bool AllSelected { get; internal set; }

    /// <summary>Applies one edit: characters and pasted text at the end, Backspace and Delete from it (the selection whole).</summary>
    internal void Edit(TextEdit e)
    {
        switch (e.Kind)
        {
            case TextEditKind.Character:
            case TextEditKind.Paste:
                Type(e.Text.Replace("\b", "", StringComparison.Ordinal));
                break;
            case TextEditKind.Backspace:
                Type("\b");
                break;
            case TextEditKind.Delete when AllSelected:
                Type("\b");
                break;
        }
    }

    /// <summary>The caret blinks: shown for the first half of each second.</summary>
    public const float BlinkPeriod = 1f;

    public static bool CaretShown(float time) => time - MathF.Floor(time / BlinkPeriod) * BlinkPeriod < BlinkPeriod / 2;

    /// <summary>Seconds from <paramref name="time"/> until the caret next shows or hides.</summary>
    public static float UntilBlink(float time)
    {
        var half = BlinkPeriod / 2;
        return half - (time - MathF.Floor(time / half) * half);
    }

    /// <summary>Appends typed text; each '\b' deletes the last character instead.</summary>
    internal void Type(string typed)
    {
        var sb = new System.Text.StringBuilder(AllSelected ? "" : text);
        AllSelected = false;
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                if (sb.Length > 0)
                {
                    sb.Length--;
                }
            }
            else if (sb.Length < MaxLength && Accepts(c))
            {
                sb.Append(c);
            }
        }

        Text = sb.ToString();
    }

    private string Clean(string value)
    {
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (sb.Length < MaxLength && Accepts(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}

/// <summary>
/// A panel that holds the keyboard while it is shown: Tab cycles through its controls only, and
/// on a canvas without keyboard navigation (the match's) it is what the keys reach.
/// </summary>
public sealed class UiFocusScope : Component
{
    /// <summary>Of two shown scopes the higher order holds the keyboard (a question over a panel); on a tie the one drawn later.</summary>
    public int Order { get; set; }
}

/// <summary>A trigger-driven tween of a UI object's position (the menu's slides, a panel's pop-up).</summary>
public sealed record AnimationClip(Vector2 MoveTo, float Duration);

public sealed class Animator : Behaviour
{
    private readonly HashSet<string> triggers = new();
    private (Vector2 From, Vector2 To, float Start, float Duration)? running;

    public Dictionary<string, AnimationClip> Clips { get; } = new();

    internal override void CopyStateFrom(Component source, Func<object?, object?> remap)
    {
        foreach (var (name, clip) in ((Animator)source).Clips)
        {
            Clips[name] = clip;
        }
    }

    public bool IsSet(string trigger) => triggers.Contains(trigger);

    public void SetTrigger(string trigger) => triggers.Add(trigger);

    public void ResetTrigger(string trigger) => triggers.Remove(trigger);

    public bool IsAnimating => running != null;

    /// <summary>A slide runs or starts on the next frame tick (a trigger without a clip never fires).</summary>
    internal bool IsBusy
    {
        get
        {
            if (running != null)
            {
                return true;
            }

            foreach (var name in triggers)
            {
                if (Clips.ContainsKey(name))
                {
                    return true;
                }
            }

            return false;
        }
    }

    protected internal override void Update()
    {
        var rect = GameObject.GetComponent<UiRect>();
        foreach (var (name, clip) in Clips)
        {
            if (triggers.Remove(name) && rect != null)
            {
                running = (rect.Position, clip.MoveTo, Time.Time, clip.Duration);
                break;
            }
        }

        if (running is { } r && rect != null)
        {
            var t = r.Duration <= 0 ? 1f : Math.Clamp((Time.Time - r.Start) / r.Duration, 0f, 1f);
            var eased = t * t * (3 - 2 * t);
            rect.Position = Vector2.Lerp(r.From, r.To, eased);
            if (t >= 1f)
            {
                running = null;
            }
        }
    }
}

/// <summary>
/// The keyboard's way through the controls: Tab and Shift+Tab move the focus in reading order,
/// Enter does what a click does, Left and Right move a focused slider, and a focused text field
/// takes what is typed (Backspace included). Only what a click could reach is a stop (nothing under a modal panel,
/// nothing slid off the window); while a <see cref="UiFocusScope"/> is shown, only its controls.
/// </summary>
public sealed class UiNavigator
{
    public const string Tab = "tab", Return = "return", Enter = "enter", Left = "left", Right = "right";

    private readonly GameEngine engine;
    private readonly List<(UiElement Element, ScreenRect Rect)> snapshot = new();

    internal UiNavigator(GameEngine engine) => this.engine = engine;

    /// <summary>The control that Enter acts on; null when none has the focus.</summary>
    public UiControl? Focused { get; private set; }

    /// <summary>Whether the focus is drawn: after a key moved it or the game set it, not after a click.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Gives a control the focus, shown (a prompt's answer as it opens); null clears it.</summary>
    public void Focus(UiControl? control)
    {
        if (!ReferenceEquals(control, Focused) && control is UiTextField field)
        {
            field.AllSelected = field.Text.Length > 0;
        }

        Focused = control;
        FocusVisible = control != null;
    }

    /// <summary>
    /// The focused control's rectangle in window pixels while the focus is drawn; none while a
    /// panel covers the control (a statistics card over the menu), so no ring is left over the panel.
    /// </summary>
    public ScreenRect? VisibleFocusRect
    {
        get
        {
            if (!FocusVisible || Focused is not { } f || !IsUsable(f) || f.Rect?.ScreenRect(engine.ScreenSize) is not { } r)
            {
                return null;
            }

            snapshot.Clear();
            snapshot.AddRange(engine.UiDrawList());
            return ReferenceEquals(TopmostAt(r.Center), f) ? r : null;
        }
    }

    /// <summary>The stops Tab visits now, in reading order.</summary>
    public IReadOnlyList<UiControl> Stops() => Reachable().Select(s => s.Control).ToList();

    internal void Step()
    {
        var input = engine.Input;
        if (Focused != null && !IsUsable(Focused))
        {
            Focus(null);
        }

        // A press moves the focus to a text field it lands on; any other press takes it away.
        if (input.RawPhase == TouchPhase.Began)
        {
            var previous = Focused;
            var p = new Vector2(input.PointerPosition.X, engine.ScreenSize.Y - input.PointerPosition.Y);
            Focus(engine.UiHit(p) is UiTextField { Enabled: true } field ? field : null);

            // A second click in the field drops the selection, so typing goes on at the end.
            if (Focused is UiTextField again && again == previous)
            {
                again.AllSelected = false;
            }
        }

        if (input.GetKeyDown(Tab))
        {
            Move(input.GetKey("left shift") || input.GetKey("right shift") ? -1 : 1);
        }

        if (Focused is not { } focused)
        {
            return;
        }

        if (focused is UiTextField text)
        {
            var edits = engine.Own<TextEntry>().ThisFrame;
            for (var i = 0; i < edits.Count; i++)
            {
                text.Edit(edits[i]);
            }
        }

        if (input.GetKeyDown(Return) || input.GetKeyDown(Enter))
        {
            FocusVisible = true;
            focused.Activate();
        }
        else if (input.GetKeyDown(Left) && focused.Step(-1) || input.GetKeyDown(Right) && focused.Step(1))
        {
            FocusVisible = true;
        }
    }

    private void Move(int direction)
    {
        var stops = Reachable();
        if (stops.Count == 0)
        {
            Focus(null);
            return;
        }

        var at = stops.FindIndex(s => ReferenceEquals(s.Control, Focused));
        var next = at < 0 ? (direction > 0 ? 0 : stops.Count - 1) : (at + direction + stops.Count) % stops.Count;
        Focus(stops[next].Control);
    }

    /// <summary>Still a place for the focus: enabled, shown, and not slid off the window (a menu page that went).</summary>
    private bool IsUsable(UiControl c)
    {
        if (!c.Enabled || c.GameObject.IsDestroyed || c.Rect?.IsShown != true || c.Rect.ScreenRect(engine.ScreenSize) is not { } r)
        {
            return false;
        }

        var centre = r.Center;
        return centre.X >= 0 && centre.Y >= 0 && centre.X <= engine.ScreenSize.X && centre.Y <= engine.ScreenSize.Y;
    }

    private List<(UiControl Control, ScreenRect Rect)> Reachable()
    {
        snapshot.Clear();
        snapshot.AddRange(engine.UiDrawList());
        var screen = engine.ScreenSize;
        var found = new List<(UiControl Control, ScreenRect Rect, UiFocusScope? Scope, bool Navigable)>();
        for (var i = 0; i < snapshot.Count; i++)
        {
            if (snapshot[i].Element is not UiControl { Enabled: true, Focusable: true } c)
            {
                continue;
            }

            var r = snapshot[i].Rect;
            var centre = r.Center;
            if (centre.X < 0 || centre.Y < 0 || centre.X > screen.X || centre.Y > screen.Y || !ReferenceEquals(TopmostAt(centre), c))
            {
                continue;
            }

            var (scope, navigable) = Place(c.GameObject);
            found.Add((c, r, scope, navigable));
        }

        UiFocusScope? top = null;
        foreach (var f in found)
        {
            if (f.Scope != null && (top == null || f.Scope.Order >= top.Order))
            {
                top = f.Scope;
            }
        }

        var reading = found.Where(f => top != null ? ReferenceEquals(f.Scope, top) : f.Navigable)
            .OrderBy(f => MathF.Round(f.Rect.Center.Y / 24f)).ThenBy(f => f.Rect.Center.X)
            .Select(f => (f.Control, f.Rect)).ToList();
        return InColumns(reading);
    }

    /// <summary>Gathers each column's controls at the place of its first one, keeping their reading order.</summary>
    private static List<(UiControl Control, ScreenRect Rect)> InColumns(List<(UiControl Control, ScreenRect Rect)> reading)
    {
        if (reading.TrueForAll(s => s.Control.FocusColumn <= 0))
        {
            return reading;
        }

        var ordered = new List<(UiControl Control, ScreenRect Rect)>(reading.Count);
        var placed = new HashSet<int>();
        foreach (var stop in reading)
        {
            var column = stop.Control.FocusColumn;
            if (column <= 0)
            {
                ordered.Add(stop);
            }
            else if (placed.Add(column))
            {
                ordered.AddRange(reading.Where(s => s.Control.FocusColumn == column));
            }
        }

        return ordered;
    }

    private UiElement? TopmostAt(Vector2 p)
    {
        for (var i = snapshot.Count - 1; i >= 0; i--)
        {
            if (snapshot[i].Element.BlocksPointer && snapshot[i].Rect.Contains(p))
            {
                return snapshot[i].Element;
            }
        }

        return null;
    }

    /// <summary>The nearest focus scope above a control, and whether its canvas takes the keyboard.</summary>
    private static (UiFocusScope? Scope, bool Navigable) Place(GameObject go)
    {
        UiFocusScope? scope = null;
        for (var o = go; o != null; o = o.Parent)
        {
            scope ??= o.GetComponent<UiFocusScope>();
            if (o.GetComponent<Canvas>() is { } canvas)
            {
                return (scope, canvas.KeyboardNavigation);
            }
        }

        return (scope, true);
    }
}
