using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

// What is drawn on the board itself: the cube's face tints and edges, the last-move dots, the hovered cell.
public sealed partial class BoardView
{
    /// <summary>The faint colour of each cube face, "side1" … "side6", shared by its tiles and its square on the map.</summary>
    internal static readonly Vector4[] FaceHues =
    [
        new(0.93f, 0.58f, 0.55f, 1f), // left: rose
        new(0.92f, 0.84f, 0.62f, 1f), // front: sand
        new(0.60f, 0.84f, 0.60f, 1f), // right: green
        new(0.76f, 0.68f, 0.92f, 1f), // back: lilac
        new(0.60f, 0.80f, 0.96f, 1f), // top: sky
        new(0.96f, 0.74f, 0.48f, 1f), // bottom: apricot
    ];

    internal static readonly Vector4 HoverColor = new(1f, 0.93f, 0.52f, 1f);
    internal static readonly Vector4 EdgeColor = new(0.97f, 0.80f, 0.36f, 1f);
    internal static readonly Vector4 FirstDotColor = new(1f, 0.80f, 0.22f, 1f);
    internal static readonly Vector4 SecondDotColor = new(1f, 1f, 1f, 1f);

    /// <summary>How far a tile's colour goes towards its face's hue.</summary>
    internal const float TintShare = 0.32f;

    private const float DotLift = 0.39f, DotSize = 0.3f;

    private GameObject? cubeEdges;
    private GameObject? firstDot, secondDot;
    private MoveRecord? firstDotOn, secondDotOn;
    private MeshRenderer? hovered;
    private Vector4 hoveredColor;
    private (Vector2, Quaternion, int, float, Vector2, bool, bool, bool) hoverKey;

    internal GameObject? FirstDot => firstDot;

    internal GameObject? SecondDot => secondDot;

    internal GameObject? HoveredCell => hovered?.GameObject;

    private void BuildCubeCues()
    {
        if (board is not CubeBoard || pivot == null)
        {
            return;
        }

        TintCubeFaces();

        // Along every edge, where lines go on to the next face, a strip on each face in the colour of
        // the face beyond: at the start the front face is framed by its four neighbours' colours, as
        // the map lays them out. The strips turn with the cube but stay outside its hierarchy, so the
        // board's own objects are as its builder made them.
        cubeEdges = Scene.CreateObject("cubeEdges");
        var h = match!.cubeArrWidth / 2f;
        var normals = new Vector3[7];
        for (var face = 1; face <= 6; face++)
        {
            var local = MoveLog.FaceObject(match, face)?.LocalRotation ?? Quaternion.Identity;
            var n = Vector3.Transform(-Vector3.UnitZ, local);
            normals[face] = new Vector3(MathF.Round(n.X), MathF.Round(n.Y), MathF.Round(n.Z));
        }

        for (var on = 1; on <= 6; on++)
        {
            for (var beyond = 1; beyond <= 6; beyond++)
            {
                var (n1, n2) = (normals[on], normals[beyond]);
                if (on == beyond || MathF.Abs(Vector3.Dot(n1, n2)) > 0.5f)
                {
                    continue;
                }

                const float width = 0.22f, thickness = 0.02f;
                var along = Vector3.Abs(Vector3.Cross(n1, n2));
                var centre = h * (n1 + n2) - n2 * (width / 2) + n1 * (0.05f + thickness / 2);
                var size = along * (2 * h) + Vector3.Abs(n2) * width + Vector3.Abs(n1) * thickness;
                EdgeStrip($"cubeEdge{on}to{beyond}", centre, size, EdgeHue(beyond));
            }
        }

        SyncCubeEdges();
    }

    /// <summary>Every tile of the cube goes a little towards its face's hue.</summary>
    private void TintCubeFaces()
    {
        if (board is not CubeBoard)
        {
            return;
        }

        for (var face = 1; face <= 6; face++)
        {
            foreach (var cell in match!.FaceCells(face)!)
            {
                if (cell?.GetComponent<MeshRenderer>() is { } r)
                {
                    r.Material.Color = Vector4.Lerp(r.Material.Color, FaceHues[face - 1], TintShare) with { W = r.Material.Color.W };
                }
            }
        }
    }

