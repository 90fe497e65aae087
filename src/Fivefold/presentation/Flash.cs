using System.Collections;
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

public abstract partial class MatchController
{
    /// <summary>
    /// Paints the piece of <see cref="rend"/> in ten steps from <see cref="colorStart"/> towards
    /// <see cref="colorEnd"/>, one step per resumption, with touches blocked meanwhile. The steps
    /// add 0.1 in single precision, so the last colour painted is at t = 0.9000001 and the piece
    /// keeps it.
    /// </summary>
    internal IEnumerator FlashDelay()
    {
        isFlasing = true;
        lerp = 0f;
        yield return new WaitForSeconds(0.01f);
        while (true)
        {
            if (rend != null)
            {
                rend.Material.Color = LerpColor(colorStart, colorEnd, lerp);
            }

            lerp += 0.1f;
            if (lerp >= 1f)
            {
                isFlasing = false;
                yield break;
            }

            yield return new WaitForSeconds(0.01f);
        }
    }

    /// <summary>Replays the sound and the flash of the computer's last piece; nothing before it has moved.</summary>
    public void ShowLastMove()
    {
        if (lastMove == null)
        {
            return;
        }

        PlayEffect(lastMove);
        StartCoroutine(FlashDelay());
    }

    internal static Vector4 LerpColor(Vector4 start, Vector4 end, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vector4(
            start.X + (end.X - start.X) * t,
            start.Y + (end.Y - start.Y) * t,
            start.Z + (end.Z - start.Z) * t,
            start.W + (end.W - start.W) * t);
    }
}
