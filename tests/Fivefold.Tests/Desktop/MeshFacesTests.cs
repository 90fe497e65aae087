/*
 * Checks how MeshFaces turns a triangle list into flat polygons and shares corners and normals
 * between vertices. The theory hands one fixed vertex array and a varying corner list to Group,
 * then compares the size of each polygon and maps its triangles back to the buffer. The fact sends
 * a generated box through Of and checks the tables that lead from a vertex to its corner and
 * direction.
 */
using System.Numerics;
using Fivefold.Desktop;

namespace Fivefold.Tests.Desktop;

/// <summary>
/// The renderer leaves out a polygon the eye sees from behind by testing its first triangle, so
/// a polygon must never join triangles that could face different ways.
/// </summary>
public sealed class MeshFacesTests
{
    /// <summary>
    /// Vertices 0 to 3 are a unit square in the plane z = 0 and 4 is a corner lifted to z = 1.
    /// Vertices 5, 6 and 7 repeat the positions of 1, 2 and 3 under other indices.
    /// </summary>
    private static readonly Vector3[] Square =
    [
        new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0),
        new(0.5f, 0.5f, 1), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0),
    ];

    /// <summary>
    /// Two triangles that face the same way run along their shared edge in opposite directions: 2
    /// to 0 in [0, 1, 2], but 0 to 2 in [0, 2, 3]. In [0, 3, 2] the edge runs from 2 to 0 again, so
    /// that pair stays apart.
    /// </summary>
    public static TheoryData<string, int[], int[]> Cases => new()
    {
        // what, triangle corners, vertices of each polygon found
        { "two triangles of a square sharing its diagonal", [0, 1, 2, 0, 2, 3], [4] },
        { "the second folded out of the plane along the shared edge", [0, 1, 2, 2, 1, 4], [3, 3] },
        { "the second wound the other way", [0, 1, 2, 0, 3, 2], [3, 3] },
        { "in one plane but sharing only a corner", [0, 1, 2, 2, 3, 6], [3, 3] },
        { "apart in the buffer, as a mesh without indices has them", [0, 1, 2, 4, 5, 6], [3, 3] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Triangles_join_only_across_an_edge_in_one_plane_facing_one_way(string what, int[] corners, int[] expected)
    {
        var polygons = MeshFaces.Group(Square, corners);

        Assert.True(expected.SequenceEqual(polygons.Select(p => p.Vertices.Length)), what);
        // A polygon's triangles index its own vertex list, which holds buffer indices. Looking
        // them up must give back the input exactly, so the order of triangles and each one's
        // starting corner count too.
        var back = polygons.SelectMany(p => p.Triangles.Select(t => p.Vertices[t])).ToArray();
        Assert.Equal(corners, back);
    }

    [Fact]
    public void A_box_laid_out_as_Raylib_lays_it_out_is_six_quads_with_eight_corners_and_six_normals()
    {
        var (positions, normals, corners) = Box();
        var faces = MeshFaces.Of(positions, normals, corners);

        Assert.Equal(6, faces.Polygons.Length);
        Assert.All(faces.Polygons, p => Assert.Equal((4, 6), (p.Vertices.Length, p.Triangles.Length)));
        Assert.Equal(8, faces.Corners.Length);
        Assert.Equal(6, faces.Directions.Length);
        // Three faces meet at each corner, so 24 vertices share 8 positions. Every vertex must
        // still find its exact position and normal through the tables.
        for (var v = 0; v < positions.Length; v++)
        {
            Assert.Equal(positions[v], faces.Corners[faces.CornerOf[v]]);
            Assert.Equal(normals[v], faces.Directions[faces.DirectionOf[v]]);
        }
    }

    /// <summary>A unit box of 24 vertices, four a face, each face's triangles counter-clockwise seen from outside.</summary>
    private static (Vector3[] Positions, Vector3[] Normals, int[] Corners) Box()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var corners = new List<int>();
        foreach (var n in (Vector3[])[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ])
        {
            var u = MathF.Abs(n.Y) > 0 ? Vector3.UnitZ : Vector3.UnitY;
            // With this order of the cross product, w × u equals n, so going round the (a, b)
            // pairs below is counter-clockwise seen from outside. Swapping the operands would turn
            // every face inwards.
            var w = Vector3.Cross(u, n);
            var first = positions.Count;
            foreach (var (a, b) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
            {
                positions.Add(0.5f * (n + a * w + b * u));
                normals.Add(n);
            }

            // Both triangles use the diagonal from first to first + 2, which lets them join into
            // one quad.
            corners.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        return (positions.ToArray(), normals.ToArray(), corners.ToArray());
    }
}
