using Fivefold.Engine;

namespace Fivefold;

/// <summary>The single-device match controller: against the computer or two players at one computer.</summary>
public sealed partial class Singlemode : MatchController
{
    // ---- configuration of the single-device match, read at scene start ----
    public float sfxVolume = 0f;
    public string lang = "";
    public int aiComment = 0;
    public int isDisplayedAD = 0;
    public bool isRated = false;

    // ---- statistics counters ----
    public int playerWins, playerLoses, playerDraws;
    public int playerWinsPlane, playerLosesPlane, playerDrawsPlane;
    public int playerWinsCyl, playerLosesCyl, playerDrawsCyl;
    public int playerWinsCube, playerLosesCube, playerDrawsCube;

    private protected override float? EffectVolume => sfxVolume;

    /// <summary>The computer's choice on this board.</summary>
    private CellRef? ChooseComputerMove() =>
        ai == 1 && Level != NormalLevel ? ChooseLevelMove() : shape < 2 ? ChooseAi2D() : ChooseAi3D();

    /// <summary>The seed of the match's random source, for its record (0 when the source keeps none).</summary>
    private int RandomSeed => (Engine.Services.Random as SeededRandom)?.Seed ?? 0;

    private protected override void BeforeFirstSideMove()
    {
        // A move played again from the record keeps the comment it had; it draws no new one.
        if (ai == 1 && !replaying && !redoing)
        {
            AI_interrupts2D();
        }
    }

    private protected override void PlaceSecondSide()
    {
        if (ai == 1)
        {
            PlaceComputerMove();
        }
        else
        {
            base.PlaceSecondSide();
        }
    }

    private protected override void HandOverTurn(int side)
    {
        if (ai == 1)
        {
            TurnFromMatch(side);
        }
        else
        {
            base.HandOverTurn(side);
        }
    }
}
