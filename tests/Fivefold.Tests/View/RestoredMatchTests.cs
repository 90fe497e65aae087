using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.View;

/// <summary>A take-back and a redo build the board again from the record: the view follows the match as it then stands.</summary>
public class RestoredMatchTests
{
    public static TheoryData<BoardPreset, int> Boards() => new()
    {
        { BoardPreset.Plane, 1 }, { BoardPreset.Cylinder, 0 }, { BoardPreset.Cube, 1 }, { BoardPreset.Cube, 0 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void After_take_backs_and_a_redo_the_marks_the_map_and_the_count_are_those_of_the_match(BoardPreset board, int ai)
    {
        var v = ViewFixture.Start(board, ai);
        var m = v.Match;
        for (var k = 0; k < 3; k++)
        {
            v.Host.StepUntil(() => m.PersonToMove, what: "the person's turn");
            Assert.Equal(MoveOutcome.Played, m.PlayChosenCell(PersonChoice.Of(m)));
        }

        v.Host.StepUntil(() => !m.isFlasing, what: "the flash's end");
        v.Settle();
        ViewAgreement.Check(v.View, m);

        for (var k = 0; k < 2; k++)
        {
            var view = m.BoardPivot?.Rotation;
            Steps.Chord(v.Host, "left ctrl", "z");
            v.Host.Step();

            // A take-back restores the match as it stood: nothing turns.
            Assert.True(v.View.IsSettled);
            Assert.Equal(view, m.BoardPivot?.Rotation);
            ViewAgreement.Check(v.View, m);
        }

        // A redo plays the move again, as new: the view may turn to it.
        Steps.Chord(v.Host, "left ctrl", "y");
        v.Settle();
        ViewAgreement.Check(v.View, m);

        Assert.Equal(ai == 1 ? 5 : 2, m.Record.Moves.Count);
        if (board == BoardPreset.Plane)
        {
            return;
        }

        // The rebuilt board is the one the keys turn, and the cube's new tiles keep their face's tint.
        var before = m.BoardPivot!.Rotation;
        v.PressKey("d");
        Assert.NotEqual(before, m.BoardPivot.Rotation);
        if (board == BoardPreset.Cube)
        {
            var tile = m.playGroundCube!.GetComponent<MeshRenderer>()!.Material.Color;
            var free = m.FaceCells(4)!.First(c => c!.Layer == MatchController.layernum && c != v.View.HoveredCell)!;
            var tinted = Vector4.Lerp(tile, BoardView.FaceHues[3], BoardView.TintShare) with { W = tile.W };
            Assert.Equal(tinted, free.GetComponent<MeshRenderer>()!.Material.Color);
        }
    }
}
