using Fivefold.Engine;

namespace Fivefold.Tests.Support;

public static class Steps
{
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
