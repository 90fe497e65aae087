/*
 * Checks the position, rotation and scale of objects in a hierarchy, and how they hold when an
 * object is moved, turned or given another parent. Expected values are mostly quarter turns that
 * can be followed by hand, compared within a tolerance through Near and SameTurn. The last test
 * instead makes random edits and compares the reported world positions with those that Fresh works
 * out from local values alone. IsAncestor keeps these edits from asking for a cycle.
 */
using System.Numerics;
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// The rows go from a parent that changes nothing, through one that is moved and turned, to one
    /// that is scaled as well. Scales are uniform because an uneven scale above a turned child
    /// would shear it, and no position, rotation and scale could express that exactly.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> Parents => new()
    {
        // parent position, parent Euler, parent uniform scale, child world position, child Euler
        { Vector3.Zero, Vector3.Zero, 1f, new Vector3(1, 2, 3), Vector3.Zero },
        { new Vector3(5, -1, 2), new Vector3(0, 90, 0), 1f, new Vector3(1, 2, 3), new Vector3(10, 20, 30) },
        { new Vector3(-3, 4, 0), new Vector3(30, 45, 60), 2f, new Vector3(0, 0, -50), new Vector3(0, 0, 90) },
    };

    /// <summary>
    /// Attaches the child with its world transform kept, detaches it, then attaches it again with
    /// the local one kept. The roots list is checked on the way, since an object belongs there just
    /// while it has no parent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParent_keeps_the_world_transform_when_asked_and_the_local_one_otherwise(
        Vector3 parentPos, Vector3 parentEuler, float parentScale, Vector3 childPos, Vector3 childEuler)
    {
        var scene = EmptyScene();
        var parent = scene.CreateObject("parent");
        parent.Position = parentPos;
        parent.Rotation = MathUtil.Euler(parentEuler);
        parent.LocalScale = new Vector3(parentScale);
        var child = scene.CreateObject("child");
        child.Position = childPos;
        child.Rotation = MathUtil.Euler(childEuler);

        child.SetParent(parent);
        Near(childPos, child.Position);
        SameTurn(MathUtil.Euler(childEuler), child.Rotation);
        // Under the parent of scale 2 the child's local scale has to become 0.5 for its world
        // scale to stay 1.
        Near(Vector3.One, child.LossyScale);
        Assert.Same(parent, child.Parent);
        Assert.DoesNotContain(child, scene.Roots);

        child.SetParent(null);
        Near(childPos, child.Position);
        SameTurn(MathUtil.Euler(childEuler), child.Rotation);
        Assert.Contains(child, scene.Roots);

        // Without a parent, local and world position are the same, so this is also the child's
        // last world position.
        var local = child.LocalPosition;
        child.SetParent(parent, worldPositionStays: false);
        Assert.Equal(local, child.LocalPosition);
        // With the local position kept, the world position becomes that same offset seen through
        // the parent's matrix.
        Near(Vector3.Transform(local, parent.WorldMatrix), child.Position);
    }

    /// <summary>
    /// Here b is a child of a, so putting a under b would close a loop, and any walk up the parents
    /// would never end. Mixing is refused both ways: a template under a live object, and a live
    /// object under a template.
    /// </summary>
    [Fact]
    public void SetParent_refuses_cycles_and_template_mixing()
    {
        var scene = EmptyScene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        var template = Scene.CreateTemplate("t");
        Assert.Throws<InvalidOperationException>(() => template.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => scene.CreateObject("c", template));
    }

    [Fact]
    public void RotateAround_turns_about_a_world_axis_whatever_the_current_turn()
    {
        var scene = EmptyScene();
        var parent = scene.CreateObject("p");
        // The tilted parent makes a turn about the parent's axes differ from one about the
        // world's, so a mix-up of the two would show.
        parent.Rotation = MathUtil.Euler(0, 0, 45);
        var o = scene.CreateObject("o", parent);
        o.Rotation = MathUtil.Euler(0, 90, 0); // world forward now +x, up +y
        var before = o.Position;

        o.RotateAround(Vector3.UnitX, 90);

        Near(Vector3.UnitX, o.Forward); // the axis itself does not move
        Near(Vector3.UnitZ, o.Up);      // world up turned about world x
        Near(before, o.Position);       // turns in place

        // Forward goes from +x to +z. Right was +y, the cross product of up (+z) and forward (+x),
        // which is the axis itself.
        o.RotateAround(new Vector3(0, 2, 0), -90); // axis length does not matter
        Near(Vector3.UnitZ, o.Forward);
        Near(Vector3.UnitY, o.Right); // lies on the axis, so it stays
    }

    [Theory]
    [InlineData(1, 0, 0, 1, 0, 0)] // z then x then y carries x → y → z → x
    [InlineData(0, 1, 0, 0, 0, 1)] // y → −x → −x → z
    [InlineData(0, 0, 1, 0, -1, 0)]
    public void Euler_angles_turn_z_then_x_then_y(float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // With three quarter turns each step carries an axis exactly onto another, so a wrong
        // order gives a plainly different vector. In the third row z is unmoved by the z turn,
        // goes to −y by the x turn, and stays there in the y turn.
        var q = MathUtil.Euler(90, 90, 90);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Fact]
    public void RotateEuler_turns_in_the_objects_own_frame()
    {
        var scene = EmptyScene();
        var o = scene.CreateObject("o");
        o.RotateEuler(new Vector3(0, 90, 0)); // facing +x
        o.RotateEuler(new Vector3(90, 0, 0)); // pitch about its own x axis (world −z): now facing down
        Near(-Vector3.UnitY, o.Forward);

        // Under a turned parent the turn is still relative to the object itself.
        var parent = scene.CreateObject("p");
        parent.Rotation = MathUtil.Euler(0, 0, 90);
        var c = scene.CreateObject("c", parent);
        var worldBefore = c.Rotation;
        c.RotateEuler(new Vector3(0, 30, 0));
        // In a quaternion product the right-hand factor acts first, so multiplying on the right
        // means a turn in the object's own frame.
        SameTurn(worldBefore * MathUtil.Euler(0, 30, 0), c.Rotation);
    }

    [Fact]
    public void Translate_moves_along_own_axes_without_scale()
    {
        var scene = EmptyScene();
        var parent = scene.CreateObject("p");
        // If the parent's scale entered the move, the step of 0.15 would come out as 0.45.
        parent.LocalScale = new Vector3(3);
        parent.Position = new Vector3(1, 1, 1);
        var o = scene.CreateObject("o", parent);
        o.Rotation = MathUtil.Euler(0, 90, 0);
        var start = o.Position;

        // After the turn the object's own +z points along world +x, so a step along its −z goes to
        // world −x.
        o.Translate(new Vector3(0, 0, -0.15f));

        Near(start + new Vector3(-0.15f, 0, 0), o.Position);
    }

    [Fact]
    public void Cached_world_transforms_follow_every_change_up_the_chain()
    {
        // Random edits and reads across a small hierarchy, checked against a fresh computation.
        var scene = EmptyScene();
        var objects = new List<GameObject>();
        for (var i = 0; i < 6; i++)
        {
            // Builds a small tree: o1 and o2 under o0, o3 and o4 under o1, and o5 under o2. The
            // parent index is always lower than i, so the parent already exists.
            objects.Add(scene.CreateObject("o" + i, i == 0 ? null : objects[(i - 1) / 2]));
        }

        // A fixed seed keeps the sequence of edits the same, so a failure can be repeated.
        var rng = new Random(3);
        for (var step = 0; step < 400; step++)
        {
            var o = objects[rng.Next(objects.Count)];
            switch (rng.Next(6))
            {
                case 0:
                    o.LocalPosition = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6));
                    break;
                case 1:
                    o.LocalRotation = MathUtil.Euler(rng.Next(360), rng.Next(360), rng.Next(360));
                    break;
                case 2:
                    o.LocalScale = new Vector3(rng.Next(1, 4));
                    break;
                case 3:
                    var p = objects[rng.Next(objects.Count)];
                    // SetParent throws on a cycle, so a parent at or below o is skipped. The
                    // object itself needs its own test because IsAncestor starts at p's parent.
                    if (p != o && !IsAncestor(o, p))
                    {
                        o.SetParent(p, worldPositionStays: rng.Next(2) == 0);
                    }

                    break;
                case 4:
                    o.RotateAround(Vector3.UnitY, rng.Next(-90, 90));
                    break;
                default:
                    _ = o.Position; // a read that cleans part of the chain
                    break;
            }

            // The probe is drawn separately from the edited object, so it can land on a descendant
            // whose cached transform has just gone stale.
            var probe = objects[rng.Next(objects.Count)];
            Near(Fresh(probe).Translation, probe.Position, 1e-2f);
        }

        foreach (var o in objects)
        {
            Near(Fresh(o).Translation, o.Position, 1e-2f);
        }
    }

    /// <summary>
    /// Walks up from the parent of the given object to the root. An object does not count as its
    /// own ancestor.
    /// </summary>
    private static bool IsAncestor(GameObject candidate, GameObject of)
    {
        for (var p = of.Parent; p != null; p = p.Parent)
        {
            if (p == candidate)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Works out the world matrix from local values up to the root, without reading any cached
    /// world value. System.Numerics multiplies row vectors, so the leftmost factor acts first:
    /// scale, then rotation, then translation, then the parent's matrix.
    /// </summary>
    private static Matrix4x4 Fresh(GameObject o)
    {
        var local = Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) *
                    Matrix4x4.CreateTranslation(o.LocalPosition);
        return o.Parent == null ? local : local * Fresh(o.Parent);
    }
}
