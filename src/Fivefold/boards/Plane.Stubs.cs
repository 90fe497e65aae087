namespace Fivefold;

// Placeholder signatures until the plane builder lands; replaced, not edited.
public abstract partial class MatchController
{
    internal void PlaneGenerator() => throw new NotImplementedException();
    internal void TableGenerator() => throw new NotImplementedException();
}
