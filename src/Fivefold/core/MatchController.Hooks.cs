namespace Fivefold;

public abstract partial class MatchController
{
    /// <summary>May open the rating request after a win; the single-device controller overrides it.</summary>
    internal virtual void RateMeShow(int odds)
    {
    }
}
