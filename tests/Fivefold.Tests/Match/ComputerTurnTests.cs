using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Match;

public class ComputerTurnTests
{
    [Fact]
    public void The_computer_opens_without_a_touch_and_answers_in_the_tapping_frame()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 1);
        var m = f.Match;

        Assert.True(m.isStart);
        Assert.Equal((1, "player"), (m.stepCounter, m.playerstr));
        Assert.NotNull(m.lastMove);
        f.Host.Step(15);

        var free = Enumerable.Range(0, 196).First(n => f.Cell(n % 14, n / 14) >= 4);
        f.Host.Press(f.Host.ScreenPointOf("playGround" + free));
        var opening = m.lastMove;
        f.Host.Release();

        Assert.Equal(3, f.Cell(free % 14, free / 14));
        Assert.Equal((3, "player"), (m.stepCounter, m.playerstr));
        Assert.NotSame(opening, m.lastMove);
        Assert.True(m.isFlasing);
    }

    [Theory]
    [InlineData("EN", "You play black · your turn")]
    [InlineData("HU", "Te vagy a fekete · te lépsz")]
    [InlineData("RU", "Вы играете чёрными · ваш ход")]
    public void The_turn_line_says_the_person_plays_the_dark_pieces_and_whose_turn_it_is(string language, string line)
    {
        var f = CoregameFixture.Start(BoardPreset.Cylinder, ai: 1, configure: s => s.SetString(SettingsKeys.AIlang, language));
        var m = f.Match;
        var turn = f.Scene.Find("TurnText")!.GetComponent<UiText>()!;
        f.Host.StepUntil(() => m.PersonToMove, what: "the person's turn");

        Assert.Equal(line, turn.Text);
        // "Black" is what the board draws: the person's pieces are dark, the computer's blue.
        var mine = m.playerGo!.GetComponent<MeshRenderer>()!.Material.Color;
        Assert.True(mine.X + mine.Y + mine.Z < 0.6f, $"the person's pieces are drawn {mine}");
        Assert.True(m.colorEnd.Z > m.colorEnd.X + 0.5f, $"the computer's pieces end {m.colorEnd}");

        m.gameOverState = true;
        f.Host.Step();
        Assert.Equal("", turn.Text);
    }

    [Fact]
    public void A_quick_second_release_on_the_cell_just_played_places_nothing()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 1);
        var m = f.Match;
        f.Host.Step(15);
        var free = Enumerable.Range(0, 196).First(n => f.Cell(n % 14, n / 14) >= 4);
        var point = f.Host.ScreenPointOf("playGround" + free);

        // Short frames let the reply's flash end well within 0.2 s of the first press. The second
        // press, on a used cell, is not recorded, so its release matches the remembered first press.
        f.Host.DeltaTime = 0.011f;
        f.Host.Tap(point);
        f.Host.StepUntil(() => !m.isFlasing, what: "the flash's end");

        f.Host.Tap(point);

        Assert.Equal(3, m.stepCounter);
        Assert.Single(f.Scene.Find("playGround" + free)!.Children);
    }

    [Fact]
    public void Show_last_move_replays_the_computers_piece_and_does_nothing_between_two_players()
    {
        var vsComputer = CoregameFixture.Start(BoardPreset.Plane, ai: 1, configure: s => s.SetFloat(SettingsKeys.SFXVolume, 0.3f));
        vsComputer.Host.Step(15);
        var sound = vsComputer.Match.lastMove!.GetComponent<AudioSource>()!;

        vsComputer.Host.Click("ShowLastMove");

        Assert.Equal((2, 0.3f), (sound.PlayCount, sound.LastPlayedVolume));
        Assert.True(vsComputer.Match.isFlasing);

        var local = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        local.Match.ShowLastMove();
        Assert.False(local.Match.isFlasing);
    }

    [Fact]
    public void Overlapping_flashes_share_their_progress_and_end_on_the_end_colour()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 1);
        var m = f.Match;
        f.Host.Step(15);

        m.ShowLastMove();
        f.Host.Step();
        m.ShowLastMove();
        // The condition is read once before every step and once at the end.
        var reads = 0;
        f.Host.StepUntil(() => ++reads > 0 && !m.isFlasing, what: "the flash's end");
        var frames = reads - 1;

        // Two routines add to one progress value: about half the frames of a single flash. The
        // routine that did not end the flash paints once more, at the clamped end.
        Assert.InRange(frames, 4, 6);
        f.Host.Step(2);
        Assert.False(m.isFlasing);
        Assert.Equal(m.colorEnd, m.lastMove!.GetComponent<MeshRenderer>()!.Material.Color);
    }
}
