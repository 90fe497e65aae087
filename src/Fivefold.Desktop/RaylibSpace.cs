using System.Numerics;

namespace Fivefold.Desktop;

/// <summary>
/// The scene is left-handed (x right, y up, z away from the camera); Raylib is right-handed.
/// Mirroring z on both sides of a transform keeps its determinant, so triangle winding and
/// back-face culling stay right.
/// </summary>
internal static class RaylibSpace
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 scene) => new(scene.X, scene.Y, -scene.Z);

    /// <summary>A scene model matrix (row vectors) as Raylib expects it: mirrored, then transposed once.</summary>
    public static Matrix4x4 Model(in Matrix4x4 sceneModel) => Matrix4x4.Transpose(MirrorZ * sceneModel * MirrorZ);

    /// <summary>The Raylib camera position, target and up for a scene camera's world transform.</summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) Camera(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var p = Point(position);
        return (p, p + Point(forward), Point(up));
    }
}
