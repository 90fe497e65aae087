using System.Globalization;
using Fivefold.Engine;

namespace Fivefold.Tests.View;

/// <summary>What a board view shows of a match must be that match: its moves, the marks on the newest pieces, the map, the count, the pivot.</summary>
internal static class ViewAgreement
{
    public static BoardView Of(Scene scene) => scene.Find("Main Camera")!.GetComponent<BoardView>()!;

    public static void Check(BoardView view, MatchController m)
    {
        var record = m.Record.Moves;
        var log = view.Moves.Moves;
        Assert.Equal(record.Count, log.Count);
        for (var k = 0; k < record.Count; k++)
        {
            Assert.Equal(record[k], log[k].At);
            Assert.False(log[k].Piece.IsDestroyed, $"move {k + 1}'s piece is gone");
            Assert.Same(m.CellObject(record[k]), log[k].Piece.Parent);
            Assert.Equal(m.SideOn(record[k]) == MatchController.FirstSide, log[k].FirstSide);
        }

        // The dots stand on the newest piece of each side.
        var lastFirst = log.LastOrDefault(r => r.FirstSide);
        var lastSecond = log.LastOrDefault(r => !r.FirstSide);
        Assert.Same(lastFirst, view.Moves.LastFirst);
        Assert.Same(lastSecond, view.Moves.LastSecond);
        foreach (var (dot, move) in new[] { (view.FirstDot!, lastFirst), (view.SecondDot!, lastSecond) })
        {
            Assert.Equal(move != null, dot is { IsDestroyed: false, ActiveInHierarchy: true });
            if (move != null)
            {
                Assert.Same(move.Piece, dot.Parent);
            }
        }

        // The map shows every piece of the board and nothing else.
        if (m.shape == 2)
        {
            for (var face = 1; face <= 6; face++)
            {
                for (var i = 0; i < m.cubeArrWidth * m.cubeArrWidth; i++)
                {
                    Assert.Equal(m.SideOn(CellRef.OnFace(face, i)), view.MapCode(face, i));
                }
            }
        }
        else if (m.shape == 1)
        {
            for (var i = 0; i < m.arrSize; i++)
            {
                Assert.Equal(m.SideOn(CellRef.Flat(i)), view.MapCode(0, i));
            }
        }

        Assert.Contains(m.stepCounter.ToString(CultureInfo.InvariantCulture), view.MoveCountText!.Text);
        Assert.Same(m.shape switch { 1 => m.centerCylinder, 2 => m.centerCube, _ => null }, view.Pivot);
    }
}
