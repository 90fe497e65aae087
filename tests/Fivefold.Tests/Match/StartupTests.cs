using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Match;

public class StartupTests
{
    [Fact]
    public void Plane_preset_reads_the_store_and_builds_the_board()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var m = f.Match;

        Assert.Equal((0, 14, 14, 0, 5, 196, 0), (m.shape, m.arrWidth, m.arrHeight, m.arrShift, m.amoeba, m.maxStep, m.ai));
        Assert.Equal((196, 0, 14), (m.arrSize, m.cubePlaneArrSize, m.arrWidthPlus));
        Assert.Equal(new Vector3(6.5f, 6.5f, -22.4f), m.GameObject.Position);
        Assert.Same(m.GameObject.GetComponent<Camera>(), m.mainCamera);
        Assert.False(m.isStart);
        Assert.Equal(0, m.stepCounter);

        // Unsaved options and statistics: everything at the store's defaults.
        Assert.Equal((0f, "", 0, 0, false), (m.sfxVolume, m.lang, m.aiComment, m.isDisplayedAD, m.isRated));
        Assert.All(new[] { m.playerWins, m.playerLoses, m.playerDraws, m.playerWinsPlane, m.playerLosesCube }, v => Assert.Equal(0, v));

        var pivot = f.Scene.Find("centerCube")!;
        Assert.Same(m.centerCube, pivot);
        Assert.Equal(196, pivot.Children.Count);
        for (var n = 0; n < 196; n++)
        {
            var cell = m.playfieldArr[n]!;
            Assert.Equal("playGround" + n, cell.Name);
            Assert.Equal(8, cell.Layer);
            Assert.Same(pivot, cell.Parent);
            Assert.Equal(new Vector3(n % 14, n / 14, 0), cell.Position);
        }

        Assert.Null(m.playfieldArr[196]);
        Assert.Equal(new Vector3(0, 0, -50), m.gameOverCenter!.Position);
        Assert.Null(m.gameOverCenter.Parent);
        Assert.Null(m.gameObjectTodrag);

        for (var cx = 0; cx < 30; cx++)
        {
            for (var cy = 0; cy < 30; cy++)
            {
                Assert.Equal(cx < 14 && cy < 14 ? 4 : 0, m.mainArr[cx, cy]);
            }
        }
    }
}
