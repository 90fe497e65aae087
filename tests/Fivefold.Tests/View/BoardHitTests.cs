/*
 * Compares two answers for one screen point: the solid nearest along the camera ray, worked out
 * here from the drawn meshes, and the object that a pointer ray or a tap reaches in the scene.
 * Drawn collects the visible solids with their inverse model matrices, and Nearest intersects a
 * ray with each of them. The first test sweeps a grid of points over several boards, zooms and
 * turns; the second taps one point where collider and picture disagree and checks the recorded
 * move. The matrices are a snapshot, so the view must settle before Drawn runs.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Tests.View;

/// <summary>What the pointer reaches is what the picture shows under it: the tiles and cores as drawn, on empty boards.</summary>
public class BoardHitTests
{
    public static TheoryData<BoardPreset, float, string> Views => new()
    {
        { BoardPreset.Plane, 1f, "" },
        { BoardPreset.Plane, 1.6f, "" },
        { BoardPreset.Cylinder, 1f, "" },
        { BoardPreset.Cylinder, 2f, "" },
        { BoardPreset.Cylinder, 0.7f, "ws" },
        { BoardPreset.Cube, 1f, "" },
        { BoardPreset.Cube, 1f, "d" },
        { BoardPreset.Cube, 2f, "dw" },
        { BoardPreset.Cube, 0.7f, "sa" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_click_on_any_visible_part_of_a_cell_reaches_that_cell(BoardPreset preset, float zoom, string steps)
    {
        var v = ViewFixture.Start(preset, ai: 0);
        v.Settle();
        // Each character is one key press, in order: "dw" presses d, then w, and an empty string
        // leaves the board unturned.
        foreach (var key in steps)
        {
            v.PressKey(key.ToString());
        }

        // Solves 1.1^n = zoom for the scroll amount n: zoom 1 gives 0, 2 gives about 7.27 and 0.7
        // about -3.74.
        v.Host.Scroll(MathF.Log(zoom) / MathF.Log(1.1f));
        v.Settle();

        // Misses are gathered over the whole sweep, so a failure shows their count and the first
        // 20 instead of stopping at one point.
        var wrong = new List<string>();
        var size = v.Host.Engine.ScreenSize;
        var cam = v.F.Scene.MainCamera!;
        var drawn = Drawn(v.F.Scene);
        for (var y = 4f; y < size.Y; y += 8f)
        {
            for (var x = 4f; x < size.X; x += 8f)
            {
                var point = new Vector2(x, y);
                var ray = cam.ScreenPointToRay(point, size);
                var seen = Nearest(drawn, ray);
                // Null when the nearest solid is not a cell; such points are not checked.
                var shows = seen is { } s && IsCell(s) ? s : null;
                var hit = CellPick.AsDrawn(v.F.Scene.Raycast(ray), ray)?.GameObject;
                var reaches = hit != null && IsCell(hit) ? hit : null;

                // Between the tiles (the core, the edge cues, nothing) a click may reach a cell beside: the colliders cover the gaps.
                if (shows != null && !ReferenceEquals(shows, reaches))
                {
                    wrong.Add($"({x}, {y}) shows {seen?.Name ?? "nothing"}, reaches {hit?.Name ?? "nothing"}");
                }
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} points:\n" + string.Join("\n", wrong.Take(20)));
    }

    [Fact]
    public void A_click_on_a_sliver_of_the_cylinder_plays_that_cell()
    {
        var v = ViewFixture.Start(BoardPreset.Cylinder, ai: 0);
        v.Settle();
        var cam = v.F.Scene.MainCamera!;
        var size = v.Host.Engine.ScreenSize;
        var drawn = Drawn(v.F.Scene);

        // A point on a tile turned far from the viewer, where the next tile's collider rim lies over it.
        (Vector2 Point, GameObject Cell)? sliver = null;
        for (var x = 4f; x < size.X / 2 && sliver == null; x += 2f)
        {
            var point = new Vector2(x, size.Y / 2);
            var ray = cam.ScreenPointToRay(point, size);
            // The plain raycast is used here, without CellPick.AsDrawn, because the search needs a
            // point where the collider hit differs from the drawn tile.
            if (Nearest(drawn, ray) is { } shown && IsCell(shown) && v.F.Scene.Raycast(ray)?.GameObject is { } rim && rim != shown)
            {
                sliver = (point, shown);
            }
        }

        Assert.NotNull(sliver);
        var before = v.View.Moves.Moves.Count;
        v.Host.Tap(sliver.Value.Point);
        v.Host.Step();
        Assert.Equal(before + 1, v.View.Moves.Moves.Count);
        Assert.Same(sliver.Value.Cell, v.View.Moves.Moves[^1].Cell);
    }

    /// <summary>
    /// The name prefix alone is not enough: an object that is its own root is rejected even if its
    /// name matches.
    /// </summary>
    private static bool IsCell(GameObject go) => go.Name.StartsWith("playGround", StringComparison.Ordinal) && go.Root != go;

    /// <summary>Every drawn solid as the renderer draws it: its shape's unit solid under the model matrix.</summary>
    private static List<(GameObject Owner, MeshShape Shape, Matrix4x4 ToLocal)> Drawn(Scene scene)
    {
        var list = new List<(GameObject, MeshShape, Matrix4x4)>();
        foreach (var root in scene.Roots)
        {
            root.Walk(o =>
            {
                if (!o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { Visible: true } r || r.Material.Color.W <= 0 ||
                    r.Shape is MeshShape.Ring or MeshShape.Disc)
                {
                    return;
                }

                // Row-vector order: size first, then the offset, then the object's world
                // transform. Swapping the first two would scale the offset as well.
                var model = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * o.WorldMatrix;
                Matrix4x4.Invert(model, out var toLocal);

                // A piece shows over its cell and a click on it reaches the cell.
                var owner = r.Shape == MeshShape.Sphere && o.Parent != null ? o.Parent : o;
                list.Add((owner, r.Shape, toLocal));
            });
        }

        return list;
    }

    /// <summary>
    /// Returns null when the ray meets nothing, since an infinite distance is never below bestT; on
    /// a tie the earlier entry stays.
    /// </summary>
    private static GameObject? Nearest(List<(GameObject Owner, MeshShape Shape, Matrix4x4 ToLocal)> drawn, Ray ray)
    {
        GameObject? best = null;
        var bestT = float.PositiveInfinity;
        foreach (var (owner, shape, toLocal) in drawn)
        {
            var o = Vector3.Transform(ray.Origin, toLocal);
            // The direction is not normalised after the transform, so t keeps its world-ray scale
            // and distances to differently sized solids can be compared.
            var d = Vector3.TransformNormal(ray.Direction, toLocal);
            var t = shape switch
            {
                MeshShape.Cube => CellPick.UnitBox(o, d),
                MeshShape.Cylinder => CellPick.UnitCylinder(o, d),
                MeshShape.Sphere => UnitSphere(o, d),
                _ => float.PositiveInfinity,
            };
            if (t < bestT)
            {
                (best, bestT) = (owner, t);
            }
        }

        return best;
    }

    /// <summary>
    /// Solves |o + t·d|² = 0.25, a sphere of radius 0.5, for the nearer root. From o = (0,0,-2)
    /// along d = (0,0,1): a = 1, b = -4, c = 3.75, disc = 1, t = 1.5. A ray starting inside gets a
    /// negative root and counts as a miss.
    /// </summary>
    private static float UnitSphere(Vector3 o, Vector3 d)
    {
        var a = Vector3.Dot(d, d);
        var b = 2 * Vector3.Dot(o, d);
        var c = Vector3.Dot(o, o) - 0.25f;
        var disc = b * b - 4 * a * c;
        if (disc < 0)
        {
            return float.PositiveInfinity;
        }

        var t = (-b - MathF.Sqrt(disc)) / (2 * a);
        return t > 0 ? t : float.PositiveInfinity;
    }
}
