using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Review;

/// <summary>Reviewing a finished match: from its end, from the list of the last ones, and as a text file.</summary>
public sealed class ReviewTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("fivefold-review-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>Two players: the first makes five in a row of a face or the grid, the second plays the row above.</summary>
    private static CellRef[] FiveFor(BoardPreset preset)
    {
        var (first, second) = preset switch
        {
            BoardPreset.Cube => (Enumerable.Range(0, 5).Select(k => CellRef.OnFace(2, k)), Enumerable.Range(0, 4).Select(k => CellRef.OnFace(2, 8 + k))),
            BoardPreset.Cylinder => (Enumerable.Range(0, 5).Select(CellRef.Flat), Enumerable.Range(0, 4).Select(k => CellRef.Flat(24 + k))),
            _ => (Enumerable.Range(0, 5).Select(CellRef.Flat), Enumerable.Range(0, 4).Select(k => CellRef.Flat(14 + k))),
        };
        return [.. first.Zip(second.Append(default)).SelectMany(p => new[] { p.First, p.Second }).Take(9)];
    }

    private static Singlemode Finish(HeadlessHost host, BoardPreset preset)
    {
        // Rated already: the rating request, which waits for an answer, stays away.
        var m = SavedMatchRuns.StartMatch(host, preset, ai: 0, s => s.SetInt(SettingsKeys.IsRated, 1));
        Assert.Equal(Vector3.Zero, host.Scene.Find("ReviewButton")!.LocalScale);
        foreach (var cell in FiveFor(preset))
        {
            host.StepUntil(() => m.PersonToMove, what: "the person's turn");
            Assert.Equal(MoveOutcome.Played, m.PlayChosenCell(cell));
        }

        host.Step();
        Assert.True(m.gameOverState);
        return m;
    }

    public static TheoryData<BoardPreset> Presets => [BoardPreset.Plane, BoardPreset.Cylinder, BoardPreset.Cube];

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_finished_match_is_reviewed_step_by_step_and_its_text_file_plays_the_same_match(BoardPreset preset)
    {
        var host = SavedMatchRuns.Run(dir.FullName);
        var played = Finish(host, preset).Record.Moves.ToArray();

        host.Click("ReviewButton");
        host.Step();
        var m = SavedMatchRuns.MatchOf(host);
        Assert.True(m.reviewing);
        Assert.Equal((9, 9, true), (m.ReviewShown, m.stepCounter, m.gameOverState));
        Assert.Equal(played, m.Record.Moves);

        // Back and forth with the keys and the buttons: the board holds the first k moves, and no more.
        Steps.Chord(host, "left");
        Assert.Equal((8, 8, false), (m.ReviewShown, m.Record.Moves.Count, m.gameOverState));
        Steps.Chord(host, "home");
        Assert.Equal((0, 0), (m.ReviewShown, m.Record.Moves.Count));
        host.Click("ReviewForth");
        Assert.Equal(played[..1], m.Record.Moves);
        Assert.Equal("Review: move 1 of 9", host.Scene.Find("ReviewText")!.GetComponent<UiText>()!.Text);

        // A tap on a free cell plays nothing in a review.
        Assert.Null(m.PlayChosenCell(played[5]));
        Steps.Chord(host, "end");
        Assert.True(m.gameOverState);

        // Saved as text and read again: the same board, opponent and moves.
        var state = Path.Combine(dir.FullName, "state");
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", state);
        try
        {
            host.Click("ReviewSave");
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", null);
        }

        // The line saying where it went stands clear of the board, zoomed as far as it goes.
        host.Scroll(30);
        var view = host.Scene.FindAll<BoardView>().Single();
        host.StepUntil(() => view.IsSettled, what: "the zoom settles");
        var note = host.Scene.Find("ReviewNote")!.GetComponent<UiRect>()!.ScreenRect(host.Engine.ScreenSize)!.Value;
        var area = view.ClearArea;
        Assert.True(note.Y + note.Height <= area.Y || note.X + note.Width <= area.X || note.X >= area.X + area.Width,
            $"the saved-to line {note} meets the board's area {area}");

        var file = Assert.Single(Directory.GetFiles(Path.Combine(state, "fivefold"), "match-*.txt"));
        var text = File.ReadAllText(file);
        Assert.Equal(preset == BoardPreset.Cube ? "cube players\nside2 0 0\nside2 0 1\n" : preset == BoardPreset.Cylinder ? "cylinder players\n0 0\n0 1\n" : "plane players\n0 0\n0 1\n",
            string.Join("\n", text.Split('\n').Take(3)) + "\n");
        Assert.True(MatchText.TryRead(text, out var read, out var reason), reason);
        Assert.Equal(played, read!.Moves);
        Assert.Equal(BoardPresets.Board(preset, 0), read.Board);
    }

    [Fact]
    public void The_last_twenty_finished_matches_survive_a_restart_newest_first_and_open_for_review()
    {
        var first = SavedMatchRuns.Run(dir.FullName);
        first.Load(SceneNames.Main);
        first.Step();
        Assert.Null(first.Scene.Find("lastMatchesButton")); // hidden: Find sees active objects only
        Finish(first, BoardPreset.Plane);
        Finish(first, BoardPreset.Cube);
        var unfinished = SavedMatchRuns.StartMatch(first, BoardPreset.Cylinder, ai: 0);
        SavedMatchRuns.PlayFree(first, unfinished, CellRef.Flat(3));
        first.Engine.Close();

        var again = SavedMatchRuns.Run(dir.FullName);
        var list = RecentMatches.For(again.Engine).Load();
        Assert.Equal([2, 0], list.Select(f => f.Record.Board.Shape));

        // From the menu: the list shows the two, newest first, and a row opens its match.
        again.Load(SceneNames.Main);
        again.Step();
        again.Click("lastMatchesButton");
        Assert.EndsWith("· Cube · 1st player won", again.Scene.Find("recentRow0")!.GetComponent<UiText>()!.Text);
        Assert.EndsWith("· Plane · 1st player won", again.Scene.Find("recentRow1")!.GetComponent<UiText>()!.Text);
        Assert.Null(again.Scene.Find("recentRow2"));
        again.Click("recentRow0");
        again.Step();
        var m = SavedMatchRuns.MatchOf(again);
        Assert.True(m.reviewing);
        Assert.Equal(FiveFor(BoardPreset.Cube), m.Record.Moves);

        var recent = RecentMatches.For(again.Engine);
        for (var k = 0; k < RecentMatches.MaxKept + 3; k++)
        {
            recent.Add(list[1].Record, DateTime.UtcNow);
        }

        Assert.Equal(RecentMatches.MaxKept, SavedMatchRuns.Run(dir.FullName) is var third ? RecentMatches.For(third.Engine).Load().Count : 0);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("torus computer\n0 0\n", "first line")]
    [InlineData("plane computer\n14 0\n", "line 2")]
    [InlineData("plane players\n1 1\n1 1\n", "taken cell")]
    [InlineData("cube players\n3 3\n", "line 2")]
    [InlineData("cube players\nside7 3 3\n", "line 2")]
    [InlineData("plane players\n0 0\n-1 2\n", "line 3")]
    public void A_text_that_is_no_match_is_refused_with_a_reason(string text, string said)
    {
        Assert.False(MatchText.TryRead(text, out var record, out var reason));
        Assert.Null(record);
        Assert.Contains(said, reason);
    }
}
