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
        if (!inside || !Enabled)
        {
            return;
        }

        if (IsOn && group != null && !group.AllowSwitchOff)
        {
            return;
        }

        IsOn = !IsOn;
    }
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
