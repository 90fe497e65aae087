using System.Globalization;
using System.Numerics;
using System.Text;
using Fivefold.Engine;

namespace Fivefold.Tests.Support;

/// <summary>
/// Everything a player could see or the rules could read of a match, as one text: grids, face
/// grids, turn state, flash state, the comment line, every cell's layer and the pieces and rings
/// on it with their colours, and the turn of the board. Two matches in the same state give the
/// same text, and a difference names the field or cell.
/// </summary>
public static class MatchState
{
    /// <remarks><paramref name="view"/>: whether the turn of the board counts (a take-back keeps the view as it is).</remarks>
    public static string Of(Singlemode m, bool view = true)
    {
        var s = new StringBuilder();
        Grid(s, "mainArr", m.mainArr);
        foreach (var (name, grid) in new[] { ("leftSide", m.leftSide), ("frontSide", m.frontSide), ("rightSide", m.rightSide), ("backSide", m.backSide), ("topSide", m.topSide), ("bottomSide", m.bottomSide) })
        {
            Grid(s, name, grid);
        }

        s.AppendLine(FormattableString.Invariant(
            $"stepCounter={m.stepCounter} playerstr={m.playerstr} playerBool={m.playerBool} isStart={m.isStart} gameOver={m.gameOverState}"));
        s.AppendLine(FormattableString.Invariant(
            $"isFlasing={m.isFlasing} lerp={m.lerp:R} playernum={m.playernum} enemynum={m.enemynum} playerval={m.playerval}"));
        s.AppendLine(FormattableString.Invariant($"colours {m.colorStart} {m.colorEnd} {m.mycolorStart} {m.mycolorEnd}"));
        s.AppendLine($"comment='{m.aiText?.Text}' canvas={m.ai_canvas?.ActiveSelf}");
        s.AppendLine($"record={string.Join(",", m.Record.Moves)}");
        s.AppendLine($"last: mine={Name(m.myLastMove)} p2={Name(m.lastMoveP2)} computer={Name(m.lastMove)} rend={m.rend?.GameObject.Name}");
        var pivot = m.BoardPivot;
        if (pivot != null && view)
        {
            s.AppendLine($"view={Round(pivot.Rotation)}");
        }

        foreach (var cell in Cells(m))
        {
            s.Append(cell.Name).Append(" layer=").Append(cell.Layer);
            foreach (var child in cell.Children.Where(c => !c.IsDestroyed))
            {
                var r = child.GetComponent<MeshRenderer>();
                s.Append(' ').Append(child.Name).Append('@').Append(Round(child.LocalPosition)).Append(' ').Append(r?.Material.Color.ToString() ?? "-");
            }

            s.AppendLine();
        }

        if (m.gameOverCenter != null)
        {
            foreach (var ring in m.gameOverCenter.Children.Where(c => !c.IsDestroyed))
            {
                s.AppendLine($"ring {ring.Name} at {Round(ring.Position)}");
            }
        }

        return s.ToString();
    }

    /// <summary>Every board cell object of the match, flat boards by index, the cube by face and index.</summary>
    public static IEnumerable<GameObject> Cells(Singlemode m)
    {
        if (m.shape < 2)
        {
            return m.playfieldArr.Take(m.arrWidth * m.arrHeight).OfType<GameObject>();
        }

        return new[] { m.playfieldArrSide1, m.playfieldArrSide2, m.playfieldArrSide3, m.playfieldArrSide4, m.playfieldArrSide5, m.playfieldArrSide6 }
            .SelectMany(cells => cells.OfType<GameObject>());
    }

    private static void Grid(StringBuilder s, string name, int[,] grid)
    {
        s.Append(name).Append(':');
        for (var x = 0; x < grid.GetLength(0); x++)
        {
            for (var y = 0; y < grid.GetLength(1); y++)
            {
                s.Append(grid[x, y].ToString(CultureInfo.InvariantCulture)).Append(',');
            }
        }

        s.AppendLine();
    }

    private static string Name(GameObject? go) => go == null ? "-" : $"{go.Parent?.Name}/{go.Name}";

    private static string Round(Vector3 v) => FormattableString.Invariant($"({R(v.X):F3},{R(v.Y):F3},{R(v.Z):F3})");

    // Rounded first, so that a −0.0001 and a +0.0001 read the same.
    private static float R(float f) => MathF.Round(f, 3) + 0f;

    private static string Round(Quaternion q) => FormattableString.Invariant($"({q.X:F4},{q.Y:F4},{q.Z:F4},{q.W:F4})");
}
