/*
 * Drives the match scene to check two settings of play against the computer: the level, changed by
 * a button while the match runs, and the option that lets the person open. A test fixes its
 * settings before the match starts, plays a cell with SavedMatchRuns.PlayFree, steps frames until
 * the reply or the person's turn, then reads the move record or the stored settings. The last test
 * runs two hosts in turn on one temporary folder, which carries the saved match from the first to
 * the second.
 */
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Levels;

/// <summary>Against the computer: its level changed in the match, and the option that the person moves first.</summary>
public class LevelInMatchTests
{
    private static string LevelText(CoregameFixture f) => f.Scene.Find("LevelButton")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_level_changes_in_the_match_from_the_next_reply_on_and_the_result_counts_under_it()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 1, configure: s => s.SetString(SettingsKeys.AIlang, "HU"));
        var m = f.Match;
        m.replyInFrame = true;
        var strongReplies = 0;
        var strong = m.strongChoice;
        // Counts the strong replies and passes each call on to the delegate kept before, so play
        // is unchanged. It goes in after the computer's opening and before the click to the strong
        // level, so the reply at move 3 is the first it counts.
        m.strongChoice = (p, seed) =>
        {
            strongReplies++;
            return strong(p, seed);
        };
        Assert.Equal($"{Texts.Get(MenuTexts.Level, Language.Hungarian)}: {Texts.Get(MenuTexts.Normal, Language.Hungarian)}", LevelText(f));
        Assert.Single(m.Record.Moves);

        f.Host.Click("LevelButton");
        Assert.Equal(Singlemode.StrongLevel, m.Level);
        f.Host.Step();
        Assert.Equal($"{Texts.Get(MenuTexts.Level, Language.Hungarian)}: {Texts.Get(MenuTexts.Strong, Language.Hungarian)}", LevelText(f));
        Assert.Equal(Singlemode.StrongLevel, f.Settings.GetInt(SettingsKeys.Difficulty));

        SavedMatchRuns.PlayFree(f.Host, m, CellRef.Flat(0));
        f.Host.StepUntil(() => m.Record.Moves.Count == 3, what: "the computer's reply");
        Assert.Equal(1, strongReplies);

        // On to master, round to gentle, then the match ends there: it counts under the gentle level.
        f.Host.Click("LevelButton");
        Assert.Equal(Singlemode.MasterLevel, m.Level);
        f.Host.Click("LevelButton");
        Assert.Equal(Singlemode.GentleLevel, m.Level);
        // The clicks went from normal through strong and master to gentle. The draw must land
        // under the level held at the end, and the normal level the match began with must get no
        // key at all.
        m.Draw();
        Assert.Equal(1, f.Settings.GetInt(SettingsKeys.LevelResult("pDraws", 0, Singlemode.GentleLevel)));
        Assert.False(f.Settings.HasKey(SettingsKeys.LevelResult("pDraws", 0, Singlemode.NormalLevel)));
        f.Host.Step();
        Assert.False(f.Scene.Find("LevelButton")!.GetComponent<UiButton>()!.Enabled);
    }

    [Fact]
    public void Between_two_players_there_is_no_level_to_change()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        f.Host.Step();
        Assert.False(f.Scene.Find("LevelButton")!.GetComponent<UiRect>()!.IsShown);
    }

    [Theory]
    [InlineData(BoardPreset.Plane, false)]
    [InlineData(BoardPreset.Plane, true)]
    [InlineData(BoardPreset.Cube, true)]
    public void With_the_option_the_person_opens_and_takes_back_to_the_empty_board_else_the_computer_opens(BoardPreset board, bool personFirst)
    {
        var f = CoregameFixture.Start(board, ai: 1, configure: s =>
        {
            if (personFirst)
            {
                // Without the option the key stays unset, so the false case covers the default and
                // not a stored 0.
                s.SetInt(SettingsKeys.PersonFirst, 1);
            }
        });
        var m = f.Match;
        f.Host.StepUntil(() => m.PersonToMove, what: "the person's turn");
        Assert.Equal(personFirst ? 0 : 1, m.Record.Moves.Count);

        var free = board == BoardPreset.Cube ? CellRef.OnFace(1, 0) : CellRef.Flat(0);
        SavedMatchRuns.PlayFree(f.Host, m, free);
        f.Host.StepUntil(() => m.PersonToMove, what: "the computer's reply");
        Assert.Equal(personFirst ? 2 : 3, m.Record.Moves.Count);
        Assert.Equal(personFirst ? Singlemode.FirstSide : Singlemode.SecondSide, m.SideOfMove(0));

        // One undo takes back the person's move and the reply together: 2 moves become 0, or 3
        // become 1, where the computer's opening stays.
        Assert.True(m.Undo());
        f.Host.StepUntil(() => m.PersonToMove, what: "the person's turn again");
        Assert.Equal(personFirst ? 0 : 1, m.Record.Moves.Count);
        // If the computer opened, one move remains and the right side is false whatever CanUndo
        // says; if the person opened, the board must be empty and CanUndo false.
        Assert.Equal(personFirst, !m.CanUndo && m.Record.Moves.Count == 0);
    }

    [Fact]
    public void A_match_the_person_opened_continues_so_whatever_the_option_says_by_then()
    {
        using var dir = new TempFolder();
        var host = SavedMatchRuns.Run(dir.Path);
        var m = SavedMatchRuns.StartMatch(host, BoardPreset.Plane, ai: 1, s => s.SetInt(SettingsKeys.PersonFirst, 1));
        SavedMatchRuns.PlayFree(host, m, CellRef.Flat(30));
        host.StepUntil(() => m.PersonToMove && m.Record.Moves.Count == 2, what: "the computer's reply");
        host.Step();
        var moves = m.Record.Moves.ToArray();
        MatchSaveStore.For(host.Engine).Release();

        var next = SavedMatchRuns.Run(dir.Path);
        // The option is turned off before the match is continued, so the person's being the first
        // side cannot come from the setting.
        next.Engine.Services.Settings.SetInt(SettingsKeys.PersonFirst, 0);
        next.Load(SceneNames.Main);
        next.Step();
        next.Click("continueButton");
        var resumed = SavedMatchRuns.MatchOf(next);
        next.StepUntil(() => resumed.PersonToMove, what: "the person's turn");
        Assert.Equal(moves, resumed.Record.Moves);
        Assert.Equal(Singlemode.FirstSide, resumed.SideOfMove(0));
        Assert.Equal(MatchState.Of(m), MatchState.Of(resumed));
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("fivefold-first-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
