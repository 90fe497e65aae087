using System.Numerics;

namespace Fivefold.Tests.Rules;

public class CubeRulesTests
{
    [Fact]
    public void Computer_run_onto_the_next_face_is_ringed_on_that_face_and_counted_as_a_loss()
    {
        // Row 4 of the front face ("side2") from column 5, on into columns 0 and 1 of "side3".
        var b = RulesBoard.Cube().With(2, (14, 12), (15, 12), (16, 12), (17, 12));

        b.Move("enemy", 13, 12);

        var scene = b.Host.Scene;
        var names = new[] { "playGround_S2_37", "playGround_S2_38", "playGround_S2_39", "playGround_S3_32", "playGround_S3_33" };
        var rings = b.Rings();
        Assert.Equal(5, rings.Count);
        var centre = b.Match.centerCube!.Position;
        foreach (var name in names)
        {
            var cell = scene.Find(name)!;
            var ring = Assert.Single(rings, r => Vector3.Distance(r.Position, cell.Position) < 0.2f);
            // In front of its cell on the cube's outside, whichever way the face is turned.
            Assert.Equal(0.1f, Vector3.Dot(ring.Position - cell.Position, OutwardNormal(cell.Position - centre)), 3);
            Assert.Equal(RulesBoard.Blue, ring.GetComponent<Fivefold.Engine.MeshRenderer>()!.Material.Color);
        }

        Assert.Equal(1, b.Store.GetInt("pLosesCube"));
        Assert.Equal(1, b.Store.GetInt("pLoses"));
        Assert.True(RulesBoard.Shown(b.Match.gameOverButtonLose));
    }

    /// <summary>The face normal of a cell of the 8-cell cube: the axis on which it lies at half the side.</summary>
    private static Vector3 OutwardNormal(Vector3 p)
    {
        var axes = new[] { (Math.Abs(p.X), new Vector3(Math.Sign(p.X), 0, 0)), (Math.Abs(p.Y), new Vector3(0, Math.Sign(p.Y), 0)), (Math.Abs(p.Z), new Vector3(0, 0, Math.Sign(p.Z))) };
        return axes.Single(a => Math.Abs(a.Item1 - 4f) < 1e-3f).Item2;
    }

    // A diagonal run whose last piece lies beside a corner block names the face beyond it and
    // re-expresses the move for that face; a later run that stays in the cross keeps that answer,
    // or the first run would go on over the edge unevaluated.
    public static TheoryData<(int X, int Y), (int X, int Y)[], string, (int X, int Y)> FaceQueries => new()
    {
        // left-up to (8, 16), next to the corner block: on to "side5", the move at (10, 14 − 8)
        { (10, 14), [(9, 15), (8, 16)], "side5", (10, 6) },
        // and a later right-up run that ends inside: the re-centring stands
        { (10, 14), [(9, 15), (8, 16), (11, 15)], "side5", (10, 6) },
        // two runs into the same zone: each query re-expresses the move, not the last answer
        { (9, 17), [(8, 18), (8, 16)], "side5", (9, 9) },
    };

    [Theory]
    [MemberData(nameof(FaceQueries))]
    public void Diagonal_face_queries_leave_the_re_centring_face_and_the_move_for_it(
        (int X, int Y) move, (int X, int Y)[] pieces, string face, (int X, int Y) cell)
    {
        var b = RulesBoard.Cube().With(3, pieces);

        b.Move("player", move.X, move.Y);

        Assert.Equal(face, b.Match.nextSide);
        Assert.Equal(cell, (b.Match.cubeOffsetX, b.Match.cubeOffsetY));
        // Scans after a query still start from the move: its right neighbour is marked.
        Assert.Equal(6, b[move.X + 1, move.Y]);
        Assert.Equal("side2", b.Match.cubePlaneParent);
    }
}
