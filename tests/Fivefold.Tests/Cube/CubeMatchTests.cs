using System.Numerics;
using Fivefold.Tests.Support;
using static Fivefold.Tests.Cube.CubeLayout;

namespace Fivefold.Tests.Cube;

/// <summary>Whole cube and cylinder matches on the headless host: real hit tests, drags and replies.</summary>
public class CubeMatchTests
{
    private static int CountCode(Singlemode m, int code) =>
        Enumerable.Range(1, 6).Sum(face => Grid(m, face).Cast<int>().Count(c => c == code));

    [Theory]
    [InlineData(BoardPreset.Cube, "playGround_S2_27")]
    [InlineData(BoardPreset.Cylinder, "playGround156")]
    public void Drags_turn_the_board_the_way_the_pointer_goes_also_after_the_match_ended(BoardPreset preset, string frontCell)
    {
        var f = CoregameFixture.Start(preset, ai: 0);
        var start = f.Host.ScreenPointOf(frontCell);

        f.Drag(new Vector2(20, 20), new Vector2(120, 20));
        var right = f.Host.ScreenPointOf(frontCell);
        Assert.True(right.X > start.X + 20 && MathF.Abs(right.Y - start.Y) < 20, $"right: {start} → {right}");

        f.Match.gameOverState = true;
        f.Drag(new Vector2(20, 20), new Vector2(20, 120));
        var up = f.Host.ScreenPointOf(frontCell);
        Assert.True(up.Y > right.Y + 20, $"up: {right} → {up}");
    }

    [Fact]
    public void Against_the_computer_a_tap_on_the_cube_places_the_piece_and_the_computer_answers_in_the_cross()
    {
        var f = CoregameFixture.Start(BoardPreset.Cube, ai: 1);
        var m = f.Match;
        Assert.Equal(1, CountCode(m, 2));
        f.Host.StepSeconds(2f);
        Assert.False(m.isFlasing);

        var target = Enumerable.Range(0, 64).First(n => m.frontSide[n % 8, n / 8] >= 4 && n % 8 > 0);
        f.TapNamed("playGround_S2_" + target);

        Assert.Equal(3, m.frontSide[target % 8, target / 8]);
        Assert.Single(f.Scene.Find("playGround_S2_" + target)!.Children);
        Assert.Equal((1, 2, 3), (CountCode(m, 3), CountCode(m, 2), m.stepCounter));
        Assert.DoesNotContain(2, Grid(m, 4).Cast<int>());
        Assert.NotNull(m.lastMove);
        Assert.Equal(MatchController.invalidlayer, m.lastMove!.Parent!.Layer);
    }

    [Fact]
    public void After_turning_the_top_face_to_the_camera_a_tap_plays_on_the_top_face()
    {
        var f = CoregameFixture.Start(BoardPreset.Cube, ai: 0);
        var m = f.Match;

        // A quarter turn about the right axis: 90° / (8 × 0.017453292) pixels downwards.
        var pixels = 90f / (8f * 0.017453292f);
        f.Drag(new Vector2(640, 700), new Vector2(640, 700 - pixels));

        var cell = f.Scene.Find("playGround_S5_27")!;
        Assert.True(cell.Position.Z < -3.9f, $"top face not in front: {cell.Position}");
        f.TapNamed("playGround_S5_27");

        Assert.Equal(3, m.topSide[3, 3]);
        Assert.Equal("side5", m.cubePlaneParent);
        Assert.Equal(1, CountCode(m, 3));
        Assert.Equal(MatchController.invalidlayer, cell.Layer);
    }
}
