/*
 * Projects corners of a box twice and demands the same pixel: once through the eye, target and
 * model matrix that RaylibSpace supplies for drawing, once through the engine camera's
 * WorldToScreenPoint. Cases feeds poses to the one theory, which builds a headless scene for each
 * of them. No window opens, so only the matrix arithmetic is under test.
 */
using System.Numerics;
using Fivefold.Desktop;
using Fivefold.Engine;

namespace Fivefold.Tests.Desktop;

/// <summary>What the window draws must land where the engine's hit test looks.</summary>
public sealed class RaylibSpaceTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Cases => new()
    {
        // camera position, camera Euler angles, object position, object Euler angles
        { new(6.5f, 6.5f, -22.4f), Vector3.Zero, Vector3.Zero, Vector3.Zero },
        { new(6.5f, 6.5f, -22.4f), Vector3.Zero, new(13, 0, 0), new(0, 0, 0) },
        { new(0, 6, -20), Vector3.Zero, new(0, 3, 3.78f), new(0, -120, 0) },
        { new(0, 0, -16.8f), new(10, -25, 5), new(-4, -3.5f, -3.5f), new(0, 90, 0) },
        { new(2, -3, -9), new(-30, 40, 0), new(1, 2, 3), new(35, 10, -60) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_drawn_vertex_projects_to_the_pixel_the_engine_computes(Vector3 camPos, Vector3 camEuler, Vector3 objPos, Vector3 objEuler)
    {
        var host = HeadlessHost.Create(new MemorySettingsStore());
        var camGo = host.Scene.CreateObject("cam");
        camGo.LocalPosition = camPos;
        camGo.LocalRotation = MathUtil.Euler(camEuler);
        var cam = camGo.AddComponent<Camera>();
        var parent = host.Scene.CreateObject("pivot");
        // The turned parent makes obj.WorldMatrix a product of two rotations, so nested objects
        // are covered too.
        parent.LocalRotation = MathUtil.Euler(0, 15, 0);
        var obj = host.Scene.CreateObject("obj", parent);
        obj.Position = objPos;
        obj.LocalRotation = MathUtil.Euler(objEuler);
        obj.LocalScale = new Vector3(0.9f, 0.9f, 0.2f);

        var (eye, target, up) = RaylibSpace.Camera(camGo.Position, camGo.Rotation);
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathUtil.DegToRad(cam.FieldOfView), Screen.X / Screen.Y, cam.NearClip, cam.FarClip);
        var model = Matrix4x4.Transpose(RaylibSpace.Model(obj.WorldMatrix)); // back to row vectors
        // Rotations keep the determinant at the scale's 0.9 × 0.9 × 0.2 = 0.162; mirroring a
        // single axis without its counterpart would make it negative and turn the triangles inside
        // out.
        Assert.True(model.GetDeterminant() > 0, "the mirror must keep the winding");

        foreach (var corner in new[] { new Vector3(0.5f, 0.5f, -0.5f), new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f) })
        {
            // The Raylib mesh vertex is the mirror of the scene's local point.
            var clip = Vector4.Transform(Vector4.Transform(new Vector4(RaylibSpace.Point(corner), 1), model), view * projection);
            // Dividing by W gives -1 to 1, which maps to 0 to 1280 across and 0 to 720 upwards:
            // clip (0, 0) lands on (640, 360). Y is not flipped, because the engine also counts
            // from the bottom.
            var drawn = new Vector2((clip.X / clip.W + 1) / 2 * Screen.X, (clip.Y / clip.W + 1) / 2 * Screen.Y);

            var expected = cam.WorldToScreenPoint(Vector3.Transform(corner, obj.WorldMatrix), Screen);
            // Behind the camera the division by W can still yield a plausible pixel, so such a
            // case would prove nothing.
            Assert.True(expected.Z > 0, "the case must be in front of the camera");
            Assert.True(Vector2.Distance(drawn, new Vector2(expected.X, expected.Y)) < 0.05f, $"drawn at {drawn}, engine says {expected}");
        }
    }
}
