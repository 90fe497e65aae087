using Fivefold.Engine;

namespace Fivefold;

/// <summary>The single-device match controller: against the computer or two players at one computer.</summary>
public sealed partial class Singlemode : MatchController
{
    /// <summary>The computer's choice on this board.</summary>
    private CellRef? ChooseComputerMove() => shape < 2 ? ChooseAi2D() : ChooseAi3D();

    /// <summary>The seed of the match's random source, for its record (0 when the source keeps none).</summary>
    private int RandomSeed => (Engine.Services.Random as SeededRandom)?.Seed ?? 0;

    private protected override void BeforeFirstSideMove()
    {
        // A move played again from the record keeps the comment it had; it draws no new one.
        if (ai == 1 && !replaying)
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
            playerstr = side == FirstSide ? "enemy" : "player";
        }
        else
        {
            base.HandOverTurn(side);
        }
    }
}
