using System.Collections;

namespace Fivefold;

// Placeholder signatures until the flash lands; replaced, not edited.
public abstract partial class MatchController
{
    internal IEnumerator FlashDelay() => throw new NotImplementedException();
    public void ShowLastMove() => throw new NotImplementedException();
}
