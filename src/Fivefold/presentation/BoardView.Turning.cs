using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

// Turning and zooming: the smooth turns, the keys, the wheel, the double-click and the camera's fit.
public sealed partial class BoardView
{
    /// <summary>Degrees of one W/A/S/D step: a column of the cylinder, half a face of the cube.</summary>
    internal float StepDegrees => board is CylinderBoard cylinder ? 360f / cylinder.Width : 45f;

    internal const int FollowTurn = 0, FollowArrow = 1, FollowOff = 2;

    private const float KeyRepeatDelay = 0.4f, KeyRepeatEvery = 0.15f;

    private static readonly string[] StepKeys = ["w", "a", "s", "d"];

    private readonly float[] keyNextRepeat = new float[4];

    private bool turning;
    private Quaternion turnFrom, turnTo;
    private float turnStart;
    private float zoom = 1f, zoomFrom = 1f, zoomTo = 1f;
    private bool zooming;

    /// <summary>How long the wheel rests before its zoom is written: one write a spin, not one a notch.</summary>
    private const float ZoomKeepSeconds = 0.4f;

    // The zoom the player chose (the wheel, or 1 by the straight view) and the one the store holds.
    private float keptZoom = 1f, storedZoom = 1f;
    private float zoomChosenAt = float.NegativeInfinity;

    // the pointer gesture as this view sees it
    private bool pressed;
    private float pressAt;
    private float pressTravel;
    private string? pressCell;
    private float lastEmptyClickAt = float.NegativeInfinity;
    private Vector2 lastEmptyClickPoint;

    internal float Zoom => zoom;

    internal bool Turning => turning;

    /// <summary>Back to the starting view and zoom, smoothly: the R key, the button and a double-click on empty space.</summary>
    public void ResetView()
    {
        TurnTo(startRotation, 1f);
        ChooseZoom(1f);
    }

    /// <summary>The board's kept zoom, from the last match on this board or an earlier run.</summary>
    private void RestoreZoom()
    {
        keptZoom = storedZoom = Settings.GetFloat(ViewOptionReads.ZoomKey(board?.Kind ?? BoardKind.Plane), 1f);
        zoom = zoomFrom = zoomTo = float.IsFinite(keptZoom) ? ClampZoom(keptZoom) : 1f;
    }

    private void ChooseZoom(float z)
    {
        keptZoom = z;
        zoomChosenAt = Time.Time;
    }

    /// <summary>Writes the chosen zoom once the wheel has rested, or at once when the scene goes.</summary>
    private void KeepZoom(bool now)
    {
        if (keptZoom != storedZoom && board != null && (now || Time.Time - zoomChosenAt >= ZoomKeepSeconds))
        {
            storedZoom = keptZoom;
            Settings.SetFloat(ViewOptionReads.ZoomKey(board.Kind), keptZoom);
        }
    }

    /// <summary>Turns the cube so that a face (1 … 6) is square in front, upright as at the start for the front face.</summary>
    public void TurnToFace(int face)
    {
        if (match == null || board is not CubeBoard || MoveLog.FaceObject(match, face) is not { } faceObject)
        {
            return;
        }

        TurnTo(Quaternion.Normalize(startRotation * Quaternion.Inverse(faceObject.LocalRotation)), null);
    }

