namespace Fivefold;

// What the board view reads of the networked match.
public sealed partial class Multimode
{
    internal override float TapLimit => TapSeconds;

    /// <summary>Only on this player's turn, with the other player present, does a tap become a move.</summary>
    internal override bool TakesTaps => CanMove;
}
