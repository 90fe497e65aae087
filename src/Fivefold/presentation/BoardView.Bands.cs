using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

// The board's area: a window centred where the camera looks, bounded by the match's controls. Outside
// it four bands in the window's own colour cover the board, so a zoomed board never runs under a
// control; they take the clicks there, so a hidden cell cannot be played through them.
public sealed partial class BoardView
{
    /// <summary>
    /// The match's controls the board keeps clear of, besides the view's own. A reserved one counts
    /// while it is hidden too (the result, shown only at the end), so the board's area holds still.
    /// </summary>
    public readonly List<(GameObject Control, bool Reserved)> keepClear = [];

    private readonly UiImage?[] bands = new UiImage?[4];
    private Vector2 clearHalf;

    /// <summary>Half the width and height of the board's area in window pixels, around the window's middle.</summary>
    internal Vector2 ClearHalf => clearHalf;

    /// <summary>The board's area in window pixels (top-left origin).</summary>
    internal ScreenRect ClearArea
    {
        get
        {
            var c = Engine.ScreenSize / 2;
            return new ScreenRect(c.X - clearHalf.X, c.Y - clearHalf.Y, 2 * clearHalf.X, 2 * clearHalf.Y);
        }
    }

    /// <summary>Made after the coordinates' layer and before every control, so they cover the one and lie under the others.</summary>
    private void BuildBands()
    {
        var layer = Scene.CreateObject("boardBands", overlay);
        layer.AddComponent<UiRect>().Stretch = true;
        var color = cam?.Background ?? new Vector4(0.1f, 0.1f, 0.12f, 1f);
        for (var i = 0; i < bands.Length; i++)
        {
            var go = Scene.CreateObject("boardBand" + i, layer);
            go.AddComponent<UiRect>().Anchor = Vector2.Zero;
            var image = go.AddComponent<UiImage>();
            image.Color = color;
            image.Roundness = 0f;
            image.RaycastTarget = true;
            bands[i] = image;
        }
    }

    /// <summary>
    /// Grows the area from the middle until it meets a control: a control beside the middle's column
    /// bounds its width, one above or below bounds its height, whichever a square growing from the
    /// middle meets first.
    /// </summary>
    private void MeasureClearArea()
    {
        var size = Engine.ScreenSize;
        var middle = size / 2;
        var half = middle;
        var scale = Canvas.ScaleFor(size);
        if (scale <= 0)
        {
            clearHalf = half;
            return;
        }

        foreach (var (control, reserved) in keepClear)
        {
            Bound(control, reserved);
        }

        Bound(straightView?.GameObject, false);
        Bound(moveCount?.GameObject, false);
        Bound(hint?.GameObject, true);
        Bound(map, false);
        clearHalf = half;
        return;

        void Bound(GameObject? control, bool reserved)
        {
            if (control == null || !control.ActiveInHierarchy || (!reserved && control.LocalScale is { X: 0 } or { Y: 0 }) ||
                LaidOut(control, size) is not { } r)
            {
                return;
            }

            var (x, y, w, h) = (r.X * scale, r.Y * scale, r.W * scale, r.H * scale);
            var dx = x > middle.X ? x - middle.X : x + w < middle.X ? middle.X - x - w : 0f;
            var dy = y > middle.Y ? y - middle.Y : y + h < middle.Y ? middle.Y - y - h : 0f;
            if (dx >= dy)
            {
                half.X = MathF.Min(half.X, dx);
            }
            else
            {
                half.Y = MathF.Min(half.Y, dy);
            }
        }
    }

    /// <summary>Where a control stands in canvas units, also while its scale hides it.</summary>
    private static (float X, float Y, float W, float H)? LaidOut(GameObject control, Vector2 screen)
    {
        if (control.GetComponent<UiRect>() is not { } rect || control.Parent?.GetComponent<UiRect>()?.CanvasRect(screen) is not { } p)
        {
            return null;
        }

        if (rect.Stretch)
        {
            return (p.X + rect.Margin, p.Y + rect.Margin, p.W - 2 * rect.Margin, p.H - 2 * rect.Margin);
        }

        var cx = p.X + rect.Anchor.X * p.W + rect.Position.X;
        var cy = p.Y + rect.Anchor.Y * p.H + rect.Position.Y;
        return (cx - rect.Size.X / 2, cy - rect.Size.Y / 2, rect.Size.X, rect.Size.Y);
    }

    private void UpdateBands()
    {
        var size = Engine.ScreenSize;
        var scale = Canvas.ScaleFor(size);
        if (bands[0] == null || scale <= 0)
        {
            return;
        }

        var canvas = size / scale;
        var area = ClearArea;
        var (left, top, right, bottom) = (area.X / scale, area.Y / scale, (area.X + area.Width) / scale, (area.Y + area.Height) / scale);
        Band(0, 0f, 0f, canvas.X, top);
        Band(1, 0f, bottom, canvas.X, canvas.Y - bottom);
        Band(2, 0f, top, left, bottom - top);
        Band(3, right, top, canvas.X - right, bottom - top);
    }

    private void Band(int i, float x, float y, float w, float h)
    {
        var go = bands[i]!.GameObject;
        var rect = go.GetComponent<UiRect>()!;
        var shown = w > 0.5f && h > 0.5f;
        rect.Position = new Vector2(x + w / 2, y + h / 2);
        rect.Size = new Vector2(MathF.Max(w, 0f), MathF.Max(h, 0f));
        if (go.ActiveSelf != shown)
        {
            go.SetActive(shown);
        }
    }
}
