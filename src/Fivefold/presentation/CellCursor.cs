using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The keyboard's cell cursor: a bright frame on one cell that the arrow keys move in the
/// direction they point on the screen, over the cylinder's seam and across the cube's edges.
/// The cylinder and the cube turn to keep the cursor's cell facing the player. Hidden until a
/// key asks for it, and again when the pointer presses on the board.
/// </summary>
public sealed class CellCursor : Behaviour
{
    /// <summary>How far the frame stands out of the cell's face.</summary>
    private const float Lift = 0.07f;

    private const float TurnSeconds = 0.3f;

    /// <summary>The cursor's cell may face this far away from the player (cosine) before the board turns.</summary>
    private const float CubeFacingLimit = 0.82f;

    private const float CylinderFacingLimit = 0.75f;

    public MatchController? match;

    /// <summary>The frame drawn on the cursor's cell; the scene builds it.</summary>
    public GameObject? marker;

    private bool turning;
    private float turnStart;
    private Quaternion turnFrom;
    private Quaternion turnTo;

    private IBoard? board;
    private MatchBoard boardOf;

    public CellRef? Cell { get; private set; }

    public bool Shown { get; private set; }

    /// <summary>Shows the cursor: where it was last, or on the cell nearest the middle of the view.</summary>
    public void Show()
    {
        if (match == null || !match.boardBuilt)
        {
            return;
        }

        Cell ??= StartCell();
        Shown = Cell != null;
        KeepInView();
        Place();
    }

    /// <summary>Moves the cursor to the neighbouring cell that lies most in <paramref name="screenDirection"/> (y up).</summary>
    public bool Move(Vector2 screenDirection)
    {
        if (match == null || Cell is not { } from || match.CellObject(from) is not { } fromCell || match.mainCamera is not { } camera)
        {
            return false;
        }

        var dir = Vector2.Normalize(screenDirection);
        var origin = Screen(camera, fromCell.Position);
        CellRef? best = null;
        var bestScore = 0.35f;
        foreach (var n in Board?.Neighbours(from) ?? [])
        {
            if (match.CellObject(n) is not { } cell)
            {
                continue;
            }

            var delta = Screen(camera, cell.Position) - origin;
            if (delta.LengthSquared() < 1e-6f)
            {
                continue;
            }

            var score = Vector2.Dot(Vector2.Normalize(delta), dir);
            if (score > bestScore)
            {
                (best, bestScore) = (n, score);
            }
        }

        if (best is not { } to)
        {
            return false;
        }

        Cell = to;
        KeepInView();
        Place();
        return true;
    }

    /// <summary>Plays the cursor's cell for the person; null when it is not theirs to play now.</summary>
    public MoveOutcome? Play() => match != null && Shown && Cell is { } cell ? match.PlayChosenCell(cell) : null;

    protected override void Update()
    {
        if (match == null)
        {
            return;
        }

        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase is TouchPhase.Began or TouchPhase.Moved)
        {
            // The pointer has taken over: its drags turn the board, its taps play.
            turning = false;
            if (Input.GetTouch(0).Phase == TouchPhase.Began)
            {
                Shown = false;
            }
        }

        if (turning && match.BoardPivot is { } pivot)
        {
            var t = Math.Clamp((Time.Time - turnStart) / TurnSeconds, 0f, 1f);
            var eased = t * t * (3f - 2f * t);
            pivot.Rotation = Quaternion.Slerp(turnFrom, turnTo, eased);
            turning = t < 1f;
        }

