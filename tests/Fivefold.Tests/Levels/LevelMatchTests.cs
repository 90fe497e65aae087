/*
 * Runs the levels inside the match scene, partly as whole matches and partly frame by frame. The
 * whole matches go through LevelSimulator.PlayInScene or MatchSimulator.Play with fixed seeds and
 * are judged by their outcome. The frame tests build a CoregameFixture with Start, tap cells,
 * click buttons and read the scene's objects. Where a worker thread computes the reply, the
 * class's own StepUntil gives it real time between frames.
 */
using Fivefold.Engine;
using Fivefold.Sim;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Levels;

/// <summary>The levels in the real match scene: placement, results, the worker thread, the hint.</summary>
public class LevelMatchTests
{
    /// <summary>
    /// A null level leaves the difficulty key unset, and frames: 0 hands the match back before a
    /// frame has run, so a test can still replace its delegates.
    /// </summary>
    private static CoregameFixture Start(BoardPreset preset, int ai, int? level, int seed = 1, int frames = 1) =>
        CoregameFixture.Start(preset, ai, seed, s =>
        {
            if (level is { } l)
            {
                s.SetInt(SettingsKeys.Difficulty, l);
            }
        }, frames);

    /// <summary>Steps frames, waiting a moment of real time for the worker each, until the condition holds.</summary>
    private static void StepUntil(CoregameFixture f, Func<bool> condition, string what, int frames = 400)
    {
        // The condition is tested before the wait, so one that already holds costs no frame. With
        // 400 frames of 5 ms sleep the worker gets about 2 seconds or more before the test fails.
        for (var k = 0; k < frames; k++)
        {
            if (condition())
            {
                return;
            }

            Thread.Sleep(5);
            f.Host.Step();
        }

        Assert.Fail($"{what} did not happen within {frames} frames");
    }

    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void The_strong_level_beats_the_threat_player_through_the_scene_and_counts_under_its_level(BoardPreset preset)
    {
        var (result, moves, faults) = LevelSimulator.PlayInScene(preset, Contender.Strong, Contender.Threat, seed: 2);

        Assert.Empty(faults);
        // The result is told from the second contender's side, which holds the person's place:
        // Loss means that the strong level, named first, won.
        Assert.Equal(MatchResult.Loss, result);
        // Long before the board fills; on a loaded machine the search's time guard can make it a few moves longer.
        Assert.True(moves < 200, $"{moves} moves");
    }

