/*
 * Runs 300 simulated matches per board, seeded from 1, and lists each faulty seed in the failure
 * so that its match can be run again; the results must sum to 300, with at least one loss.
 */
using Fivefold.Sim;

namespace Fivefold.Tests.Opponent;

public class SimulationTests
{
    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void Hundreds_of_seeded_matches_end_cleanly_and_the_statistics_add_up(BoardPreset board)
    {
        var report = MatchSimulator.Run(board, 300, firstSeed: 1);

        Assert.Empty(report.Faulty.Select(f => $"seed {f.Seed}: {string.Join("; ", f.Faults)}"));
        Assert.Equal(300, report.Wins + report.Losses + report.Draws);
        Assert.True(report.StatisticsAddUp);
        Assert.True(report.Losses > 0, "the computer never won");
    }
}
