using Fivefold.Online;

namespace Fivefold.Referee;

// Stand-in until the model's Match lands on this branch: cells, turns and occupancy only.
internal sealed class ModelJudge : IMatchJudge
{
    private readonly HashSet<WireCell> taken = [];
    private readonly OnlineBoard board;

    private ModelJudge(OnlineBoard board) => this.board = board;

    public static IMatchJudge For(OnlineBoard board) => new ModelJudge(board);

    public int Count => taken.Count;

    public Judgement Play(WireCell cell, out byte result)
    {
        result = 0;
        var ok = board switch
        {
            OnlineBoard.Plane => cell.Face == 0 && cell.Index < 196,
            OnlineBoard.Cylinder => cell.Face == 0 && cell.Index < 288,
            _ => cell.Face is >= 1 and <= 6 && cell.Index < 64,
        };
        if (!ok)
        {
            return Judgement.NoSuchCell;
        }

        return taken.Add(cell) ? Judgement.Played : Judgement.Taken;
    }
}
