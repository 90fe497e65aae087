using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

// The board's area: the part of the window around where the camera looks, bounded by the match's
// controls. Outside it four bands in the window's own colour cover the board, so a zoomed board
// never runs under a control; a tap there reaches no cell, so a hidden cell cannot be played.
public sealed partial class BoardView
{
    /// <summary>
    /// The match's controls the board keeps clear of, besides the view's own. A reserved one counts
    /// while it is hidden too (the result, shown only at the end), so the board's area holds still.
    /// </summary>
    public readonly List<(GameObject Control, bool Reserved)> keepClear = [];

    /// <summary>Canvas units between the board's area and the nearest control.</summary>
    internal const float ControlGap = 8f;

    private readonly UiImage?[] bands = new UiImage?[4];
    // How far the board's area reaches from the window's middle, in window pixels.
    private float reachLeft, reachRight, reachUp, reachDown;

    /// <summary>The nearest of the area's edges from the window's middle, in window pixels.</summary>
    internal float ClearReach => MathF.Min(MathF.Min(reachLeft, reachRight), MathF.Min(reachUp, reachDown));

    /// <summary>The board's area in window pixels (top-left origin).</summary>
    internal ScreenRect ClearArea
    {
        get
        {
            var c = Engine.ScreenSize / 2;
            return new ScreenRect(c.X - reachLeft, c.Y - reachUp, reachLeft + reachRight, reachUp + reachDown);
        }
    }

    /// <summary>Whether a screen point (bottom-left origin) lies on a band, where the board is covered.</summary>
    internal bool BoardHidden(Vector2 point)
    {
        var size = Engine.ScreenSize;
        return bands[0] != null && !ClearArea.Contains(new Vector2(point.X, size.Y - point.Y));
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
            // A drag that starts on a band still turns the board; a tap there reaches no cell (BoardHidden).
            image.RaycastTarget = false;
            bands[i] = image;
        }
    }

    /// <summary>
    /// Grows the area from the middle until it meets a control: a control beside the middle's column
    /// bounds its width, one above or below bounds its height, whichever a square growing from the
    /// middle meets first. The camera looks at the middle, so the plane, which never turns, keeps to
    /// the nearest edge (<see cref="ClearReach"/>).
    /// </summary>
    private void MeasureClearArea()
    {
        var size = Engine.ScreenSize;
        var middle = size / 2;
        (reachLeft, reachRight, reachUp, reachDown) = (middle.X, middle.X, middle.Y, middle.Y);
        var scale = Canvas.ScaleFor(size);
        if (scale <= 0)
        {
            return;
        }

        for (var i = 0; i < ControlCount; i++)
        {
            var (control, reserved) = ControlAt(i);
            Bound(control, reserved);
        }

        return;

        void Bound(GameObject? control, bool reserved)
        {
            if (Placed(control, reserved, size, scale) is not { } p)
            {
                return;
            }

            var (x, y, w, h) = p;
            var dx = x > middle.X ? x - middle.X : x + w < middle.X ? middle.X - x - w : 0f;
            var dy = y > middle.Y ? y - middle.Y : y + h < middle.Y ? middle.Y - y - h : 0f;
            // A little space between the board and the control, as between two controls.
            var gap = ControlGap * scale;
            if (dx >= dy && x > middle.X)
            {
                reachRight = MathF.Max(0f, MathF.Min(reachRight, dx - gap));
            }
            else if (dx >= dy)
            {
                reachLeft = MathF.Max(0f, MathF.Min(reachLeft, dx - gap));
            }
            else if (y > middle.Y)
            {
                reachDown = MathF.Max(0f, MathF.Min(reachDown, dy - gap));
            }
            else
            {
                reachUp = MathF.Max(0f, MathF.Min(reachUp, dy - gap));
            }
        }
    }

    /// <summary>How many controls the board keeps clear of: the match's and the view's own four.</summary>
    private int ControlCount => keepClear.Count + 4;

    /// <summary>A control the board keeps clear of, with whether it counts while hidden; by index, so a frame allocates nothing.</summary>
    private (GameObject? Control, bool Reserved) ControlAt(int i) => (i - keepClear.Count) switch
    {
        < 0 => keepClear[i],
        0 => (straightView?.GameObject, false),
        1 => (moveCount?.GameObject, false),
        2 => (hint?.GameObject, true),
        _ => (map, false),
    };

    /// <summary>Where a control that counts stands in window pixels, or null.</summary>
    private static (float X, float Y, float W, float H)? Placed(GameObject? control, bool reserved, Vector2 size, float scale)
    {
        if (control == null || !control.ActiveInHierarchy || (!reserved && control.LocalScale is { X: 0 } or { Y: 0 }) ||
            LaidOut(control, size) is not { } r)
        {
            return null;
        }

        return (r.X * scale, r.Y * scale, r.W * scale, r.H * scale);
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
        MeasureNoteRoom(size, scale);
    }

    /// <summary>
    /// The strip under the board down to the control below the middle (the move counter), between
    /// the controls beside it: from the plane's own lower edge where it stops short of its area,
    /// else from the area's edge.
    /// </summary>
    private void MeasureNoteRoom(Vector2 size, float scale)
    {
        var middle = size.Y / 2;
        var boardBottom = middle + reachDown;
        if (Unturned)
        {
            var widen = MathF.Max(1f, BoardShare * size.Y / WidthForBoard(size));
            boardBottom = MathF.Min(boardBottom, middle + BoardShare * size.Y / widen * MathF.Min(zoom, PlaneZoomLimit()) / 2);
        }

        var gap = ControlGap * scale;
        var below = size.Y;
        for (var i = 0; i < ControlCount; i++)
        {
            var (control, reserved) = ControlAt(i);
            if (Placed(control, reserved, size, scale) is { } p && p.X < size.X / 2 && p.X + p.W > size.X / 2 && p.Y >= boardBottom)
            {
                below = MathF.Min(below, p.Y);
            }
        }

        // As wide as the controls beside it leave it, over at least a note's height (a sixteenth of
        // the window), which a strip too low for it takes from the board's edge.
        var (left, right) = (0f, size.X);
        var from = MathF.Min(boardBottom, below - size.Y / 16);
        for (var i = 0; i < ControlCount; i++)
        {
            var (control, reserved) = ControlAt(i);
            if (Placed(control, reserved, size, scale) is { } p && p.Y < below && p.Y + p.H > from)
            {
                var (x, w) = (p.X, p.W);
                if (x >= size.X / 2)
                {
                    right = MathF.Min(right, x - gap);
                }
                else if (x + w <= size.X / 2)
                {
                    left = MathF.Max(left, x + w + gap);
                }
            }
        }

        var strip = new ScreenRect(left, boardBottom, MathF.Max(0f, right - left), MathF.Max(0f, below - boardBottom));
        Engine.Own<NoteRoom>().Strip = strip;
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

/// <summary>
/// Where a passing note over the match (the screenshot's) may stand: the strip of the window under
/// the board down to the control below it, between the controls beside it, in pixels (top-left
/// origin); null while no board shows.
/// </summary>
public sealed class NoteRoom
{
    public ScreenRect? Strip { get; internal set; }
}