        Place();
    }

    /// <summary>Puts the frame on the cursor's cell, or hides it.</summary>
    private void Place()
    {
        if (marker == null || match == null)
        {
            return;
        }

        var cell = Shown && !match.gameOverState && Cell is { } c ? match.CellObject(c) : null;
        if (cell == null)
        {
            marker.SetActive(false);
            return;
        }

        marker.SetActive(true);
        marker.Rotation = cell.Rotation;
        marker.Position = cell.Position + Lift * match.Outward(cell);

        // A taken cell cannot be played: the frame dulls there, so Enter doing nothing is no surprise.
        var free = cell.Layer == MatchController.layernum;
        if (free != shownFree)
        {
            shownFree = free;
            foreach (var bar in marker.Children)
            {
                if (bar.GetComponent<MeshRenderer>() is { } r)
                {
                    r.Material.Color = free ? FreeColor : TakenColor;
                }
            }
        }
    }

    public static readonly Vector4 FreeColor = new(1f, 0.55f, 0f, 1f);

    public static readonly Vector4 TakenColor = new(0.42f, 0.24f, 0.06f, 1f);

    private bool shownFree = true;

    private CellRef? StartCell()
    {
        if (match == null)
        {
            return null;
        }

        if (Board is FlatBoard { Kind: BoardKind.Plane } plane)
        {
            return CellRef.Flat(plane.Width / 2 + plane.Width * (plane.Height / 2));
        }

        if (match.mainCamera is not { } camera)
        {
            return null;
        }

        // The cell nearest the middle of the view among those that face the player.
        var middle = Engine.ScreenSize / 2f;
        CellRef? best = null;
        var bestDistance = float.MaxValue;
        var cells = Board;
        for (var k = 0; k < (cells?.CellCount ?? 0); k++)
        {
            var r = cells!.CellAt(k);
            if (match.CellObject(r) is not { } cell || Facing(cell) < 0.5f)
            {
                continue;
            }

            var d = Vector2.DistanceSquared(Screen(camera, cell.Position), middle);
            if (d < bestDistance)
            {
                (best, bestDistance) = (r, d);
            }
        }

        return best;
    }

    /// <summary>The match's board: its cells and each cell's neighbours, over the cylinder's seam and the cube's edges.</summary>
    private IBoard? Board
    {
        get
        {
            var settings = MatchBoard.Of(match!);
            if (board == null || settings != boardOf)
            {
                (board, boardOf) = (Boards.TryOf(settings, out var b) ? b : null, settings);
            }

            return board;
        }
    }

    private Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world, Engine.ScreenSize);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The direction from the board towards the player.</summary>
    private Vector3 TowardsPlayer => match?.mainCamera is { } camera ? -camera.GameObject.Forward : -Vector3.UnitZ;

    /// <summary>How squarely a cell faces the player: 1 straight on, 0 edge on.</summary>
    private float Facing(GameObject cell) => Vector3.Dot(Vector3.Normalize(match!.Outward(cell)), TowardsPlayer);

    /// <summary>Turns the cylinder or the cube, smoothly, when the cursor's cell faces too far away.</summary>
    private void KeepInView()
    {
        var m = match!;
        // The plane has no pivot and never turns.
        if (Cell is not { } r || m.CellObject(r) is not { } cell || m.BoardPivot is not { } pivot)
        {
            return;
        }

        var current = turning ? turnTo : pivot.Rotation;
        var toPlayer = TowardsPlayer;

        // Judge the cell where the running turn will leave it.
        var settle = current * Quaternion.Inverse(pivot.Rotation);
        var n = Vector3.Normalize(Vector3.Transform(m.Outward(cell), settle));
        Quaternion delta;
        if (Board is CylinderBoard)
        {
            if (Vector3.Dot(n, toPlayer) >= CylinderFacingLimit)
            {
                return;
            }

            // About the cylinder's own axis only, so a tilt the player gave it stays.
            var axis = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, current));
            var a = Vector3.Normalize(n - axis * Vector3.Dot(n, axis));
            var b = Vector3.Normalize(toPlayer - axis * Vector3.Dot(toPlayer, axis));
            var angle = MathF.Atan2(Vector3.Dot(axis, Vector3.Cross(a, b)), Vector3.Dot(a, b));
            delta = Quaternion.CreateFromAxisAngle(axis, angle);
        }
        else
        {
            if (Vector3.Dot(n, toPlayer) >= CubeFacingLimit)
            {
                return;
            }

            delta = FromTo(n, toPlayer);

            // Square the face to the screen: its rows level, a quarter turn at most.
            var up = Vector3.Transform(Vector3.Transform(Vector3.UnitY, settle * cell.Rotation), delta);
            delta = Square(up, toPlayer) * delta;
        }

        turnFrom = pivot.Rotation;
        turnTo = Quaternion.Normalize(delta * current);
        turnStart = Time.Time;
        turning = true;
    }

    /// <summary>The turn about <paramref name="view"/> that brings <paramref name="up"/> onto the nearest of the screen's axes.</summary>
    private Quaternion Square(Vector3 up, Vector3 view)
    {
        var camera = match?.mainCamera?.GameObject;
        var screenUp = camera?.Up ?? Vector3.UnitY;
        var screenRight = camera?.Right ?? Vector3.UnitX;
        var phi = MathF.Atan2(Vector3.Dot(up, screenRight), Vector3.Dot(up, screenUp));
        var snapped = MathF.Round(phi / (MathF.PI / 2f)) * (MathF.PI / 2f);
        var best = Quaternion.Identity;
        var bestError = float.MaxValue;
        foreach (var angle in new[] { phi - snapped, snapped - phi })
        {
            var q = Quaternion.CreateFromAxisAngle(view, angle);
            var u = Vector3.Transform(up, q);
            var error = MathF.Abs(MathF.Atan2(Vector3.Dot(u, screenRight), Vector3.Dot(u, screenUp)) - snapped);
            if (error < bestError)
            {
                (best, bestError) = (q, error);
            }
        }

        return best;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.9999f)
        {
            return Quaternion.Identity;
        }

        var axis = d < -0.9999f ? Perpendicular(from) : Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    private static Vector3 Perpendicular(Vector3 v) =>
        Vector3.Normalize(Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
}