    [Fact]
    public void The_master_level_beats_the_strong_level_through_the_scene_and_counts_under_its_level()
    {
        // Headless, master counts positions: the seeded match repeats on any machine.
        var (result, _, faults) = LevelSimulator.PlayInScene(BoardPreset.Plane, Contender.Master, Contender.Strong, seed: 2);

        Assert.Empty(faults);
        Assert.Equal(MatchResult.Loss, result);
    }

    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cube)]
    public void Playing_first_the_strong_level_beats_the_normal_computer(BoardPreset preset)
    {
        var (result, _, faults) = LevelSimulator.PlayInScene(preset, Contender.Normal, Contender.Strong, seed: 3);

        Assert.Empty(faults);
        Assert.Equal(MatchResult.Win, result);
    }

    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cube)]
    public void A_stored_normal_level_plays_the_same_matches_as_no_level_at_all(BoardPreset preset)
    {
        for (var seed = 1; seed <= 3; seed++)
        {
            var plain = MatchSimulator.Play(preset, seed, new MemorySettingsStore());
            var store = new MemorySettingsStore();
            store.SetInt(SettingsKeys.Difficulty, Singlemode.NormalLevel);
            var normal = MatchSimulator.Play(preset, seed, store);

            // Frames are compared as well as moves, so a stored normal level may not even change
            // the pace of the match. Each run has its own store, so no setting passes from one
            // match to the next.
            Assert.Equal((plain.Result, plain.Moves, plain.Frames), (normal.Result, normal.Moves, normal.Frames));
            Assert.Empty(normal.Faults);
        }
    }

    [Fact]
    public void The_gentle_level_loses_to_a_beginner_more_often_than_the_normal_level()
    {
        // Win is the builder's win, so this counts the level's losses over seeds 1 to 12. The
        // comparison below is strict: equal counts fail.
        int Lost(Contender level) => Enumerable.Range(1, 12).Count(seed =>
            LevelSimulator.PlayInScene(BoardPreset.Plane, level, Contender.Builder, seed).Result == MatchResult.Win);

        var gentle = Lost(Contender.Gentle);
        var normal = Lost(Contender.Normal);
        Assert.True(gentle > normal, $"gentle lost {gentle} of 12, normal {normal}");
    }

    [Fact]
    public void While_the_strong_level_thinks_frames_go_on_the_board_takes_no_tap_and_a_line_says_so()
    {
        var f = Start(BoardPreset.Plane, ai: 1, level: Singlemode.StrongLevel, frames: 0);
        using var gate = new ManualResetEventSlim(false);
        var m = f.Match;
        var player = new StrongPlayer();
        // The reply is held at the gate so that the thinking state lasts as long as the test
        // needs. The 10 seconds bound the wait: without a Set the worker goes on by itself and
        // still makes its choice.
        m.strongChoice = (p, seed) =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return player.Choose(p, seed);
        };

        f.Host.Step(5);
        Assert.True(m.IsThinking);
        var turn = f.Scene.Find("TurnText")!.GetComponent<UiText>()!;
        Assert.Equal("The computer is thinking…", turn.Text);
        f.TapCell(3, 3);
        f.Host.Step();
        Assert.Equal(0, m.stepCounter);

        gate.Set();
        StepUntil(f, () => m.stepCounter == 1, "the reply");
        Assert.False(m.IsThinking);
        f.Host.Step();
        Assert.Equal("You play black · your turn", turn.Text);
        Assert.Equal("player", m.playerstr);

        // The computer's piece was placed as the normal level places its own: flash and all.
        Assert.NotNull(m.lastMove);
        // Cell c stands for column c % 14 and row c / 14, so 0 to 195 covers the 14 x 14 board
        // once; c = 17 is (3, 1).
        Assert.Equal(1, Enumerable.Range(0, 196).Count(c => m.mainArr[c % 14, c / 14] == 2));
    }

    [Fact]
    public void The_hint_marks_the_winning_cell_for_the_side_to_move_for_a_moment_and_plays_nothing()
    {
        var f = Start(BoardPreset.Plane, ai: 0, level: null);
        var m = f.Match;
        m.replyInFrame = true;

        // Two players: the first builds four in row 5, the second plays far away.
        (int X, int Y)[] moves = [(3, 5), (3, 10), (4, 5), (5, 10), (5, 5), (7, 10), (6, 5), (9, 12)];
        foreach (var (x, y) in moves)
        {
            f.TapCell(x, y);
            f.Host.StepSeconds(0.5f);
        }

        Assert.Equal(8, m.stepCounter);
        f.Host.Click("HintButton");
        f.Host.Step();

        var mark = f.Scene.FindAny("hintMark(Clone)");
        Assert.NotNull(mark);
        // The four fill columns 3 to 6, so 2 and 7 complete a five. The parent's name ends in
        // column + 14 * row, here 72 or 77.
        Assert.Contains(mark.Parent!.Name, new[] { "playGround" + (2 + 14 * 5), "playGround" + (7 + 14 * 5) });
        Assert.Equal(8, m.stepCounter);

        f.Host.StepSeconds(Singlemode.HintSeconds + 0.2f);
        Assert.Null(f.Scene.FindAny("hintMark(Clone)"));

        // The H key asks too.
        f.Host.HoldKey("h");
        f.Host.Step();
        f.Host.ReleaseKey("h");
        Assert.NotNull(f.Scene.FindAny("hintMark(Clone)"));
        Assert.Equal(8, m.stepCounter);

        // Once the match is won the hint goes with Undo and Redo, and the next match brings it back.
        var hint = f.Scene.Find("HintButton")!;
        // Eight moves are played, so the first side is to move and (7, 5) completes columns 3 to
        // 7.
        f.TapCell(7, 5);
        f.Host.StepSeconds(0.5f);
        Assert.True(m.gameOverState);
        // The buttons are hidden by a scale of 0 and not removed, so Find still returns them.
        Assert.Equal((0f, 0f), (hint.LocalScale.X, f.Scene.Find("UndoButton")!.LocalScale.X));
        f.Host.StepUntil(() => f.Scene.FindAny("Replay") is { LocalScale.X: 1f }, what: "Play again shows");
        f.Host.Click("Replay");
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, f.Scene.Find("HintButton")!.LocalScale.X);
    }
}
