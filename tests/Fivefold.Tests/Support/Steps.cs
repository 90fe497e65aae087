using Fivefold.Engine;

namespace Fivefold.Tests.Support;

public static class Steps
{
    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public static void Until(HeadlessHost host, Func<bool> done, int maxFrames = 300, string what = "the condition")
    {
        for (var k = 0; k < maxFrames; k++)
        {
            if (done())
            {
                return;
            }

            host.Step();
        }

        Assert.True(done(), $"{what} did not hold within {maxFrames} frames");
    }

    /// <summary>Holds the keys for one frame, then lets them go for one.</summary>
    public static void Chord(HeadlessHost host, params string[] keys)
    {
        foreach (var k in keys)
        {
            host.HoldKey(k);
        }

        host.Step();
        foreach (var k in keys)
        {
            host.ReleaseKey(k);
        }

        host.Step();
    }
}
