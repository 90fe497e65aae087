namespace Fivefold;

public sealed partial class Singlemode
{
    /// <summary>Whether the person may play a cell now: their turn, no flash running, no prompt open.</summary>
    internal bool PersonToMove => boardBuilt && !gameOverState && !isFlasing && !exitState && SeatOf(SideToMove) == person;

    /// <summary>
    /// A cell chosen without the pointer (the keyboard's cursor): handed to the person's seat and
    /// played as a tap would be, the computer answering in the same tick.
    /// </summary>
    internal MoveOutcome? PlayChosenCell(CellRef cell)
    {
        if (!PersonToMove)
        {
            return null;
        }

        person.Tap(cell);
        var outcome = TakeTurn();
        if (ai == 1 && !gameOverState && !isFlasing && playerstr == "enemy")
        {
            ComputerMove();
        }

        return outcome;
    }
}
