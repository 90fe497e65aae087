/*
 * Changes a button's state and skips a null control, since the UI button fields are nullable.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

public abstract partial class MatchController
{
    internal static void SetEnabled(UiButton? control, bool enabled)
    {
        if (control != null)
        {
            control.Enabled = enabled;
        }
    }

    /// <summary>
    /// Replaces the local scale outright, so repeated calls do not compound.
    /// </summary>
    internal static void SetScale(UiButton? control, Vector3 scale)
    {
        if (control != null)
        {
            control.GameObject.LocalScale = scale;
        }
    }
}
