using System.Numerics;
using static Fivefold.Tests.Cube.CubeLayout;

namespace Fivefold.Tests.Cube;

/// <summary>
/// Every straight five on the cube's surface, found by walking the cube in space (a line keeps
/// its direction over an edge and cannot pass a corner), ends the match with rings on its five
/// cells whichever side completes it and at whichever of its cells; a diagonal bent round a
/// cube corner never does.
/// </summary>
public class CubeFivesTests
{
    private static readonly Dictionary<(int, int, int), (int Face, int A, int B)> CellAt = BuildCells();

    private static Dictionary<(int, int, int), (int, int, int)> BuildCells()
    {
        var map = new Dictionary<(int, int, int), (int, int, int)>();
        for (var face = 1; face <= 6; face++)
        {
            for (var a = 0; a < N; a++)
            {
                for (var b = 0; b < N; b++)
                {
                    map[Key(World(face, a, b))] = (face, a, b);
                }
            }
        }

        return map;
    }

    private static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 2), (int)MathF.Round(p.Y * 2), (int)MathF.Round(p.Z * 2));

    private static Vector3 Normal(Vector3 p) =>
        MathF.Abs(p.X) > 3.9f ? new(MathF.Sign(p.X), 0, 0) : MathF.Abs(p.Y) > 3.9f ? new(0, MathF.Sign(p.Y), 0) : new(0, 0, MathF.Sign(p.Z));

    private static bool Beyond(Vector3 p, Vector3 axis) => MathF.Abs(Vector3.Dot(p, axis)) > N / 2f;

    /// <summary>One step along a straight line of the surface; null where the line would pass a cube corner.</summary>
    private static (Vector3 P, Vector3 U, Vector3 V)? Step(Vector3 p, Vector3 u, Vector3 v)
    {
        // u and v: the step's parts along the face's two axes (v may be zero).
        var n = Normal(p);
        var q = p + u + v;
        var overU = u != Vector3.Zero && Beyond(q, Vector3.Abs(u));
        var overV = v != Vector3.Zero && Beyond(q, Vector3.Abs(v));
        return (overU, overV) switch
        {
            (true, true) => null,
            (true, false) => (p + 0.5f * u + v - 0.5f * n, -n, v),
            (false, true) => (p + u + 0.5f * v - 0.5f * n, u, -n),
            _ => (q, u, v),
        };
    }

    private static IEnumerable<(Vector3 U, Vector3 V)> Directions(Vector3 n)
    {
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }.Where(a => MathF.Abs(Vector3.Dot(a, n)) < 0.5f).ToArray();
        foreach (var su in new[] { 1f, -1f })
        {
            yield return (su * axes[0], Vector3.Zero);
            yield return (su * axes[1], Vector3.Zero);
            foreach (var sv in new[] { 1f, -1f })
            {
                yield return (su * axes[0], sv * axes[1]);
            }
        }
    }

    public static List<(int Face, int A, int B)[]> StraightFives()
    {
        var lines = new Dictionary<string, (int, int, int)[]>();
        foreach (var start in CellAt.Keys)
        {
            var p0 = new Vector3(start.Item1, start.Item2, start.Item3) / 2f;
            foreach (var (u0, v0) in Directions(Normal(p0)))
            {
                var cells = new List<(int, int, int)> { CellAt[start] };
                (Vector3 P, Vector3 U, Vector3 V)? s = (p0, u0, v0);
                while (cells.Count < 5 && (s = Step(s.Value.P, s.Value.U, s.Value.V)) != null)
                {
                    cells.Add(CellAt[Key(s.Value.P)]);
                }

                if (cells.Count == 5)
                {
                    lines.TryAdd(string.Join(" ", cells.Order()), cells.ToArray());
                }
            }
        }

        return lines.Values.ToList();
    }

    /// <summary>Four cells of a diagonal that ends in a face's corner cell, and one neighbour of that corner cell.</summary>
    public static List<(int Face, int A, int B)[]> BentLines()
    {
        var bent = new Dictionary<string, (int, int, int)[]>();
        static bool IsCornerCell((int Face, int A, int B) c) => c.A is 0 or N - 1 && c.B is 0 or N - 1;
        foreach (var straight in StraightFives())
        {
            var line = IsCornerCell(straight[0]) ? straight.Reverse().ToArray() : straight;
            var corner = line[4];
            if (!IsCornerCell(corner) || line.Any(c => c.Face != corner.Face) || line[3].A == corner.A || line[3].B == corner.B)
            {
                continue;
            }

            var p = World(corner.Face, corner.A, corner.B);

            foreach (var (u, v) in Directions(Normal(p)))
            {
                if (Step(p, u, v) is { } next && CellAt[Key(next.P)] is var n && !line.Contains(n))
                {
                    var cells = line.Skip(1).Append(n).ToArray();
                    bent.TryAdd(string.Join(" ", cells.Order()), cells);
                }
            }
        }

        return bent.Values.ToList();
    }

    [Fact]
    public void The_walk_finds_every_straight_five()
    {
        // 24 rings of 32 cells around the cube (768 fives), and the diagonals: 4 × 4 within each
        // face per direction and those that run over one edge.
        var fives = StraightFives();
        Assert.Equal((768, 0), (fives.Count(IsOrthogonal), fives.Count(l => !IsOrthogonal(l) && !IsDiagonal(l))));

        // Diagonals by the faces they touch: 2 directions × 4 × 4 starts on each face; over one
        // of the 12 edges, 2 directions × 4 splits × 4 places along it; the rest run near a
        // corner over two edges of three faces, 18 round each of the 8 corners.
        var diagonals = fives.Where(l => !IsOrthogonal(l)).GroupBy(l => l.Select(c => c.Face).Distinct().Count())
            .OrderBy(g => g.Key).Select(g => (g.Key, g.Count())).ToArray();
        Assert.Equal([(1, 192), (2, 384), (3, 144)], diagonals);

        // Each of the 24 corner cells of the faces ends one diagonal and has 6 neighbours off it.
        Assert.Equal(144, BentLines().Count);
    }

    private static bool IsDiagonal((int Face, int A, int B)[] line) =>
        line.Zip(line.Skip(1)).All(p => p.First.Face != p.Second.Face || (p.First.A != p.Second.A && p.First.B != p.Second.B));

    private static bool IsOrthogonal((int Face, int A, int B)[] line) =>
        line.Zip(line.Skip(1)).All(p => p.First.Face != p.Second.Face || p.First.A == p.Second.A || p.First.B == p.Second.B);

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void Every_straight_five_ends_the_match_with_rings_on_its_cells(int code)
    {
        var missed = new List<string>();
        var k = 0;
        foreach (var line in StraightFives())
        {
            for (var last = 0; last < 5; last++, k++)
            {
                var (ended, ringed) = Complete(line, last, code, k);
                var expected = line.Select(c => $"playGround_S{c.Face}_{c.A + N * c.B}").Order();
                // Some runs lay two rings on the move's cell: the cells ringed are what counts.
                if (!ended || !ringed.Distinct().Order().SequenceEqual(expected))
                {
                    missed.Add($"{string.Join(" ", line)} completed at {last}: ended {ended}, rings on {string.Join(",", ringed)}");
                }
            }
        }

        Assert.True(missed.Count == 0, $"{missed.Count} missed, e.g. {string.Join("\n", missed.Take(5))}");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void No_bent_line_ends_the_match(int code)
    {
        var k = 0;
        foreach (var line in BentLines())
        {
            for (var last = 0; last < 5; last++, k++)
            {
                Assert.False(Complete(line, last, code, k).Ended, $"{string.Join(" ", line)} completed at {last}");
            }
        }
    }

    /// <summary>
    /// Four cells of the line hold <paramref name="code"/>'s pieces and that side plays the fifth:
    /// the first side through the door, the computer through its own choice, from a face in play
    /// whose cross shows the cell (varied by <paramref name="variant"/>).
    /// </summary>
    private static (bool Ended, List<string> Ringed) Complete((int Face, int A, int B)[] line, int last, int code, int variant)
    {
        var f = BoardFixture.Cube();
        var m = f.M;
        m.stepCounter = 6;
        m.isStart = true;
        for (var c = 0; c < 5; c++)
        {
            if (c != last)
            {
                Grid(m, line[c].Face)[line[c].A, line[c].B] = code;
            }
        }

        var (face, a, b) = line[last];
        if (code == 3)
        {
            m.ai = 0;
            m.playerstr = "player";
            Assert.Equal(MoveOutcome.Played, m.PlayMove(CellRef.OnFace(face, a + N * b)));
        }
        else
        {
            var showing = Enumerable.Range(1, 6).Where(p => m.CrossPosition(p, face, a, b, out _, out _)).ToArray();
            var inPlay = showing[variant % showing.Length];
            m.cubePlaneParent = "side" + inPlay;
            m.CubeLogic();
            m.CrossPosition(inPlay, face, a, b, out var X, out var Y);
            m.mainArr[X, Y] = 999;
            m.Ai3D();
            Assert.Equal(code, Grid(m, face)[a, b]);
        }

        return (m.gameOverState, m.gameOverState ? f.RingedCells() : []);
    }
}