    /// <summary>Turns the cylinder upright with a column in front.</summary>
    public void TurnToColumn(int column)
    {
        if (board is not CylinderBoard cylinder)
        {
            return;
        }

        // Column x stands turned by −360/width·x from column 0, which stands on the far side.
        var degrees = -180f + 360f / cylinder.Width * column;
        TurnTo(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.DegToRad(degrees)) * startRotation, null);
    }

    /// <summary>With the replay of the computer's last move: a piece out of view is turned to first.</summary>
    public void ShowLastMove()
    {
        if (moves.LastSecond is { } last && !last.Piece.IsDestroyed && !InView(last.Cell))
        {
            TurnToShow(last.Cell);
        }
    }

    /// <summary>Turns the board until a cell faces the viewer.</summary>
    internal void TurnToShow(GameObject cell)
    {
        if (pivot == null)
        {
            return;
        }

        var n = match!.Outward(cell);
        var toCamera = ToCameraFromCentre();
        if (board is CylinderBoard)
        {
            // About the cylinder's own axis, keeping any tilt the player gave it.
            var axis = pivot.Up;
            var angle = AngleAbout(axis, n, toCamera);
            TurnTo(Quaternion.CreateFromAxisAngle(axis, angle) * pivot.Rotation, null);
            return;
        }

        // The cube ends with the cell's face square on and upright, as the corner map turns it: a
        // face left at a slant is hard to play on.
        for (var face = 1; face <= 6; face++)
        {
            if (MoveLog.FaceObject(match, face) is { } faceObject && ReferenceEquals(cell.Parent, faceObject))
            {
                TurnToFace(face);
                return;
            }
        }

        TurnTo(Quaternion.Normalize(FromTo(n, toCamera) * pivot.Rotation), null);
    }

    private void TurnTo(Quaternion target, float? zoomTarget)
    {
        if (pivot != null)
        {
            turnFrom = pivot.Rotation;
            turnTo = Quaternion.Normalize(target);
            turning = true;
        }

        if (zoomTarget is { } z)
        {
            zoomFrom = zoom;
            zoomTo = ClampZoom(z);
            zooming = true;
        }

        // Begun half a frame ago, so the frame that starts a turn already moves the board: a host
        // that draws only frames that change would otherwise see nothing move and stop drawing.
        turnStart = Time.Time - LeadSeconds;
    }

    private const float LeadSeconds = 1f / 120f;

    private void StepTurn()
    {
        if (!turning && !zooming)
        {
            return;
        }

        var t = Math.Clamp((Time.Time - turnStart) / TurnSeconds, 0f, 1f);
        var eased = t * t * (3 - 2 * t);
        if (turning && pivot != null)
        {
            pivot.Rotation = t >= 1f ? turnTo : Quaternion.Normalize(Quaternion.Slerp(turnFrom, turnTo, eased));
        }

        if (zooming)
        {
            zoom = zoomFrom + (zoomTo - zoomFrom) * eased;
        }

        if (t >= 1f)
        {
            turning = false;
            zooming = false;
        }
    }

    /// <summary>
    /// At 1280 × 720 the camera is as the board's builder placed it, the board filling
    /// <see cref="BoardShare"/> of the height. Another window keeps that share of its height where
    /// the width allows: beside the result box on the left (mirrored on the right, as the board is
    /// centred), or, in a window too narrow for that, across the width with the result moved above.
    /// </summary>
    private void FitCamera()
    {
        if (cam == null)
        {
            return;
        }

        var size = Engine.ScreenSize;
        LayOutResult(size);
        var widen = size.Y > 0 ? MathF.Max(1f, BoardShare * size.Y / WidthForBoard(size)) : 1f;
        // A window made smaller brings the controls closer: the plane comes no nearer than its area allows.
        var z = Unturned ? MathF.Min(zoom, PlaneZoomLimit()) : zoom;
        var half = MathF.Atan(MathF.Tan(MathUtil.DegToRad(30f)) * widen / z);
        cam.FieldOfView = 2f * half * (180f / MathF.PI);
    }

    /// <summary>The plane's share of the window's height at the builder's camera (14 cells seen from 22.4 away), and a margin.</summary>
    internal const float BoardShare = 0.56f;

    /// <summary>Narrower than this, the result shows above the board instead of beside it.</summary>
    internal const float UprightAspect = 1.25f;

    /// <summary>Where the result box ends on the left, in reference pixels (see the match scene).</summary>
    private const float ResultRight = 370f, ResultGap = 14f;

    private Vector2 laidOutFor;

    internal static bool Upright(Vector2 size) => size.Y > 0 && size.X / size.Y < UprightAspect;

    private static float WidthForBoard(Vector2 size)
    {
        if (Upright(size))
        {
            return size.X * 0.88f;
        }

        var side = (ResultRight + ResultGap) * Canvas.ScaleFor(size);
        return MathF.Max(1f, size.X - 2 * side);
    }

    /// <summary>In an upright window the result and the end menu go above and below the board, which then has the width.</summary>
    private void LayOutResult(Vector2 size)
    {
        if (size == laidOutFor)
        {
            return;
        }

        laidOutFor = size;
        var upright = Upright(size);
        var result = new Vector2(0f, 200f);
        foreach (var display in new[] { match!.gameOverButtonWin, match.gameOverButtonLose, match.gameOverButtonDraw })
        {
            Place(display?.Rect, upright, new(0.5f, 0f), result);
        }

        Place(match.replayButton?.GameObject.Parent?.GetComponent<UiRect>(), upright, new(0.5f, 1f), new(0f, -170f));

        // The messages beside the board go above it, under the top row of controls, left of Undo
        // and the hint, and above the result, which a comment stays over at a draw. The hold hint,
        // shown only in play, takes the result's place.
        var message = new Vector2(656f, 64f);
        Place(match.ai_canvas?.GetComponent<UiRect>(), upright, new(0.5f, 0f), new(0f, 110f), message);
        Place((match as Singlemode)?.keptNote?.Rect, upright, new(0.5f, 0f), new(0f, 110f), message);
        Place(hint?.Rect, upright, new(0.5f, 0f), result, message);
    }

    private readonly Dictionary<UiRect, (Vector2 Anchor, Vector2 Position, Vector2 Size)> besideBoard = new();

    private void Place(UiRect? rect, bool upright, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        if (rect == null)
        {
            return;
        }

        if (!besideBoard.TryGetValue(rect, out var side))
        {
            side = (rect.Anchor, rect.Position, rect.Size);
            besideBoard[rect] = side;
        }

        (rect.Anchor, rect.Position, rect.Size) = upright ? (anchor, position, size ?? side.Size) : side;
    }

    private float ClampZoom(float z) => Math.Clamp(z, MinZoom, Unturned ? PlaneZoomLimit() : MaxZoom);

    /// <summary>The plane never turns, so it may come no closer than what keeps all of it in its area between the controls.</summary>
    internal float PlaneZoomLimit()
    {
        var size = Engine.ScreenSize;
        if (size.X <= 0 || size.Y <= 0)
        {
            return MaxPlaneZoom;
        }

        var widen = MathF.Max(1f, BoardShare * size.Y / WidthForBoard(size));
        var extent = BoardShare * size.Y / widen;
        return Math.Clamp(2f * ClearReach / extent, 1f, MaxPlaneZoom);
    }

    private void ReadKeys()
    {
        if (PromptOpen)
        {
            return;
        }

        // Presses are told by the key's edge, which also catches a second press that a window at
        // rest ran no frame between; holding a step key repeats it.
        if (Input.GetKeyDown("r"))
        {
            ResetView();
        }

        if (pivot == null)
        {
            return;
        }

        for (var k = 0; k < StepKeys.Length; k++)
        {
            var now = Time.Time;
            if (Input.GetKeyDown(StepKeys[k]))
            {
                keyNextRepeat[k] = now + KeyRepeatDelay;
                StepTurnBy(k);
            }
            else if (Input.GetKey(StepKeys[k]) && now >= keyNextRepeat[k])
            {
                keyNextRepeat[k] = now + KeyRepeatEvery;
                StepTurnBy(k);
            }
        }
    }

    /// <summary>W, A, S, D bring the part of the board above, to the left, below or to the right towards the viewer.</summary>
    private void StepTurnBy(int key)
    {
        var toward = key switch
        {
            0 => Vector3.UnitY,
            1 => -Vector3.UnitX,
            2 => -Vector3.UnitY,
            _ => Vector3.UnitX,
        };
        var toCamera = ToCameraFromCentre();
        var axis = Vector3.Normalize(Vector3.Cross(toward, toCamera));
        var step = Quaternion.CreateFromAxisAngle(axis, MathUtil.DegToRad(StepDegrees));

        // Steps pressed in a row add up: each goes on from where the last one is heading.
        var from = turning ? turnTo : pivot!.Rotation;
        TurnTo(Quaternion.Normalize(step * from), null);
    }

    private void ReadPointer()
    {
        var wheel = Input.ScrollDelta;
        if (wheel != 0 && !PromptOpen)
        {
            zooming = false;
            zoom = ClampZoom(zoom * MathF.Pow(1.1f, wheel));
            ChooseZoom(zoom);
        }

        if (Input.TouchCount == 0)
        {
            pressed = false;
            return;
        }

        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                pressed = true;
                pressAt = Time.Time;
                pressTravel = 0;
                pressCell = SelectableCellAt(touch.Position)?.Name;
                break;
            case TouchPhase.Moved:
                pressTravel += touch.DeltaPosition.Length();
                if (pivot != null && pressTravel >= ClickSlop && !match!.exitState && !match.isFlasing)
                {
                    // The player's drag turns the board now; a turn under way would fight it.
                    turning = false;
                }

                break;
            case TouchPhase.Ended when pressed:
                pressed = false;
                Released(touch.Position);
                break;
        }
    }

    private void Released(Vector2 point)
    {
        if (pressTravel >= ClickSlop || PromptOpen)
        {
            return;
        }

        var now = Time.Time;
        var onBoard = HitCell(point);
        if (onBoard == null && pressCell == null)
        {
            if (now - lastEmptyClickAt < DoubleClickSeconds && Vector2.Distance(point, lastEmptyClickPoint) < 24f)
            {
                lastEmptyClickAt = float.NegativeInfinity;
                ResetView();
            }
            else
            {
                lastEmptyClickAt = now;
                lastEmptyClickPoint = point;
            }

            return;
        }

        // A press held too long on a free cell places nothing; say why, once.
        if (pressCell != null && onBoard is { } cell && cell.Name == pressCell && cell.Layer == MatchController.layernum &&
            now - pressAt >= match!.TapLimit && match.TakesTaps)
        {
            ShowHoldHint();
        }
    }

    /// <summary>The new pieces of this frame: a reply out of view is turned to, or pointed at.</summary>
    private void FollowPlay(int added)
    {
        var list = moves.Moves;
        for (var k = list.Count - added; k < list.Count; k++)
        {
            var move = list[k];
            if (pivot == null || InView(move.Cell))
            {
                continue;
            }

            if (followReplies == FollowOff)
            {
                continue;
            }

            if (followReplies == FollowArrow)
            {
                arrowTarget = move;
            }
            else
            {
                TurnToShow(move.Cell);
            }
        }
    }

    /// <summary>At the end of a match every ring of the winning run comes into view, and the zoom lets the whole board show.</summary>
    private void FrameWinningRun()
    {
        arrowTarget = null;
        var zoomBack = zoom > 1f ? 1f : (float?)null;
        var rings = WinRings();
        if (pivot == null || rings.Count == 0)
        {
            if (zoomBack != null)
            {
                TurnTo(pivot?.Rotation ?? Quaternion.Identity, zoomBack);
            }

            return;
        }

        // Each face of the run counts once, however many of its rings lie there: a run over an edge
        // ends with both faces turned equally to the viewer.
        var faces = new List<Vector3>();
        foreach (var ring in rings)
        {
            var n = match!.Outward(ring);
            if (!faces.Exists(f => Vector3.Dot(f, n) > 0.9f))
            {
                faces.Add(n);
            }
        }

        var mean = Vector3.Zero;
        foreach (var f in faces)
        {
            mean += f;
        }

        var toCamera = ToCameraFromCentre();
        if (board is CylinderBoard)
        {
            // Upright, with the run's columns in front.
            var atStart = Vector3.Transform(mean, startRotation * Quaternion.Inverse(pivot.Rotation));
            var angle = AngleAbout(Vector3.UnitY, atStart, toCamera);
            TurnTo(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * startRotation, zoomBack);
            return;
        }

        if (mean.LengthSquared() < 1e-6f)
        {
            mean = match!.Outward(rings[0]);
        }

        TurnTo(Quaternion.Normalize(FromTo(mean, toCamera) * pivot.Rotation), zoomBack);
    }

    internal List<GameObject> WinRings()
    {
        var list = new List<GameObject>();
        var anchor = match!.gameOverCenter;
        if (anchor == null)
        {
            return list;
        }

        foreach (var child in anchor.Children)
        {
            if (!child.IsDestroyed && child.GetComponent<MeshRenderer>() is { Shape: MeshShape.Ring })
            {
                list.Add(child);
            }
        }

        return list;
    }

    /// <summary>The cell object under a screen point (bottom-left origin), if any.</summary>
    private GameObject? HitCell(Vector2 point)
    {
        if (cam == null)
        {
            return null;
        }

        if (BoardHidden(point))
        {
            return null;
        }

        var ray = cam.ScreenPointToRay(point, Engine.ScreenSize);
        var hit = CellPick.AsDrawn(Scene.Raycast(ray), ray);
        return hit is { } h && IsCell(h.GameObject) ? h.GameObject : null;
    }

    private GameObject? SelectableCellAt(Vector2 point) =>
        HitCell(point) is { Layer: MatchController.layernum } cell ? cell : null;

    private bool IsCell(GameObject go) => go.Name.StartsWith("playGround", StringComparison.Ordinal) && go.Root != go;
}
