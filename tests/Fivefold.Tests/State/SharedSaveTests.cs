using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.State;

/// <summary>
/// The saved match with several running copies on one folder: the copy playing it holds it; the
/// others play without saving, never offer it and never open it; nothing is lost, a kill included.
/// </summary>
public sealed class SharedSaveTests : IDisposable
{
    private const string Refused = "resume: another running copy of the game is playing the saved match; this match is not saved";

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("fivefold-shared-save-");
    private readonly List<HeadlessHost> hosts = [];

    public void Dispose()
    {
        // Each copy lets go of its claim as its process would on the way out.
        foreach (var host in hosts)
        {
            host.Engine.Close();
        }

        dir.Delete(recursive: true);
    }

    private string SavePath => Path.Combine(dir.FullName, MatchSaveStore.FileName);

    /// <summary>One running copy over the folder.</summary>
    private HeadlessHost Copy(int seed = 3)
    {
        var host = SavedMatchRuns.Run(dir.FullName, seed);
        hosts.Add(host);
        return host;
    }

    private static Singlemode StartMatch(HeadlessHost host, BoardPreset board, int ai) => SavedMatchRuns.StartMatch(host, board, ai);

    private static Singlemode MatchOf(HeadlessHost host) => SavedMatchRuns.MatchOf(host);

    /// <summary>Plays the cells as the person (each, or the next free one on the cube); the frame after the last saves.</summary>
    private static void Play(HeadlessHost host, Singlemode m, params CellRef[] cells) => SavedMatchRuns.PlayFree(host, m, cells);

    private static void Play(HeadlessHost host, Singlemode m, params int[] flatCells) =>
        Play(host, m, [.. flatCells.Select(CellRef.Flat)]);

    private static void ToMenu(HeadlessHost host)
    {
        host.Load(SceneNames.Main);
        host.Step();
    }

    /// <summary>Escape, then "Yes": the way a player leaves a match for the menu.</summary>
    private static void Leave(HeadlessHost host)
    {
        host.PressKey("escape");
        host.Click("Yes");
        host.Step();
        Assert.Equal(SceneNames.Main, host.Scene.Name);
    }

    private static bool Offered(HeadlessHost host) => host.Scene.FindAny("continueButton")!.ActiveSelf;

    private IReadOnlyList<CellRef> SavedMoves()
    {
        Assert.True(MatchSnapshot.TryParse(File.ReadAllBytes(SavePath), out var saved, out var reason), reason);
        return saved!.Record.Moves;
    }

    private static int Lines(HeadlessHost host, string line) => host.Log!.Lines.Count(l => l.Contains(line, StringComparison.Ordinal));

    [Fact]
    public void A_second_copy_plays_unsaved_while_the_first_plays_the_saved_match_and_saves_once_it_has_ended()
    {
        var a = Copy();
        var first = StartMatch(a, BoardPreset.Plane, ai: 0);
        Play(a, first, 0, 50);
        var saved = File.ReadAllBytes(SavePath);

        var b = Copy(seed: 8);
        ToMenu(b);
        Assert.False(Offered(b), "the menu offers the match another copy is playing");

        // Moves, a turn of the cube at rest, and what leaving or closing writes: none of it reaches the file.
        var second = StartMatch(b, BoardPreset.Cube, ai: 1);
        Play(b, second, CellRef.OnFace(2, 9), CellRef.OnFace(2, 20));
        second.BoardPivot!.RotateAround(Vector3.UnitY, 30f);
        b.Step(3);
        second.SaveNow();
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
        Assert.Equal(1, Lines(b, Refused));

        // The first copy goes on saving its match, then wins it: the save goes with the match.
        Play(a, first, 1, 51, 2, 52, 3, 53);
        Assert.Equal(8, SavedMoves().Count);
        Play(a, first, 4);
        Assert.True(first.gameOverState);
        Assert.False(File.Exists(SavePath));

        // The slot is free and empty: the second copy's next move keeps its match, the moves before it too.
        Play(b, second, CellRef.OnFace(2, 30));
        Assert.Equal(second.Record.Moves, SavedMoves());
        Assert.Equal(1, Lines(b, Refused));

        // Now the first copy's menu leaves alone the match the second plays.
        ToMenu(a);
        Assert.False(Offered(a));
    }

    [Fact]
    public void A_match_left_in_one_copy_is_never_replaced_by_another_and_opens_in_one_copy_only()
    {
        var a = Copy();
        var left = StartMatch(a, BoardPreset.Plane, ai: 0);
        Play(a, left, 30, 80);
        var b = Copy(seed: 8);
        var other = StartMatch(b, BoardPreset.Plane, ai: 1);
        Play(b, other, 100);

        // The first copy leaves its match for "Continue"; the second, whose match was refused, never writes over it.
        Leave(a);
        Play(b, other, 120);
        Leave(b);
        Assert.Equal([CellRef.Flat(30), CellRef.Flat(80)], SavedMoves());

        // Both menus offer it; the second opens it, and the first's press (its offer not looked at again yet) is refused.
        ToMenu(a);
        Assert.True(Offered(a));
        Assert.True(Offered(b));
        b.Click("continueButton");
        var resumed = MatchOf(b);
        Assert.Equal([CellRef.Flat(30), CellRef.Flat(80)], resumed.Record.Moves);
        a.Click("continueButton");
        a.Step();
        Assert.Equal(SceneNames.Main, a.Scene.Name);
        Assert.False(Offered(a));
        Assert.Equal(1, Lines(a, "resume: another running copy of the game has opened the saved match; Continue is withdrawn"));

        // While it is played there, the first menu offers it no more; once it is left again, it does.
        Play(b, resumed, 31);
        a.StepSeconds(1f);
        Assert.False(Offered(a));
        Leave(b);
        a.StepSeconds(1f);
        Assert.True(Offered(a));
        a.Click("continueButton");
        var again = MatchOf(a);
        Assert.Equal([CellRef.Flat(30), CellRef.Flat(80), CellRef.Flat(31)], again.Record.Moves);

        // Won there, it is gone for good: the copy that left it writes nothing back as its window closes.
        Play(a, again, 81, 32, 82, 33, 83, 34);
        Assert.True(again.gameOverState);
        b.Engine.Close();
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void A_copy_killed_while_playing_the_saved_match_leaves_it_whole_for_Continue_in_another()
    {
        var worker = SharedStateProcessTests.Worker.StartHolding(dir.FullName, 10, 60, 11);
        try
        {
            worker.WaitForLine("holding", TimeSpan.FromMinutes(1));
            var saved = File.ReadAllBytes(SavePath);

            var b = Copy();
            ToMenu(b);
            Assert.False(Offered(b));
            var other = StartMatch(b, BoardPreset.Plane, ai: 1);
            Play(b, other, 100);
            Assert.Equal(saved, File.ReadAllBytes(SavePath));

            // kill -9: no handler runs; the system lets go of the claim.
            worker.Kill();
            Play(b, other, 120);
            Assert.Equal(saved, File.ReadAllBytes(SavePath));
            Leave(b);
            Assert.True(Offered(b));
            b.Click("continueButton");
            var resumed = MatchOf(b);
            Assert.Equal([CellRef.Flat(10), CellRef.Flat(60), CellRef.Flat(11)], resumed.Record.Moves);
            Assert.Equal("player2", resumed.playerstr);
        }
        finally
        {
            worker.Kill();
        }
    }
}
