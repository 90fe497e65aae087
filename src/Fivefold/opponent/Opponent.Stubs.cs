namespace Fivefold;

// Placeholder signatures until the flat-board opponent and commentary land; replaced, not edited.
public sealed partial class Singlemode
{
    internal void Ai2D() => throw new NotImplementedException();
    internal void CreateFirstMove() => throw new NotImplementedException();
    internal void AI_interrupts2D() => throw new NotImplementedException();
}
