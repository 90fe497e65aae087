using System.Numerics;
using Fivefold.Desktop;

namespace Fivefold.Tests.Desktop;

/// <summary>
/// Rows of tiles go out as one face per side whose shader throws away the gaps: every point of a
/// tile's face turned to the eye must still land on exactly one face, at that tile's own local
/// point, and no point of a gap on any.
/// </summary>
public sealed class TileRunsTests
{
    private const float Size = 0.92f;
    private const float Thickness = 0.1f;

    // Above the board's middle and off to one side: tops, one y wall and one x wall in sight.
    private static readonly Vector3 Eye = new(20, 25, 30);

    public static TheoryData<string, Vector3[], int> Layouts => new()
    {
        // what, tile centres, faces sent
        { "a 14 × 14 board: a top and a y wall per row, an x wall per column", Grid(14, 14, 1f), 14 * 2 + 14 },
        { "a row missing its middle tile", [.. Row(7, 1f).Where((_, i) => i != 3)], 2 * 2 + 6 },
        { "a row whose pitch changes halfway", [.. Row(3, 1f), .. Row(3, 1.5f).Select(c => c + new Vector3(3, 0, 0))], 2 * 2 + 6 },
        { "tiles touching, no gap", Row(4, Size), 2 + 4 },
        { "one tile", [Vector3.Zero], 3 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Tiles_in_a_line_at_one_pitch_share_a_face_and_keep_their_own_points(string what, Vector3[] centres, int faces)
    {
        var stream = Send(centres, Matrix4x4.Identity);

        Assert.True(faces == stream.Vertices.Length / 4, $"{what}: {stream.Vertices.Length / 4} faces");
        AssertCovers(stream, centres, Matrix4x4.Identity);
    }

    [Fact]
    public void A_turned_board_and_a_cylinder_join_only_tiles_turned_alike()
    {
        // The cube's face turned off every axis; a cylinder's columns each turned by their angle.
        var turn = Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 0.3f);
        var grid = Grid(4, 4, 1f);
        AssertCovers(Send(grid, turn), grid, turn);

        var stream = new SceneStream(default);
        var runs = new TileRuns();
        var columns = new List<(Vector3[] Centres, Matrix4x4 Turn)>();
        for (var j = 0; j < 6; j++)
        {
            var angle = j * MathF.PI / 12;
            var column = Matrix4x4.CreateTranslation(0, 0, 4) * Matrix4x4.CreateRotationY(angle);
            var centres = Enumerable.Range(0, 5).Select(r => new Vector3(0, r, 0)).ToArray();
            columns.Add((centres, column));
        }

        var all = columns.SelectMany(c => c.Centres.Select(p => Model(p, c.Turn))).ToArray();
        runs.Add(stream, all, 0xffffffff, new Vector4(0, 0, 0, 1), 0.08f, Eye);

        // A column's top and x wall are one face each; its y walls stay one a tile (three faces a tile before).
        Assert.Equal(6 * (1 + 1 + 5), stream.Vertices.Length / 4);
        foreach (var (centres, column) in columns)
        {
            AssertCovers(stream, centres, column);
        }
    }

    private static Vector3[] Row(int n, float pitch) => [.. Enumerable.Range(0, n).Select(i => new Vector3(i * pitch, 0, 0))];

    private static Vector3[] Grid(int w, int h, float pitch) =>
        [.. Enumerable.Range(0, h).SelectMany(r => Enumerable.Range(0, w).Select(c => new Vector3(c * pitch, r * pitch, 0)))];

    /// <summary>A tile's model matrix in Raylib's layout: a 0.92 × 0.92 × 0.1 box at its centre, then turned.</summary>
    private static Matrix4x4 Model(Vector3 centre, Matrix4x4 turn) =>
        Matrix4x4.Transpose(Matrix4x4.CreateScale(Size, Size, Thickness) * Matrix4x4.CreateTranslation(centre) * turn);

    private static SceneStream Send(Vector3[] centres, Matrix4x4 turn)
    {
        var stream = new SceneStream(default);
        new TileRuns().Add(stream, centres.Select(c => Model(c, turn)).ToArray(), 0xffffffff, new Vector4(0, 0, 0, 1), 0.08f, Eye);
        return stream;
    }

    /// <summary>
    /// Points over each tile's faces turned to the eye land on one face each, at the tile's local
    /// point as the shader finds it; points in the gap beside each tile land on none.
    /// </summary>
    private static void AssertCovers(SceneStream stream, Vector3[] centres, Matrix4x4 turn)
    {
        var set = centres.ToHashSet();
        foreach (var c in centres)
        {
            for (var axis = 0; axis < 3; axis++)
            {
                for (var sign = -1; sign <= 1; sign += 2)
                {
                    var normal = Vector3.TransformNormal(Unit(axis) * sign, turn);
                    var faceCentre = Vector3.Transform(c + Unit(axis) * sign * Half(axis), turn);
                    if (Vector3.Dot(normal, Eye - faceCentre) <= 1e-4f)
                    {
                        continue;
                    }

                    foreach (var (u, v) in new[] { (0f, 0f), (0.45f, 0.45f), (-0.45f, 0.3f) })
                    {
                        var local = Unit(axis) * sign * 0.5f + Unit((axis + 1) % 3) * u + Unit((axis + 2) % 3) * v;
                        var world = Vector3.Transform(c + local * new Vector3(Size, Size, Thickness), turn);
                        var hits = Hits(stream, world, normal);
                        var hit = Assert.Single(hits);
                        Assert.True(Vector3.Distance(local, hit) < 1e-3f, $"tile {c}, face {axis}{sign}: local {hit}, not {local}");
                    }

                    // Halfway to the next tile along each in-face axis of the box's sides, where no tile stands.
                    for (var k = 1; k <= 2; k++)
                    {
                        var across = (axis + k) % 3;
                        if (across == 2)
                        {
                            continue;
                        }

                        // Pitch 1, so halfway between the two boxes' sides is the middle of the gap.
                        if (set.Contains(c + Unit(across)))
                        {
                            var gap = c + Unit(axis) * sign * Half(axis) + Unit(across) * 0.5f;
                            Assert.Empty(Hits(stream, Vector3.Transform(gap, turn), normal));
                        }
                    }
                }
            }
        }
    }

    private static float Half(int axis) => axis == 2 ? Thickness / 2 : Size / 2;

    private static Vector3 Unit(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>The tile-local points the stream's faces with this normal draw at a world point, gaps thrown away as the shader throws them.</summary>
    private static List<Vector3> Hits(SceneStream stream, Vector3 world, Vector3 normal)
    {
        var hits = new List<Vector3>();
        var v = stream.Vertices;
        for (var f = 0; f + 3 < v.Length; f += 4)
        {
            if (Vector3.Dot(Vector3.Normalize(v[f].Normal), Vector3.Normalize(normal)) < 0.999f)
            {
                continue;
            }

            var o = v[f].Position;
            var e1 = v[f + 1].Position - o;
            var e2 = v[f + 3].Position - o;
            var d = world - o;
            if (MathF.Abs(Vector3.Dot(d, Vector3.Normalize(normal))) > 1e-4f)
            {
                continue;
            }

            var s = Vector3.Dot(d, e1) / e1.LengthSquared();
            var t = Vector3.Dot(d, e2) / e2.LengthSquared();
            if (s < -1e-5f || s > 1 + 1e-5f || t < -1e-5f || t > 1 + 1e-5f)
            {
                continue;
            }

            var local = v[f].Local + (v[f + 1].Local - v[f].Local) * s + (v[f + 3].Local - v[f].Local) * t;
            var run = v[f].Run;
            if (run != 0)
            {
                var w = MathF.Abs(run);
                var coordinate = run > 0 ? local.X : local.Y;
                var cell = coordinate - MathF.Floor(coordinate + 0.5f);
                if (MathF.Abs(cell) > 0.5f * w)
                {
                    continue;
                }

                local = run > 0 ? local with { X = cell / w } : local with { Y = cell / w };
            }

            hits.Add(local);
        }

        return hits;
    }
}
