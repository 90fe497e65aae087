using System.Globalization;
using Fivefold.Engine;

namespace Fivefold.Sim;

/// <summary>Matches a second a core against the normal level: through the match scene and on the level's own grids, beside the goal.</summary>
public static class SpeedReport
{
    public const int Goal = 1_000;

    public static void Print(IReadOnlyList<BoardPreset> boards, TextWriter output)
    {
        output.WriteLine($"matches a second a core against the normal level (processor time of the whole process; load average {LoadAverage()})");
        output.WriteLine("board      scene   grids   goal");
        foreach (var board in boards)
        {
            // Matches for a second first, so that compiling the code (twice, as the runtime tiers it) is not counted.
            var store = new MemorySettingsStore();
            HeadlessSimulator.Speed(seed => MatchSimulator.Play(board, seed, store), 5, 1);
            HeadlessSimulator.Speed(seed => HeadlessSimulator.Play(board, seed), 500, 1);
            var (sceneMatches, sceneSeconds) = HeadlessSimulator.Speed(seed => MatchSimulator.Play(board, seed, store), 5, 3);
            var (gridMatches, gridSeconds) = HeadlessSimulator.Speed(seed => HeadlessSimulator.Play(board, seed), 500, 3);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{board,-9} {sceneMatches / sceneSeconds,6:F0} {gridMatches / gridSeconds,7:F0} {"≥ " + Goal.ToString("N0", CultureInfo.InvariantCulture),6}"));
        }
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
