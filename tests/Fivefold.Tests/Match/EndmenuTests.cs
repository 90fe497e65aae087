/*
 * Plays one move in a two-player match, then presses replay and menu on the end menu and checks
 * which scene each press leads to.
 */
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Match;

public class EndmenuTests
{
    [Fact]
    public void Replay_starts_a_fresh_match_with_the_stored_preset_and_menu_returns_to_main()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        f.TapCell(0);
        var first = f.Match;
        f.Scene.Find("Canvas")!.GetComponent<Endmenu>()!.replayPress();
        f.Host.Step(2);

        Assert.Equal(SceneNames.Coregame, f.Scene.Name);
        var replayed = f.Scene.Find("Main Camera")!.GetComponent<Singlemode>()!;
        Assert.NotSame(first, replayed);
        Assert.Equal((0, 14, 196), (replayed.stepCounter, replayed.arrWidth, replayed.maxStep));
        // Cell 0 held the first match's piece, so 4, a free cell's value, shows a rebuilt grid.
        Assert.Equal(4, replayed.mainArr[0, 0]);

        f.Scene.Find("Canvas")!.GetComponent<Endmenu>()!.menuPress();
        f.Host.Step();
        Assert.Equal(SceneNames.Main, f.Scene.Name);
    }
}
