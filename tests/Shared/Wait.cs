using System.Diagnostics;

namespace Fivefold.Testing;

/// <summary>
/// Waits in real time for what another thread or process does: polls a condition until it holds,
/// within a limit past which the test fails and says what did not happen.
/// </summary>
internal static class Wait
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);

    public static void Until(Func<bool> condition, TimeSpan limit, string what)
    {
        if (!Holds(condition, limit))
        {
            Assert.Fail($"{what} did not happen within {limit.TotalSeconds:0.##} s");
        }
    }

    /// <summary>Whether the condition came to hold within the limit, for a caller that tries again.</summary>
    public static bool Holds(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= limit)
            {
                return false;
            }

            Thread.Sleep(Poll);
        }

        return true;
    }
}