    /// <summary>A face's colour, a little deeper, for the strips that point to it.</summary>
    internal static Vector4 EdgeHue(int face)
    {
        var hue = FaceHues[face - 1];
        return new Vector4(hue.X * 0.95f, hue.Y * 0.95f, hue.Z * 0.95f, 1f);
    }

    private void EdgeStrip(string name, Vector3 at, Vector3 size, Vector4 color)
    {
        var strip = Scene.CreateObject(name, cubeEdges);
        strip.LocalPosition = at;
        var r = strip.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Cube;
        r.Size = size;
        r.Material = new Material(color);
    }

    private void SyncCubeEdges()
    {
        if (cubeEdges != null && pivot != null)
        {
            cubeEdges.Position = pivot.Position;
            cubeEdges.Rotation = pivot.Rotation;
        }
    }

    private void BuildDots()
    {
        firstDot = Dot("lastMoveFirst", FirstDotColor);
        secondDot = Dot("lastMoveSecond", SecondDotColor);
    }

    private GameObject Dot(string name, Vector4 color)
    {
        var dot = Scene.CreateObject(name);
        var r = dot.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Disc;
        r.Size = new Vector3(DotSize, DotSize, 1f);
        r.Material = new Material(color);
        dot.SetActive(false);
        return dot;
    }

    /// <summary>A dot on the front of the newest piece of each side; with move numbers shown, the numbers mark them instead.</summary>
    private void UpdateLastMoveDots()
    {
        var shown = markLastMoves && !showCoordinates;
        PlaceDot(firstDot, shown ? moves.LastFirst : null, ref firstDotOn);
        PlaceDot(secondDot, shown ? moves.LastSecond : null, ref secondDotOn);
    }

    private void PlaceDot(GameObject? dot, MoveRecord? move, ref MoveRecord? on)
    {
        if (dot == null || ReferenceEquals(move, on))
        {
            return;
        }

        on = move;
        if (move == null || move.Piece.IsDestroyed)
        {
            dot.SetParent(null);
            dot.SetActive(false);
            return;
        }

        dot.SetParent(null);
        dot.Position = move.Piece.Position + DotLift * match!.Outward(move.Cell);
        dot.Rotation = move.Cell.Rotation;
        dot.SetParent(move.Piece, worldPositionStays: true);
        dot.SetActive(true);
    }

    /// <summary>The free cell under the pointer lights up while a tap there would place a piece.</summary>
    private void UpdateHover()
    {
        // The hit test and the walk over the controls are the view's costliest work: skip them
        // while nothing that decides the lit cell has changed.
        var key = (Input.PointerPosition, pivot?.Rotation ?? Quaternion.Identity, match!.stepCounter, zoom, Engine.ScreenSize,
            PromptOpen, match.TakesTaps, pressed && pressTravel >= ClickSlop);
        if (key == hoverKey)
        {
            return;
        }

        hoverKey = key;
        MeshRenderer? target = null;
        if (match.TakesTaps && !PromptOpen && cam != null && !(pressed && pressTravel >= ClickSlop))
        {
            var size = Engine.ScreenSize;
            var p = Input.PointerPosition;
            var inside = p.X >= 0 && p.Y >= 0 && p.X < size.X && p.Y < size.Y;
            if (inside && Engine.UiHit(new Vector2(p.X, size.Y - p.Y)) == null && SelectableCellAt(p) is { } cell)
            {
                target = cell.GetComponent<MeshRenderer>();
            }
        }

        if (ReferenceEquals(target, hovered))
        {
            return;
        }

        if (hovered != null)
        {
            hovered.Material.Color = hoveredColor;
        }

        hovered = target;
        if (target != null)
        {
            hoveredColor = target.Material.Color;
            target.Material.Color = HoverColor;
        }
    }
}
