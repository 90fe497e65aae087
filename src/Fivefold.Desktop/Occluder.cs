using System.Numerics;

namespace Fivefold.Desktop;

/// <summary>
/// An opaque convex solid (the dark core inside the cube or the cylinder) and what it hides
/// from one eye point. A sphere is hidden when it lies inside the cone of sight lines that meet
/// the solid and beyond every face turned to the eye: each such line enters the solid through
/// a face turned to the eye, and the sphere lies past that face, so the solid's far wall stands
/// in front of it. Both tests are conservative: what they pass is surely out of sight.
/// </summary>
internal sealed class Occluder
{
    private const int MaxFaces = 32;

    // The cylinder's mesh has 24 sides; a prism inside it (at its inner radius) hides no more than it does.
    private const int CylinderSides = 24;

    private static readonly Vector3[] BoxCorners = BuildBoxCorners();
    private static readonly int[][] BoxFaces =
    [
        [0, 1, 3, 2], [4, 6, 7, 5], // -x, +x
        [0, 4, 5, 1], [2, 3, 7, 6], // -y, +y
        [0, 2, 6, 4], [1, 5, 7, 3], // -z, +z
    ];

    private static readonly (Vector3[] Corners, int[][] Faces) Prism = BuildPrism(CylinderSides);

    private readonly Vector3[] corners;
    private readonly int[][] faces;
    private readonly Vector3[] world;
    private readonly Plane[] facePlanes = new Plane[MaxFaces];
    private readonly bool[] front = new bool[MaxFaces];
    private readonly List<Plane> tests = new();
    private Vector3 centre;

    private Occluder(Vector3[] corners, int[][] faces)
    {
        this.corners = corners;
        this.faces = faces;
        world = new Vector3[corners.Length];
    }

    public static Occluder Box() => new(BoxCorners, BoxFaces);

    /// <summary>The unit cylinder of diameter 1 and height 1 along y, centred on the origin.</summary>
    public static Occluder Cylinder() => new(Prism.Corners, Prism.Faces);

    /// <summary>Whether the solid hides anything from this eye (false when the eye is inside it).</summary>
    public bool Active { get; private set; }

    /// <summary>Places the solid (unit shape under the given model matrix, row vectors) and prepares the tests for one eye.</summary>
    public void Prepare(in Matrix4x4 model, Vector3 eye)
    {
        tests.Clear();
        centre = Vector3.Zero;
        for (var i = 0; i < corners.Length; i++)
        {
            world[i] = Vector3.Transform(corners[i], model);
            centre += world[i];
        }

        centre /= corners.Length;
        var anyFront = false;
        var eyeInside = true;
        for (var f = 0; f < faces.Length; f++)
        {
            var ring = faces[f];
            var n = Vector3.Normalize(Vector3.Cross(world[ring[1]] - world[ring[0]], world[ring[2]] - world[ring[0]]));
            if (Vector3.Dot(n, world[ring[0]] - centre) < 0)
            {
                n = -n;
            }

            // Outward normal n: inside is n·x < d.
            var d = Vector3.Dot(n, world[ring[0]]);
            facePlanes[f] = new Plane(n, d);
            front[f] = Vector3.Dot(n, eye) > d;
            anyFront |= front[f];
            eyeInside &= !front[f];
        }

        Active = anyFront && !eyeInside;
        if (!Active)
        {
            return;
        }

        // Beyond each face turned to the eye: its inner side.
        for (var f = 0; f < faces.Length; f++)
        {
            if (front[f])
            {
                var p = facePlanes[f];
                tests.Add(new Plane(-p.Normal, -p.D));
            }
        }

        // The sight cone: one plane through the eye along each silhouette edge (an edge between a
        // face turned to the eye and one turned away), its positive side towards the solid.
        for (var f = 0; f < faces.Length; f++)
        {
            if (!front[f])
            {
                continue;
            }

            var ring = faces[f];
            for (var k = 0; k < ring.Length; k++)
            {
                var a = ring[k];
                var b = ring[(k + 1) % ring.Length];
                if (!EdgeBordersBackFace(f, a, b))
                {
                    continue;
                }

                var n = Vector3.Cross(world[a] - eye, world[b] - eye);
                var len = n.Length();
                if (len < 1e-9f)
                {
                    continue;
                }

                n /= len;
                if (Vector3.Dot(n, centre - eye) < 0)
                {
                    n = -n;
                }

                tests.Add(new Plane(n, Vector3.Dot(n, eye)));
            }
        }
    }

    /// <summary>True when the sphere is surely out of sight behind the solid.</summary>
    public bool Hides(Vector3 c, float radius)
    {
        if (!Active)
        {
            return false;
        }

        // Every test plane keeps the hidden side at n·x - d >= radius.
        for (var i = 0; i < tests.Count; i++)
        {
            var p = tests[i];
            if (Vector3.Dot(p.Normal, c) - p.D < radius)
            {
                return false;
            }
        }

        return true;
    }

    private bool EdgeBordersBackFace(int face, int a, int b)
    {
        for (var g = 0; g < faces.Length; g++)
        {
            if (g == face || front[g])
            {
                continue;
            }

            var ring = faces[g];
            for (var k = 0; k < ring.Length; k++)
            {
                var x = ring[k];
                var y = ring[(k + 1) % ring.Length];
                if ((x == a && y == b) || (x == b && y == a))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static Vector3[] BuildBoxCorners()
    {
        var c = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            c[i] = new Vector3((i & 4) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 1) == 0 ? -0.5f : 0.5f);
        }

        return c;
    }

    private static (Vector3[], int[][]) BuildPrism(int sides)
    {
        var r = 0.5f * MathF.Cos(MathF.PI / sides);
        var c = new Vector3[sides * 2];
        for (var i = 0; i < sides; i++)
        {
            var a = 2 * MathF.PI * i / sides;
            c[i] = new Vector3(MathF.Cos(a) * r, -0.5f, MathF.Sin(a) * r);
            c[sides + i] = new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r);
        }

        var faces = new int[sides + 2][];
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            faces[i] = [i, j, sides + j, sides + i];
        }

        faces[sides] = Enumerable.Range(0, sides).ToArray();
        faces[sides + 1] = Enumerable.Range(sides, sides).Reverse().ToArray();
        return (c, faces);
    }
}
