/*
 * Plays a match against the computer until its undo, redo, hint and level buttons are all enabled,
 * then lays a prompt over it. The buttons must go dead, ignore clicks, and come back once the
 * prompt is closed. Both prompts take the same path; they differ only in how they are opened and
 * closed.
 */
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Controls;

/// <summary>Under the exit prompt and the rating request the match's own buttons look as they act: dimmed, taking nothing.</summary>
public sealed class PromptDimmingTests
{
    [Theory]
    [InlineData("exit prompt")]
    [InlineData("rating request")]
    public void Undo_redo_hint_and_level_are_disabled_while_a_prompt_lies_over_the_match(string prompt)
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 1, seed: 7);
        var m = f.Match;
        for (var k = 0; k < 2; k++)
        {
            f.Host.StepUntil(() => m.PersonToMove, what: "the person's turn");
            Assert.Equal(MoveOutcome.Played, m.PlayChosenCell(PersonChoice.Of(m)));
        }

        f.Host.StepUntil(() => m.PersonToMove && !m.isFlasing, what: "the person's turn");
        // One undo after two moves leaves something both to take back and to redo, which the wait
        // below needs.
        f.Host.Click("UndoButton");
        f.Host.StepUntil(() => m.PersonToMove && !m.isFlasing && m.CanUndo && m.CanRedo && m.hintButton!.Enabled, what: "a turn with undo, redo and hint");
        UiButton[] buttons = [f.Host.Scene.Find("UndoButton")!.GetComponent<UiButton>()!, f.Host.Scene.Find("RedoButton")!.GetComponent<UiButton>()!, m.hintButton!,
            m.levelButton!];
        Assert.All(buttons, b => Assert.True(b.Enabled, $"{b.GameObject.Name} is not enabled before the prompt"));

        if (prompt == "exit prompt")
        {
            f.Host.PressKey(Singlemode.EscapeKey);
        }
        else
        {
            // Shown directly, without the course of play that would bring it up.
            m.rate_Me!.SetActive(true);
        }

        // The buttons' state is checked only after a frame has run with the prompt in place.
        f.Host.Step();
        Assert.All(buttons, b => Assert.False(b.Enabled, $"{b.GameObject.Name} is enabled under the {prompt}"));

        // A click on Undo under the prompt takes nothing back.
        var moves = m.stepCounter;
        f.Host.Click("UndoButton");
        Assert.Equal(moves, m.stepCounter);

        // Nor does a click on the level button change the level.
        var level = m.Level;
        f.Host.Click("LevelButton");
        Assert.Equal(level, m.Level);

        if (prompt == "exit prompt")
        {
            m.noPress();
        }
        else
        {
            m.CloseRateMe();
            m.rate_Me!.SetActive(false);
        }

        f.Host.Step();
        Assert.All(buttons, b => Assert.True(b.Enabled, $"{b.GameObject.Name} stays disabled after the {prompt}"));
    }
}
