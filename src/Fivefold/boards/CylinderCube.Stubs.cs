namespace Fivefold;

// Placeholder signatures until the cylinder and cube builders land; replaced, not edited.
public abstract partial class MatchController
{
    internal void CylinderGenerator() => throw new NotImplementedException();
    internal void CylinderTableGenerator() => throw new NotImplementedException();
    internal void CubeGenerator() => throw new NotImplementedException();
    internal void CubeTableGenerator() => throw new NotImplementedException();
}
