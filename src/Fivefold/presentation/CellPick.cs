using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// Which cell a pointer's ray reaches, as the picture shows it. A cell's collider is a little
/// larger than its tile, so that a click in the gap between tiles still lands on a cell; but
/// where a turned board curves away from the viewer, the rim of a nearer cell's collider lies
/// over the visible part of the next tile. A collider hit on a board that turns is therefore
/// checked against the tiles and the core as they are drawn: the cell whose tile the ray meets
/// first is the one reached; a ray through a gap keeps the collider's cell, and one that meets
/// the core before any collider reaches nothing, as the core hides what lies behind. Pieces stay
/// out of it: a click on a piece reaches the collider behind it, as it always has.
/// </summary>
internal static class CellPick
{
    public static RaycastHit? AsDrawn(RaycastHit? hit, Ray ray)
    {
        if (hit is not { } h || h.GameObject.Parent == null)
        {
            return hit;
        }

        var nearest = float.PositiveInfinity;
        GameObject? shown = null;
        Walk(h.GameObject.Root, null, ray, ref nearest, ref shown);
        if (shown == null)
        {
            return hit;
        }

        if (!IsCell(shown))
        {
            // The core: a gap's collider in front of it keeps its cell; one behind it is hidden.
            return h.Distance <= nearest ? hit : null;
        }

        return ReferenceEquals(shown, h.GameObject) ? hit : new RaycastHit(shown, nearest, ray.Origin + ray.Direction * nearest);
    }

    private static bool IsCell(GameObject go) => go.GetComponent<BoxCollider>() is { Enabled: true };

    /// <summary>The nearest drawn tile or core under a board's object.</summary>
    private static void Walk(GameObject o, GameObject? cell, Ray ray, ref float nearest, ref GameObject? shown)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        if (cell == null && IsCell(o))
        {
            cell = o;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer { Visible: true } r || r.Material.Color.W <= 0)
            {
                continue;
            }

            // Only the tiles and the solid cores.
            var counts = r.Occludes || (cell != null && ReferenceEquals(o, cell) && r.Shape is MeshShape.Cube);
            if (!counts)
            {
                continue;
            }

            var model = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * o.WorldMatrix;
            if (!Matrix4x4.Invert(model, out var toLocal))
            {
                continue;
            }

            var origin = Vector3.Transform(ray.Origin, toLocal);
            var direction = Vector3.TransformNormal(ray.Direction, toLocal);
            var t = r.Shape switch
            {
                MeshShape.Cube => UnitBox(origin, direction),
                MeshShape.Cylinder => UnitCylinder(origin, direction),
                _ => float.PositiveInfinity,
            };
            if (t < nearest)
            {
                nearest = t;
                shown = r.Occludes ? o : cell;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], cell, ray, ref nearest, ref shown);
        }
    }

    // The ray's parameter is the same in the shape's own space as in the world, since the direction is carried along unnormalised.

    /// <summary>Where a ray first enters the unit cube about the origin, or infinity.</summary>
    internal static float UnitBox(Vector3 o, Vector3 d)
    {
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        for (var a = 0; a < 3; a++)
        {
            var (oa, da) = (o[a], d[a]);
            if (MathF.Abs(da) < 1e-9f)
            {
                if (MathF.Abs(oa) > 0.5f)
                {
                    return float.PositiveInfinity;
                }

                continue;
            }

            var t0 = (-0.5f - oa) / da;
            var t1 = (0.5f - oa) / da;
            near = MathF.Max(near, MathF.Min(t0, t1));
            far = MathF.Min(far, MathF.Max(t0, t1));
        }

        return near <= far && near > 0 ? near : float.PositiveInfinity;
    }

    /// <summary>A cylinder of radius 0.5 about y from y = −0.5 to 0.5, as the renderer centres its mesh.</summary>
    internal static float UnitCylinder(Vector3 o, Vector3 d)
    {
        var best = float.PositiveInfinity;
        var a = d.X * d.X + d.Z * d.Z;
        var b = 2 * (o.X * d.X + o.Z * d.Z);
        var c = o.X * o.X + o.Z * o.Z - 0.25f;
        var disc = b * b - 4 * a * c;
        if (a > 1e-9f && disc >= 0)
        {
            var t = (-b - MathF.Sqrt(disc)) / (2 * a);
            if (t > 0 && MathF.Abs(o.Y + t * d.Y) <= 0.5f)
            {
                best = t;
            }
        }

        if (MathF.Abs(d.Y) > 1e-9f)
        {
            for (var cap = -0.5f; cap <= 0.5f; cap += 1f)
            {
                var t = (cap - o.Y) / d.Y;
                var p = o + t * d;
                if (t > 0 && t < best && p.X * p.X + p.Z * p.Z <= 0.25f)
                {
                    best = t;
                }
            }
        }

        return best;
    }
}
