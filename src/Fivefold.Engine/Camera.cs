using System.Numerics;

namespace Fivefold.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

public readonly record struct RaycastHit(GameObject GameObject, float Distance, Vector3 Point)
{
    public GameObject? Parent => GameObject.Parent;

    public GameObject Root => GameObject.Root;
}

public static class MathUtil
{
    public static float DegToRad(float degrees) => degrees * (MathF.PI / 180f);

    /// <summary>Euler angles in degrees, applied z first, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(DegToRad(degrees.Y), DegToRad(degrees.X), DegToRad(degrees.Z));

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));
}

/// <summary>
/// Perspective camera looking along its own +z. Screen points are in pixels with the
/// origin at the bottom-left, y up.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Clear colour as RGBA 0..1.</summary>
    public Vector4 Background { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public Ray ScreenPointToRay(Vector2 screen, Vector2 viewport)
    {
        var (dir, _) = CameraSpaceDirection(screen, viewport);
        var world = Vector3.Normalize(Vector3.Transform(dir, GameObject.Rotation));
        return new Ray(GameObject.Position, world);
    }

    /// <summary>Projects a world point to the screen; z of the result is the depth along the view (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 viewport)
    {
        var local = Vector3.Transform(world - GameObject.Position, Quaternion.Inverse(GameObject.Rotation));
        var tan = MathF.Tan(MathUtil.DegToRad(FieldOfView) / 2f);
        var aspect = viewport.X / viewport.Y;
        var ndcX = local.X / (local.Z * tan * aspect);
        var ndcY = local.Y / (local.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * viewport.X, (ndcY + 1f) * 0.5f * viewport.Y, local.Z);
    }

    private (Vector3 Dir, float Tan) CameraSpaceDirection(Vector2 screen, Vector2 viewport)
    {
        var tan = MathF.Tan(MathUtil.DegToRad(FieldOfView) / 2f);
        var aspect = viewport.X / viewport.Y;
        var ndcX = screen.X / viewport.X * 2f - 1f;
        var ndcY = screen.Y / viewport.Y * 2f - 1f;
        return (new Vector3(ndcX * tan * aspect, ndcY * tan, 1f), tan);
    }
}

public static class Physics
{
    /// <summary>Ray against an oriented box (the collider in its object's world transform, scale included).</summary>
    public static bool IntersectBox(Ray ray, BoxCollider box, out float distance)
    {
        distance = 0;
        if (!Matrix4x4.Invert(box.GameObject.WorldMatrix, out var inv))
        {
            return false;
        }

        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = box.Center - box.Size / 2f;
        var max = box.Center + box.Size / 2f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx)
                {
                    return false;
                }

                continue;
            }

            var t1 = (mn - oa) / da;
            var t2 = (mx - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        if (tMax < 0)
        {
            return false;
        }

        // The local parameter t is the same along the world ray (affine map); convert to world distance.
        var t = tMin >= 0 ? tMin : tMax;
        var localHit = o + d * t;
        var worldHit = Vector3.Transform(localHit, box.GameObject.WorldMatrix);
        distance = Vector3.Distance(ray.Origin, worldHit);
        return true;
    }
}
