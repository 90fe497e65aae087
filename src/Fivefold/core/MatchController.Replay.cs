namespace Fivefold;

public abstract partial class MatchController
{
    /// <summary>The colour a flash leaves: its last step paints at 0.1 added up nine times in single precision.</summary>
    internal static readonly float FlashEndT = ComputeFlashEndT();

    /// <summary>True while a record is played again: no sounds, no flashes, the pieces take their final colours at once.</summary>
    internal bool replaying;

    private static float ComputeFlashEndT()
    {
        var lerp = 0f;
        var painted = 0f;
        while (lerp < 1f)
        {
            painted = lerp;
            lerp += 0.1f;
        }

        return painted;
    }
}
