using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

public sealed partial class Singlemode
{
    /// <summary>A press and a release on the same cell closer than this in time are a tap.</summary>
    internal const float TapSeconds = 0.2f;

    /// <summary>The person at this computer: the first side, and between two players the second too.</summary>
    internal readonly LocalSeat person = new(TapSeconds);

    internal override float TapLimit => TapSeconds;

    /// <summary>Seats the sides: the person first, then the computer or the person again.</summary>
    private void SeatSides()
    {
        seats[FirstSide] = person;
        seats[SecondSide] = ai == 1 ? new ComputerSeat(ChooseComputerMove, () => IsThinking) : person;
    }

    protected override void Update()
    {
        if (reviewing)
        {
            ReviewUpdate();
            return;
        }

        // The strong level's reply, when it is still being worked out, holds the frame's input.
        if (AwaitLevelMove())
        {
            return;
        }

        if (boardBuilt && !isStart && ai == 1)
        {
            ComputerMove();
        }

        if (Input.GetKey("escape"))
        {
            exitState = true;
            AreYouSure();
        }

        if (!boardBuilt || isFlasing || exitState)
        {
            return;
        }

        if (TrackTouch() is not { } touch)
        {
            return;
        }

        if (gameOverState || (ai != 0 && ai != 1))
        {
            return;
        }

        if (touch.Phase == TouchPhase.Ended && Release(person.TapSeconds) is { } tapped && SeatOf(SideToMove) == person)
        {
            person.Tap(tapped);
            TakeTurn();
        }

        // The computer answers in the tick of the tap that ended the first side's move.
        if (ai == 1 && !gameOverState && !isFlasing && playerstr == "enemy")
        {
            ComputerMove();
        }
    }

    /// <summary>The computer's move through its seat: its choice, played like any other move.</summary>
    private void ComputerMove() => TakeTurn();
}
