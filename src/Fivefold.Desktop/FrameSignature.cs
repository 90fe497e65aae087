using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fivefold.Engine;

namespace Fivefold.Desktop;

/// <summary>
/// A 64-bit digest of everything a frame would show: the window size, what the scene renderer
/// collected, and each shown control with the state it is drawn in. Two frames with the same
/// digest look alike, so the second need not be drawn.
/// </summary>
internal struct FrameSignature
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;
    private ulong h;

    public readonly ulong Value => h;

    public void Add(ulong v) => h = BitOperations.RotateLeft(h ^ (v * Prime2), 31) * Prime1;

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector4 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
        Add(v.W);
    }

    public void Add(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(string s)
    {
        Add(s.Length);
        Add(string.GetHashCode(s, StringComparison.Ordinal));
    }

    public void AddBytes<T>(ReadOnlySpan<T> values)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values);
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words)
        {
            Add(w);
        }

        for (var i = words.Length * 8; i < bytes.Length; i++)
        {
            Add(bytes[i]);
        }
    }

    /// <summary>The digest of the frame about to be drawn: call after the scene renderer's collect.</summary>
    public static ulong Of(GameEngine engine, SceneRenderer scene, Vector2 mouseTopLeft, ulong hostState)
    {
        var s = new FrameSignature();
        s.Add(hostState);
        s.Add(engine.ScreenSize);
        scene.AddTo(ref s);
        AddUi(ref s, engine, mouseTopLeft);
        return s.Value;
    }

    /// <summary>The controls' part of the digest: every control as drawn, the pointer's highlight and the keyboard's focus.</summary>
    internal static void AddUi(ref FrameSignature s, GameEngine engine, Vector2 mouseTopLeft)
    {
        // The focus ring, and which control takes the keys (a text field shows its caret and selection then).
        var navigator = engine.Navigator;
        s.Add(navigator.Focused);
        if (navigator.VisibleFocusRect is { } ring)
        {
            s.Add(ring.X);
            s.Add(ring.Y);
            s.Add(ring.Width);
            s.Add(ring.Height);
        }
        else
        {
            s.Add(false);
        }

        // The control under the pointer lights up.
        s.Add(engine.UiHit(mouseTopLeft));
        var list = engine.UiDrawList();
        for (var i = 0; i < list.Count; i++)
        {
            var (element, r) = list[i];
            s.Add(element);
            s.Add(r.X);
            s.Add(r.Y);
            s.Add(r.Width);
            s.Add(r.Height);
            switch (element)
            {
                case UiImage img:
                    s.Add(img.Color);
                    s.Add(img.Roundness);
                    break;
                case UiButton b:
                    s.Add(b.Color);
                    s.Add(b.Enabled);
                    s.Add(b.Pressed);
                    s.Add(b.HasClickHandler);
                    break;
                case UiSlider sl:
                    s.Add(sl.Value);
                    s.Add(sl.MinValue);
                    s.Add(sl.MaxValue);
                    s.Add(sl.Enabled);
                    break;
                case UiToggle t:
                    s.Add(t.IsOn);
                    s.Add(t.Label);
                    break;
                case UiText label:
                    s.Add(label.Text);
                    s.Add(label.FontSize);
                    s.Add(label.Color);
                    s.Add((int)label.Align);
                    s.Add(label.Wrap);
                    break;
                case UiTextField field:
                    s.Add(field.Text);
                    s.Add(field.Placeholder);
                    s.Add(field.FontSize);
                    s.Add(field.Enabled);
                    var editing = ReferenceEquals(navigator.Focused, field);
                    s.Add(editing);
                    if (editing)
                    {
                        s.Add(field.AllSelected);
                        s.Add(UiTextField.CaretShown(engine.Time.Time));
                    }

                    break;
            }
        }
    }
}
