/*
 * Checks that a ray cast from a screen point through a camera finds the right box collider. Board
 * builds a fresh headless host for each test case, with one camera and a 5×5 grid of cells under a
 * single "pivot" object. The tests then cast rays through that scene and compare the object hit,
 * its root and parent, or the distance. Several tests edit the scene between casts, so each
 * assertion depends on the edits above it.
 */
using System.Numerics;
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The camera is created inside the scene callback and carried out through a captured local, so
    /// Host has to run the callback before it returns or the caller would get null.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera) Board(Vector3 cameraPosition, Vector3 cameraEuler)
    {
        Camera cam = null!;
        var host = Host(scene =>
        {
            var camObject = scene.CreateObject("Main Camera");
            camObject.Position = cameraPosition;
            camObject.Rotation = MathUtil.Euler(cameraEuler);
            cam = camObject.AddComponent<Camera>();

            var pivot = scene.CreateObject("pivot");
            for (var x = -2; x <= 2; x++)
            {
                for (var y = -2; y <= 2; y++)
                {
                    var cell = scene.CreateObject($"cell{x},{y}", pivot);
                    cell.LocalPosition = new Vector3(x, y, 0);
                    // Cells stand 1 apart but are 0.9 wide, so neighbours never overlap and a ray
                    // through a centre has one right answer. The depth of 0.2 puts the front face
                    // at z = -0.1.
                    cell.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.9f, 0.2f);
                }
            }
        });
        return (host, cam);
    }

    [Theory]
    [InlineData(0, 0, -22.4f, 0, 0, 0)]
    [InlineData(3, -4, -10, 0, 0, 0)]
    [InlineData(0, 8, -8, 45, 0, 0)] // above, looking down at 45°
    [InlineData(-10, 0, 0, 0, 90, 0)] // from the left, turned to look along +x
    public void A_screen_point_through_the_camera_hits_the_cell_drawn_there(float px, float py, float pz, float ex, float ey, float ez)
    {
        var (host, cam) = Board(new Vector3(px, py, pz), new Vector3(ex, ey, ez));
        // The board lies in the plane z = 0, so a camera on the x axis would see it edge on.
        // Turning the pivot carries all its cells along.
        if (ey == 90)
        {
            // Face the board to the camera for the side view.
            host.Scene.Find("pivot")!.Rotation = MathUtil.Euler(0, 90, 0);
        }

        foreach (var name in new[] { "cell0,0", "cell-2,-2", "cell2,1", "cell-1,2" })
        {
            // A round trip: the target's position is projected to the screen, and the ray cast
            // back through that point must meet the same object.
            var target = host.Scene.Find(name)!;
            var hit = host.Scene.Raycast(cam, host.ScreenPointOf(target));
            Assert.NotNull(hit);
            Assert.Same(target, hit.Value.GameObject);
            Assert.Equal("pivot", hit.Value.Root.Name);
            Assert.Equal("pivot", hit.Value.Parent!.Name);
        }
    }

    [Fact]
    public void The_nearest_enabled_collider_of_an_active_object_wins()
    {
        var (host, cam) = Board(new Vector3(0, 0, -10), Vector3.Zero);
        var scene = host.Scene;
        var front = scene.CreateObject("front");
        front.Position = new Vector3(0, 0, -3);
        var frontBox = front.AddComponent<BoxCollider>();
        var centre = new Vector2(640, 360);

        Assert.Equal("front", scene.Raycast(cam, centre)!.Value.GameObject.Name);
        // The box reaches half a unit before its centre, so its front face is at z = -3.5, which
        // is 6.5 from the camera at z = -10.
        Assert.Equal(6.5f, scene.Raycast(cam, centre)!.Value.Distance, 3);

        frontBox.Enabled = false;
        Assert.Equal("cell0,0", scene.Raycast(cam, centre)!.Value.GameObject.Name);
        frontBox.Enabled = true;
        front.SetActive(false);
        Assert.Equal("cell0,0", scene.Raycast(cam, centre)!.Value.GameObject.Name);
        front.SetActive(true);
        front.Layer = 3;
        // The mask has each bit set but bit 3, so the ray passes through "front" on layer 3 and
        // reaches the cell's face at z = -0.1, a distance of 9.9.
        Assert.Equal("cell0,0", scene.Raycast(cam, centre, layerMask: ~(1 << 3))!.Value.GameObject.Name);
        Assert.Equal(9.9f, scene.Raycast(cam, centre, layerMask: ~(1 << 3))!.Value.Distance, 3);

        Assert.Null(scene.Raycast(cam, new Vector2(0, 0)));        // past the board's corner
        // No mask is given here, so "front" counts again, but even its face at 6.5 lies beyond the
        // limit of 5.
        Assert.Null(scene.Raycast(cam, centre, maxDistance: 5f));  // too far

        var behind = scene.CreateObject("behind");
        behind.Position = new Vector3(0, 0, -50);
        behind.AddComponent<BoxCollider>().Size = new Vector3(10);
        scene.Destroy(front);
        Assert.Equal("cell0,0", scene.Raycast(cam, centre)!.Value.GameObject.Name); // behind the camera: never hit
    }

    [Fact]
    public void Scaled_and_turned_colliders_are_hit_in_their_world_shape()
    {
        var (host, cam) = Board(new Vector3(0, 0, -10), Vector3.Zero);
        var scene = host.Scene;
        // The cells cover the same part of the view as the bar, so they must be out of the way or
        // they would answer for it.
        scene.Find("pivot")!.SetActive(false);
        var bar = scene.CreateObject("bar");
        bar.LocalScale = new Vector3(6, 1, 1);
        bar.AddComponent<BoxCollider>();
        var atX = (Vector3 p) => new Vector2(cam.WorldToScreenPoint(p, host.Engine.ScreenSize).X, cam.WorldToScreenPoint(p, host.Engine.ScreenSize).Y);

        // Scaled by 6, the bar runs from x = -3 to 3, so 2.8 is inside; without the scale it would
        // end at 0.5. After the quarter turn the same holds along y.
        Assert.NotNull(scene.Raycast(cam, atX(new Vector3(2.8f, 0, 0))));
        bar.Rotation = MathUtil.Euler(0, 0, 90); // now tall instead of wide
        Assert.Null(scene.Raycast(cam, atX(new Vector3(2.8f, 0, 0))));
        Assert.NotNull(scene.Raycast(cam, atX(new Vector3(0, 2.8f, 0))));
    }
}
