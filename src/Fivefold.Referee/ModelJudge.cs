using Fivefold.Online;

namespace Fivefold.Referee;

/// <summary>
/// One game judged by the model's <see cref="Match"/> on the board's preset, as the players' games
/// build it: a cell the board has and that is free, a match not over; the match says who won
/// (over the cylinder's seam and the cube's edges) and when it is drawn.
/// </summary>
internal sealed class ModelJudge : IMatchJudge
{
    // The online match is a match of two players (the stored "AI" 2), as on the players' screens.
    private const int TwoPlayers = 2;

    private static readonly MatchBoard[] Settings =
    [
        BoardPresets.Board(BoardPreset.Plane, TwoPlayers), BoardPresets.Board(BoardPreset.Cylinder, TwoPlayers), BoardPresets.Board(BoardPreset.Cube, TwoPlayers),
    ];

    private readonly Match match;

    private ModelJudge(OnlineBoard board) => match = new Match(Settings[(int)board], seed: 0);

    public static IMatchJudge For(OnlineBoard board) => new ModelJudge(board);

    public int Count => match.MoveCount;

    public Judgement Play(WireCell cell, out byte result)
    {
        var outcome = match.Play(new CellRef(cell.Face, cell.Index));
        result = match.Status switch
        {
            MatchStatus.Won => (byte)match.Winner,
            MatchStatus.Drawn => 3,
            _ => 0,
        };
        return outcome switch
        {
            MoveOutcome.Played => Judgement.Played,
            MoveOutcome.Taken => Judgement.Taken,
            MoveOutcome.NoSuchCell => Judgement.NoSuchCell,
            _ => Judgement.Over,
        };
    }
}
