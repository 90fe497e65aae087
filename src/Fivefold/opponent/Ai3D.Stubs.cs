namespace Fivefold;

// Placeholder signature until the cube opponent lands; replaced, not edited.
public sealed partial class Singlemode
{
    internal void Ai3D() => throw new NotImplementedException();
}
