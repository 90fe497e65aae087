/*
 * Tests that an unfinished match outlives the run that played it. A test starts a run with Run,
 * plays through StartMatch and PlayFree or PlayBest, ends it with Kill or Engine.Close, and lets a
 * new Run over the same folder pick the match up through Continue. Since each Run builds its host
 * from the folder, whatever agrees afterwards came from the save. Other tests plant a save made by
 * SaveOf, to see what happens with damaged, finished or half-answered matches.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Controls;

/// <summary>The saved match, over real files in a folder of the test's own, as the window keeps them.</summary>
public sealed class ResumeTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("fivefold-resume-");

    public void Dispose() => dir.Delete(recursive: true);

    private string SettingsPath => Path.Combine(dir.FullName, "settings.json");

    private string SavePath => Path.Combine(dir.FullName, MatchSaveStore.FileName);

    /// <summary>A fresh run of the game over the folder: only what is on disk carries over, as after a kill.</summary>
    private HeadlessHost Run(int seed = 3) => SavedMatchRuns.Run(dir.FullName, seed);

    /// <summary>What a kill leaves of a run in this process: its files, and its claim on the save let go as the system does.</summary>
    private static void Kill(HeadlessHost host) => MatchSaveStore.For(host.Engine).Release();

    private static Singlemode MatchOf(HeadlessHost host) => SavedMatchRuns.MatchOf(host);

    /// <summary>
    /// The language set here is the one the KeptNote checks below expect.
    /// </summary>
    private static Singlemode StartMatch(HeadlessHost host, BoardPreset board, int ai) =>
        SavedMatchRuns.StartMatch(host, board, ai, s =>
        {
            s.SetInt(SettingsKeys.AIComment, 1);
            s.SetString(SettingsKeys.AIlang, "HU");
        });

    private static void PlayFree(HeadlessHost host, Singlemode m, params CellRef[] cells) => SavedMatchRuns.PlayFree(host, m, cells);

    /// <summary>
    /// PlayChosenCell is called only in the person's turn; the closing step gives the match a frame
    /// after the last move.
    /// </summary>
    private static void PlayBest(HeadlessHost host, Singlemode m, int moves)
    {
        for (var k = 0; k < moves; k++)
        {
            host.StepUntil(() => m.PersonToMove, what: "the person's turn");
            Assert.Equal(MoveOutcome.Played, m.PlayChosenCell(PersonChoice.Of(m)));
        }

        host.Step();
    }

    /// <summary>
    /// Goes through the menu, so a save that is present but not offered fails here, with the log in
    /// the message.
    /// </summary>
    private static Singlemode Continue(HeadlessHost host)
    {
        host.Load(SceneNames.Main);
        host.Step();
        Assert.True(host.Scene.Find("continueButton")?.ActiveInHierarchy, "the menu offers Continue: " + string.Join(" | ", host.Log!.Lines));
        host.Click("continueButton");
        var m = MatchOf(host);
        host.StepUntil(() => !m.isFlasing, what: "the flash's end");
        return m;
    }

    public static TheoryData<BoardPreset, int> Boards() => new()
    {
        { BoardPreset.Plane, 1 }, { BoardPreset.Cylinder, 0 }, { BoardPreset.Cube, 1 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_run_killed_between_moves_continues_with_the_same_board_turn_opponent_and_comment(BoardPreset board, int ai)
    {
        var first = Run();
        var m = StartMatch(first, board, ai);
        PlayBest(first, m, 3);
        if (board != BoardPreset.Plane)
        {
            // Turn the board, then let it rest: the new view is written without a move.
            first.StepUntil(() => !m.isFlasing);
            first.Press(new Vector2(640, 200));
            first.MoveTo(new Vector2(700, 230));
            first.Release();
            first.Step(2);
            // The dot product of two unit quaternions is 1 for equal rotations; below 0.999 the
            // board has turned by more than about 5 degrees.
            Assert.True(Quaternion.Dot(Quaternion.Identity, m.BoardPivot!.Rotation) < 0.999f, "the drag turned the board");
        }

        PlayBest(first, m, 1);
        first.StepUntil(() => !m.isFlasing && Settled(m), what: "the flash's end and the view at rest");

        // The frame after the view has come to rest writes it.
        first.Step(2);
        // Taken before the kill, as the measure for the resumed match.
        var left = MatchState.Of(m);
        Assert.True(File.Exists(SavePath), $"saved ({m.gameOverState}, {m.Record.Moves.Count} moves): " + string.Join(" | ", first.Log!.Lines));

        // Nothing more: no close, no leaving. The next run sees only the files.
        Kill(first);
        // Another seed, so equal states cannot come from the same random choices made again.
        var second = Run(seed: 99);
        var resumed = Continue(second);
        second.StepUntil(() => Settled(resumed), what: "the resumed view at rest");
        Assert.Equal(left, MatchState.Of(resumed));
        second.Step();
        Fivefold.Tests.View.ViewAgreement.Check(Fivefold.Tests.View.ViewAgreement.Of(second.Scene), resumed);
        if (board != BoardPreset.Plane)
        {
            // The straight view is the board's own, not the one the match was kept with.
            Steps.Chord(second, "r");
            second.StepUntil(() => Settled(resumed), what: "the straight view");
            // Above 0.9999 means within about 1.6 degrees of the straight view.
            Assert.True(Quaternion.Dot(Quaternion.Identity, resumed.BoardPivot!.Rotation) > 0.9999f);
        }
        Assert.Equal(ai, resumed.ai);
        Assert.Equal(m.SideToMove, resumed.SideToMove);
    }

    [Fact]
    public void Leaving_the_match_and_closing_the_window_keep_it_and_a_finished_match_leaves_no_save()
    {
        var host = Run();
        var m = StartMatch(host, BoardPreset.Cube, ai: 0);
        PlayFree(host, m, CellRef.OnFace(2, 0));
        Assert.True(File.Exists(SavePath));

        // The window closes right after a turn of the cube, before the view has rested.
        m.BoardPivot!.RotateAround(Vector3.UnitY, 35f);
        // No frame runs between the turn and the close, so Close itself has to write the view.
        host.Engine.Close();
        var view = m.BoardPivot.Rotation;
        // No Kill is needed after Close: Continue below finds the save free to take.
        host = Run();
        var resumed = Continue(host);
        Assert.True(Quaternion.Dot(view, resumed.BoardPivot!.Rotation) > 0.9999f);
        // One move was made with two players, so the second is to move.
        Assert.Equal("player2", resumed.playerstr);

        // Escape, then "Yes": back at the menu with the match kept.
        PlayFree(host, resumed, CellRef.OnFace(2, 1));
        host.HoldKey("escape");
        host.Step();
        host.ReleaseKey("escape");
        host.Click("Yes");
        host.Step();
        Assert.Equal(SceneNames.Main, host.Scene.Name);
        Assert.Equal(2, MatchSaveStore.For(host.Engine).Load()!.Record.Moves.Count);

        // Two players on the plane, the first wins: the save is gone and the menu offers nothing.
        var plane = StartMatch(host, BoardPreset.Plane, ai: 0);
        // The first player fills 0 to 4 and the second 50 to 53; the ninth move completes five in
        // a row.
        foreach (var cell in new[] { 0, 50, 1, 51, 2, 52, 3, 53, 4 })
        {
            host.StepUntil(() => plane.PersonToMove);
            plane.PlayChosenCell(CellRef.Flat(cell));
        }

        host.Step();
        Assert.True(plane.gameOverState);
        Assert.False(File.Exists(SavePath));
        host.Load(SceneNames.Main);
        host.Step();
        // The button is still in the scene but switched off, and FindAny returns it all the same.
        Assert.False(host.Scene.FindAny("continueButton")!.ActiveSelf);
    }

    [Fact]
    public void A_fresh_match_left_before_the_person_moves_keeps_the_older_save_and_says_so()
    {
        var host = Run();
        var m = StartMatch(host, BoardPreset.Plane, ai: 1);
        Assert.Equal("", Note(host));
        PlayFree(host, m, CellRef.Flat(20));
        var saved = File.ReadAllBytes(SavePath);

        StartMatch(host, BoardPreset.Cube, ai: 1);
        host.Step(5);
        // The text says that the unfinished match on the plane is kept until a move is made here.
        Assert.Equal("A befejezetlen játszmád a síkon megmarad, amíg itt nem lépsz", Note(host));
        host.Engine.Close();
        // Closing must not save the fresh match either, as the person has not moved in it.
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void The_note_of_a_kept_match_goes_once_the_person_moves_and_the_new_match_is_the_one_kept()
    {
        var host = Run();
        PlayFree(host, StartMatch(host, BoardPreset.Cube, ai: 0), CellRef.OnFace(2, 27));

        var m = StartMatch(host, BoardPreset.Cylinder, ai: 1);
        Assert.Equal(Texts.Get(MenuTexts.KeptOnCube, Language.Hungarian), Note(host));
        PlayFree(host, m, CellRef.Flat(100));
        Assert.Equal("", Note(host));
        // Shape 1 is the cylinder: the cube's match has been replaced by the move above.
        Assert.Equal(1, MatchSaveStore.For(host.Engine).Load()!.Record.Board.Shape);

        // The next fresh match over it names the cylinder.
        StartMatch(host, BoardPreset.Plane, ai: 0);
        Assert.Equal(Texts.Get(MenuTexts.KeptOnCylinder, Language.Hungarian), Note(host));
    }

    private static string Note(HeadlessHost host) => host.Scene.Find("KeptNote")!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Builds a save without playing it, so that it can hold moves a match would refuse; each move
    /// gets an empty string beside it, and the view is straight.
    /// </summary>
    private static byte[] SaveOf(MatchBoard board, params CellRef[] moves)
    {
        var record = new MatchRecord(board, 1);
        foreach (var move in moves)
        {
            record.Add(move);
        }

        return new MatchSnapshot(record, moves.Select(_ => "").ToArray(), Quaternion.Identity, false).ToJson();
    }

    private static MatchBoard Board(BoardPreset preset, int ai)
    {
        var p = Presets.Of(preset);
        return new MatchBoard(p.Shape, p.Width, p.Height, p.Shift, p.Sequence, p.Steps, p.CubeWidth, ai);
    }

    /// <summary>
    /// The rows range from bytes that are no JSON to well-formed saves with impossible contents.
    /// The 30 by 30 board agrees with itself, 900 steps for 900 cells, and fails only as no preset;
    /// the last row is one byte over the size limit.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptSaves() => new()
    {
        { "not JSON", [0x00, 0xFF, 0x13, 0x37] },
        { "cut short", SaveOf(Board(BoardPreset.Plane, 1), CellRef.Flat(90), CellRef.Flat(91))[..40] },
        { "a board that is no preset", SaveOf(new MatchBoard(0, 30, 30, 0, 5, 900, 0, 1), CellRef.Flat(90)) },
        { "a cell played twice", SaveOf(Board(BoardPreset.Plane, 0), CellRef.Flat(90), CellRef.Flat(90)) },
        { "a cell off the board", SaveOf(Board(BoardPreset.Cube, 0), CellRef.OnFace(3, 64)) },
        { "far too large", new byte[MatchSaveStore.MaxFileBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(CorruptSaves))]
    public void A_save_that_cannot_be_read_is_set_aside_with_one_line_and_nothing_else_changes(string what, byte[] save)
    {
        // This run is there to write a settings file with known counters, whose bytes are compared
        // at the end.
        var before = Run();
        before.Engine.Services.Settings.SetInt(SettingsKeys.pWinsPlane, 4);
        before.Engine.Services.Settings.SetInt(SettingsKeys.pLoses, 2);
        File.WriteAllBytes(SavePath, save);
        var settings = File.ReadAllBytes(SettingsPath);

        var host = Run();
        host.Load(SceneNames.Main);
        // Three frames run, yet the line about the save may appear just once.
        host.Step(3);

        Assert.False(host.Scene.FindAny("continueButton")!.ActiveSelf, what);
        Assert.False(File.Exists(SavePath));
        var aside = Assert.Single(dir.GetFiles(MatchSaveStore.FileName + ".corrupt-*"));
        Assert.Equal(save, File.ReadAllBytes(aside.FullName));
        Assert.Single(host.Log!.Lines, l => l.Contains("resume:", StringComparison.Ordinal));
        Assert.Equal(settings, File.ReadAllBytes(SettingsPath));
    }

    [Fact]
    public void A_save_whose_moves_finish_the_match_opens_a_fresh_board_and_counts_nothing()
    {
        File.WriteAllBytes(SavePath, SaveOf(Board(BoardPreset.Plane, 0), [.. new[] { 0, 50, 1, 51, 2, 52, 3, 53, 4 }.Select(CellRef.Flat)]));
        var host = Run();
        // The setting says computer, the save says two players; the fresh board must take the
        // save's 0.
        host.Engine.Services.Settings.SetInt(SettingsKeys.AI, 1);
        var m = Continue(host);

        Assert.Empty(m.Record.Moves);
        Assert.False(m.gameOverState);
        Assert.Equal(0, m.ai);
        // HasKey is stricter than reading a zero: the counters must not even have been written.
        Assert.False(host.Engine.Services.Settings.HasKey(SettingsKeys.pWins));
        Assert.False(host.Engine.Services.Settings.HasKey(SettingsKeys.pWinsPlane));
        Assert.Single(dir.GetFiles(MatchSaveStore.FileName + ".corrupt-*"));
        Assert.Single(host.Log!.Lines, l => l.Contains("resume:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_that_ends_on_the_players_move_resumes_with_the_computers_answer()
    {
        // The computer opened with 105 and the person answered with 106, so its reply is owed: on
        // resuming it becomes the third move.
        File.WriteAllBytes(SavePath, SaveOf(Board(BoardPreset.Plane, 1), CellRef.Flat(105), CellRef.Flat(106)));
        var m = Continue(Run());

        Assert.Equal(3, m.Record.Moves.Count);
        Assert.Equal("player", m.playerstr);
        Assert.True(m.PersonToMove);
    }

    [Fact]
    public void A_save_that_cannot_be_written_costs_one_log_line_and_play_goes_on()
    {
        // A folder under the save's name makes each write of the file fail.
        Directory.CreateDirectory(SavePath);
        var host = Run();
        var m = StartMatch(host, BoardPreset.Cylinder, ai: 0);
        PlayFree(host, m, CellRef.Flat(40));
        host.Step(60);
        // Turning the board gives a second reason to save, since a view at rest is written without
        // a move.
        m.BoardPivot!.RotateAround(Vector3.UnitY, 20f);
        host.Step(60);

        // The same failure each time: one line for as long as it lasts.
        Assert.Single(host.Log!.Lines, l => l.Contains("resume: cannot write", StringComparison.Ordinal));
        // The failed attempts must clear away their temporary files as well.
        Assert.Empty(dir.GetFiles(".match.json.*"));
        PlayFree(host, m, CellRef.Flat(41));
        Assert.Equal(2, m.Record.Moves.Count);
    }

    /// <summary>
    /// A match object without a BoardView has no view to wait for and counts as settled, so the
    /// waits above do not hang on it.
    /// </summary>
    private static bool Settled(Singlemode m) => m.GameObject.GetComponent<BoardView>()?.IsSettled ?? true;
}
