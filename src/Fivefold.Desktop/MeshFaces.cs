using System.Numerics;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// A unit mesh as flat polygons (a box: its six quads), each of which is either wholly turned to
/// the eye or wholly away, so a frame can leave out the ones that back-face culling would drop
/// after their vertices had been shaded.
/// </summary>
internal sealed class MeshFaces
{
    private MeshFaces(Vector3[] positions, Vector3[] normals, Polygon[] polygons)
    {
        Positions = positions;
        Normals = normals;
        Polygons = polygons;
        (Corners, CornerOf) = Distinct(positions);
        (Directions, DirectionOf) = Distinct(normals);
    }

    /// <summary>The mesh's distinct positions (a box: its eight corners), which a frame transforms once an object.</summary>
    public Vector3[] Corners { get; }

    /// <summary>Each vertex's place in <see cref="Corners"/>.</summary>
    public int[] CornerOf { get; }

    /// <summary>The mesh's distinct normals (a box: six).</summary>
    public Vector3[] Directions { get; }

    /// <summary>Each vertex's place in <see cref="Directions"/>.</summary>
    public int[] DirectionOf { get; }

    private static (Vector3[] Values, int[] Of) Distinct(Vector3[] all)
    {
        var values = new List<Vector3>();
        var of = new int[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            var at = values.IndexOf(all[i]);
            if (at < 0)
            {
                at = values.Count;
                values.Add(all[i]);
            }

            of[i] = at;
        }

        return (values.ToArray(), of);
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Polygon[] Polygons { get; }

    /// <summary>Vertices of the polygon (into <see cref="Positions"/>) and its triangles as indices into those.</summary>
    internal sealed record Polygon(int[] Vertices, ushort[] Triangles);

    public static unsafe MeshFaces Of(in Mesh mesh)
    {
        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            positions[v] = new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]);
            normals[v] = mesh.Normals == null ? Vector3.Zero : new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]);
        }

        var corners = new int[mesh.TriangleCount * 3];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = mesh.Indices == null ? i : mesh.Indices[i];
        }

        return Of(positions, normals, corners);
    }

    /// <summary>A mesh given as its vertices and its triangles' corners, three a triangle.</summary>
    internal static MeshFaces Of(Vector3[] positions, Vector3[] normals, int[] corners) =>
        new(positions, normals, Group(positions, corners));

    /// <summary>
    /// Runs of triangles that share an edge with the run and lie in its plane, facing the same way,
    /// become one polygon; any other triangle stands alone.
    /// </summary>
    internal static Polygon[] Group(Vector3[] positions, int[] corners)
    {
        var polygons = new List<Polygon>();
        var verts = new List<int>();
        var tris = new List<ushort>();
        var normal = Vector3.Zero;
        var origin = Vector3.Zero;
        void Flush()
        {
            if (tris.Count > 0)
            {
                polygons.Add(new Polygon(verts.ToArray(), tris.ToArray()));
            }

            verts.Clear();
            tris.Clear();
        }

        for (var t = 0; t + 2 < corners.Length; t += 3)
        {
            var (a, b, c) = (corners[t], corners[t + 1], corners[t + 2]);
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var shared = (verts.Contains(a) ? 1 : 0) + (verts.Contains(b) ? 1 : 0) + (verts.Contains(c) ? 1 : 0);
            var sameFacing = n.LengthSquared() > 0 && normal.LengthSquared() > 0 &&
                Vector3.Dot(Vector3.Normalize(n), normal) > 0.9999f &&
                MathF.Abs(Vector3.Dot(positions[a] - origin, normal)) < 1e-5f &&
                MathF.Abs(Vector3.Dot(positions[c] - origin, normal)) < 1e-5f;
            if (shared < 2 || !sameFacing)
            {
                Flush();
                normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.Zero;
                origin = positions[a];
            }

            foreach (var corner in (ReadOnlySpan<int>)[a, b, c])
            {
                var at = verts.IndexOf(corner);
                if (at < 0)
                {
                    at = verts.Count;
                    verts.Add(corner);
                }

                tris.Add((ushort)at);
            }
        }

        Flush();
        return polygons.ToArray();
    }
}
