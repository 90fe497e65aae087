/*
 * Plays the last move of a won match through evaulate in a scene started by CoregameFixture. The
 * run is written straight into mainArr and the move's cell and offsets are set by hand; evaulate
 * then has to find the line, lay the rings, switch the buttons and raise the stored counters. The
 * case runs once for each side, with ai at 0.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Rules;

/// <summary>The end of a match in the real "Coregame" scene, with its own board, templates and controls.</summary>
public class MatchSceneEndTests
{
    [Theory]
    [InlineData("player", "WinButton", "pWinsPlane", "pWins")]
    [InlineData("player2", "LoseButton", "pLosesPlane", "pLoses")]
    public void Five_in_a_row_rings_the_run_shows_the_result_and_counts_it(string side, string shown, string shapeKey, string totalKey)
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0, configure: s =>
        {
            s.SetInt("pWinsPlane", 2);
            s.SetInt("pWins", 7);
            s.SetInt("pLosesPlane", 2);
            s.SetInt("pLoses", 7);
        });
        var m = f.Match;
        var code = side == "player" ? 3 : 2;
        // Two each side of the move on row 6: the line combination ends the match (code 12).
        foreach (var c in new[] { 3, 4, 6, 7 })
        {
            m.mainArr[c, 6] = code;
        }

        m.playerstr = side;
        m.mainArr[5, 6] = code;
        m.x = m.cubeOffsetX = 5;
        m.y = m.cubeOffsetY = 6;
        m.evaulate();

        var rings = m.gameOverCenter!.Children.Where(r => !r.IsDestroyed).ToList();
        // Both halves of three include the move, so column 5 is ringed twice.
        Assert.Equal(6, rings.Count);
        // Maps a ring back to its column by its distance to cells 87 to 91 (columns 3 to 7 of row
        // 6), moved 0.1 to the front; Single throws when a ring lies on none of them.
        var ringed = rings.Select(r => Enumerable.Range(3, 5).Single(c => Vector3.Distance(f.CellObject(c + 14 * 6).Position + new Vector3(0, 0, -0.1f), r.Position) < 1e-3f));
        Assert.Equal([3, 4, 5, 5, 6, 7], ringed.Order());
        Assert.All(rings, r => Assert.True(r.ActiveInHierarchy && r.GetComponentInChildren<MeshRenderer>() is { Visible: true }));
        Assert.Null(f.Scene.Find("veryFirstWinRing"));

        var result = f.Scene.FindAny(shown)!.GetComponent<UiRect>()!;
        Assert.True(result.IsShown);
        Assert.True(m.replayButton!.Rect!.IsShown && m.menuButton!.Rect!.IsShown);
        Assert.False(m.menuAlways!.Rect!.IsShown);

        Assert.Equal(3, f.Settings.GetInt(shapeKey));
        Assert.Equal(8, f.Settings.GetInt(totalKey));
    }
}
