using Fivefold.Sim;
using Fivefold.Tests.Cube;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Model;

using Match = Fivefold.Model.Match;

/// <summary>
/// The controller's model and its seeded evaluation judge every move alike. Against the computer
/// the simulator checks this on every move of its matches (a fault otherwise); here two people at
/// one computer play lines that end in fives, over every edge a board has, and random moves.
/// </summary>
public class SeededAgreementTests
{
    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void Between_two_people_the_model_and_the_seeded_rules_agree_on_every_move(BoardPreset board)
    {
        var ends = new List<string>();
        for (var seed = 1; seed <= 12; seed++)
        {
            var f = CoregameFixture.Start(board, ai: 0, seed: seed);
            var ctl = f.Match;
            var model = ctl.Match!;
            var faults = new List<string>();
            ctl.MovePlayed += (m, move, side) => faults.Add(MatchSimulator.Disagreement(m, side) ?? "");
            var rnd = new Random(seed);
            var threat = new ThreatPlayer();
            while (!ctl.gameOverState)
            {
                var position = model.Snapshot();
                var cell = rnd.Next(4) == 0
                    ? Enumerable.Range(0, position.Topology.CellCount).Where(position.IsFree).ElementAt(rnd.Next(position.Topology.CellCount - position.Pieces))
                    : threat.Choose(position, rnd.Next());
                Assert.Equal(MoveOutcome.Played, ctl.PlayMove(model.Board.CellAt(cell)));
            }

            Assert.All(faults, d => Assert.Equal("", d));
            Assert.Null(MatchSimulator.Disagreement(ctl, 0));
            Assert.Equal(ctl.Record.Moves, model.Record.Moves);
            ends.Add($"{model.Status}{model.Winner}");
        }

        // The games must reach wins of both sides, not only draws.
        Assert.Contains("Won1", ends);
        Assert.Contains("Won2", ends);
    }

    /// <summary>
    /// The cube's lines against the fives found by walking the cube in space (no cross involved):
    /// each straight five wins whichever of its cells comes last; a diagonal bent round a corner never does.
    /// </summary>
    [Fact]
    public void The_model_sees_every_straight_five_of_the_cube_and_no_bent_line()
    {
        var settings = BoardPresets.Board(BoardPreset.Cube, ai: 0);
        var board = Boards.Of(settings);
        static CellRef Ref((int Face, int A, int B) c) => CellRef.OnFace(c.Face, c.A + 8 * c.B);
        var wrong = new List<string>();
        foreach (var (lines, wins) in new[] { (CubeFivesTests.StraightFives(), true), (CubeFivesTests.BentLines(), false) })
        {
            foreach (var line in lines)
            {
                var cells = line.Select(Ref).ToArray();
                var away = Enumerable.Range(0, board.CellCount).Select(board.CellAt).Where(c => !cells.Contains(c)).Take(4).ToArray();
                for (var last = 0; last < 5; last++)
                {
                    var match = new Match(board, settings);
                    var order = cells.Where((_, k) => k != last).Append(cells[last]).ToArray();
                    for (var k = 0; k < 5; k++)
                    {
                        match.Play(order[k]);
                        if (k < 4)
                        {
                            match.Play(away[k]);
                        }
                    }

                    if ((match.Status == MatchStatus.Won) != wins)
                    {
                        wrong.Add($"{string.Join(" ", line)} completed at {last}: {match.Status}");
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} wrong, e.g. {string.Join("\n", wrong.Take(5))}");
    }
}
