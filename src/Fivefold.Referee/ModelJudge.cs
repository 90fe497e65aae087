using Fivefold.Model;
using Fivefold.Online;

namespace Fivefold.Referee;

/// <summary>
/// The rules of one game on the model's board topology: a cell the board has and that is free,
/// five of a side in a line through the new piece win (over the cylinder's seam and the cube's
/// edges as the topology walks them), a full board is a draw.
/// </summary>
internal sealed class ModelJudge : IMatchJudge
{
    private const int Sequence = 5;

    private static readonly BoardTopology[] Topologies = [BoardTopology.Plane(14, 14), BoardTopology.Cylinder(24, 12), BoardTopology.Cube(8)];

    private readonly BoardTopology topology;
    private readonly byte[] sides;
    private byte result;

    private ModelJudge(OnlineBoard board)
    {
        topology = Topologies[(int)board];
        sides = new byte[topology.CellCount];
    }

    public static IMatchJudge For(OnlineBoard board) => new ModelJudge(board);

    public int Count { get; private set; }

    public Judgement Play(WireCell cell, out byte after)
    {
        after = result;
        if (result != 0)
        {
            return Judgement.Over;
        }

        var c = CellOf(cell);
        if (c < 0)
        {
            return Judgement.NoSuchCell;
        }

        if (sides[c] != 0)
        {
            return Judgement.Taken;
        }

        var side = (byte)(1 + Count % 2);
        sides[c] = side;
        Count++;
        if (Wins(c, side))
        {
            result = side;
        }
        else if (Count == sides.Length)
        {
            result = 3;
        }

        after = result;
        return Judgement.Played;
    }

    private int CellOf(WireCell cell)
    {
        if (topology.Shape == 2)
        {
            var n = topology.FaceSize;
            return cell.Face is >= 1 and <= 6 && cell.Index < n * n ? (cell.Face - 1) * n * n + cell.Index : -1;
        }

        return cell.Face == 0 && cell.Index < topology.CellCount ? cell.Index : -1;
    }

    private bool Wins(int cell, byte side)
    {
        for (var axis = 0; axis < BoardTopology.Axes; axis++)
        {
            var line = topology.Line(cell, axis);
            var run = 0;
            foreach (var t in line)
            {
                run = t >= 0 && sides[t] == side ? run + 1 : 0;
                if (run >= Sequence)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
