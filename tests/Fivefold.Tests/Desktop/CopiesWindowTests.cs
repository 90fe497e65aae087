/*
 * Runs two copies of the game at the same time, one on the cube and one on the plane, and reads
 * from each log that it opened the match its own flags asked for and not the other's.
 */
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>Two real copies of the game started together on one config folder, each with a match of its own.</summary>
[Collection(WindowCollection.Name)]
public sealed class CopiesWindowTests : WindowTest
{
    public CopiesWindowTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "copies-window")
    {
    }

    [Fact]
    public async Task Two_copies_started_together_each_open_the_board_and_opponent_of_their_own_flags()
    {
        var display = RequireDisplay(xdotool: false);
        const string cube = "match: shape 2, 24 × 24, faces 8 × 8, two players";
        const string plane = "match: shape 0, 14 × 14, faces 0 × 0, against the computer";
        // Whether the two starts collide depends on timing, so the pair is run three times.
        for (var round = 0; round < 3; round++)
        {
            // RunHost blocks until its game ends, so each call gets a thread of its own; called
            // one after the other, the copies would never overlap.
            var cubeRun = Task.Run(() => WindowSession.RunHost(["--board", "cube", "--opponent", "local", "--frames", "20"], Env(display), TimeSpan.FromSeconds(90)));
            var planeRun = Task.Run(() => WindowSession.RunHost(["--board", "plane", "--opponent", "computer", "--frames", "20"], Env(display), TimeSpan.FromSeconds(90)));
            foreach (var (run, expected) in new[] { (await cubeRun, cube), (await planeRun, plane) })
            {
                output.WriteLine(run.Stderr);
                Assert.Equal(0, run.ExitCode);
                Assert.Contains("INFO " + expected, run.Stderr, StringComparison.Ordinal);
            }
        }
    }
}
