using Fivefold.Desktop;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.State;

/// <summary>
/// Two copies of the game on one config folder: each opens the match it was asked for, whatever
/// the other stores in the shared settings between its choice and its match's start.
/// </summary>
public sealed class CopiesChoiceTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("fivefold-choice-");

    public void Dispose() => dir.Delete(recursive: true);

    private static string QuickStart(HeadlessHost host, string line) =>
        Program.ApplyQuickStart(CommandLine.Parse(line.Split(' ')), host.Engine.Services, host.Engine.Own<MatchChoice>());

    private static void AssertPlays(HeadlessHost host, BoardPreset board, int ai)
    {
        var m = SavedMatchRuns.MatchOf(host);
        var v = Presets.Of(board);
        Assert.Equal((v.Shape, v.Width, v.Height, v.CubeWidth, ai), (m.shape, m.arrWidth, m.arrHeight, m.cubeArrWidth, m.ai));
        Assert.NotNull(m.CellObject(board == BoardPreset.Cube ? CellRef.OnFace(1, 0) : CellRef.Flat(0)));
    }

    [Fact]
    public void A_copy_started_from_flags_plays_its_own_board_and_opponent_and_again_on_replay()
    {
        var cube = SavedMatchRuns.Run(dir.FullName);
        var plane = SavedMatchRuns.Run(dir.FullName);

        // The two start within moments of each other: the plane copy stores its choice last.
        Assert.Equal(SceneNames.Coregame, QuickStart(cube, "--board cube --opponent local"));
        Assert.Equal(SceneNames.Coregame, QuickStart(plane, "--board plane --opponent computer"));
        cube.Load(SceneNames.Coregame);
        cube.Step();
        plane.Load(SceneNames.Coregame);
        plane.Step();

        AssertPlays(cube, BoardPreset.Cube, ai: 0);
        AssertPlays(plane, BoardPreset.Plane, ai: 1);

        // The stored preset is the last one chosen, for the next start.
        var stored = new JsonSettingsStore(Path.Combine(dir.FullName, "settings.json"), new FileLog(null, false));
        Assert.Equal((0, 14, 1), (stored.GetInt(SettingsKeys.Shape), stored.GetInt(SettingsKeys.Width), stored.GetInt(SettingsKeys.AI)));

        // "Play again" replays the cube between two players, not what the other copy stored.
        cube.Scene.FindAll<Endmenu>().Single().replayPress();
        cube.Step();
        AssertPlays(cube, BoardPreset.Cube, ai: 0);
    }

    [Fact]
    public void A_copy_whose_board_was_picked_in_the_menu_plays_it_though_another_copy_stored_another()
    {
        var menuCopy = SavedMatchRuns.Run(dir.FullName);
        var other = SavedMatchRuns.Run(dir.FullName);
        menuCopy.Load(SceneNames.Main);
        menuCopy.Step();
        menuCopy.Click("offlineMultiPlayerButton");
        QuickStart(other, "--board plane --opponent computer");

        // The board button asks for the match scene, which starts at the end of the frame; the other copy stores its choice first.
        menuCopy.Scene.FindAll<Fivefold.Menu>().Single().BoxPress();
        QuickStart(other, "--board cylinder --opponent computer");
        menuCopy.Step();

        AssertPlays(menuCopy, BoardPreset.Cube, ai: 0);
    }
}
