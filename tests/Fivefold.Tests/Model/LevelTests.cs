/*
 * Checks the list of computer levels and that choosing a move leaves the match alone. The first
 * test covers ids, names and the settings key built from a level. The second plays a short
 * opening, then lets every level choose from its own snapshot and compares position and record
 * with copies taken before.
 */
namespace Fivefold.Tests.Model;

// The tests keep a namespace called Match; the model's type is meant here.
using Match = Fivefold.Model.Match;

public class LevelTests
{
    [Fact]
    public void The_level_list_names_each_level_once_and_reads_unknown_values_as_normal()
    {
        Assert.Equal([0, 1, 2, 3], ComputerLevels.All.Select(l => l.Id));
        Assert.Equal(ComputerLevels.Strong, ComputerLevels.Named("strong")!.Id);
        // An unknown name gives null, whereas an unknown id falls back to the normal level.
        Assert.Null(ComputerLevels.Named("hard"));
        Assert.Equal(ComputerLevels.Normal, ComputerLevels.Of(7).Id);
        Assert.Equal(ComputerLevels.Normal, ComputerLevels.Of(-1).Id);
        Assert.Equal("pWinsCylStrong", SettingsKeys.LevelResult("pWins", 1, ComputerLevels.Strong));
    }

    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cube)]
    public void A_level_chooses_a_free_cell_and_changes_nothing(BoardPreset preset)
    {
        var match = new Match(BoardPresets.Board(preset));
        // These indices exist on both boards, which have 196 and 384 cells.
        foreach (var i in new[] { 40, 41, 55, 42 })
        {
            match.Play(match.Board.CellAt(i));
        }

        foreach (var level in ComputerLevels.All)
        {
            var position = match.Snapshot();
            var record = match.Record.ToBytes();
            // The cells are copied out before the choice, so trial stones left behind in the
            // snapshot would show.
            var cells = Enumerable.Range(0, position.Topology.CellCount).Select(c => position[c]).ToArray();
            var cell = level.Create().Choose(position, 5);
            Assert.True(position.IsFree(cell), level.Name);
            Assert.Equal(cells, Enumerable.Range(0, position.Topology.CellCount).Select(c => position[c]));
            Assert.Equal(record, match.Record.ToBytes());
        }
    }
}
