/*
 * Plays matches through the host's pointer and clock, then reads the result from the face grids,
 * the step counter and the scene. In the grids 3 is the piece of the side that taps, 2 the
 * computer's, and 4 or more a free cell. With ai: 1 the computer has already opened when Start
 * returns, so those tests step past its flash before the first tap.
 */
using System.Numerics;
using Fivefold.Tests.Support;
using static Fivefold.Tests.Cube.CubeLayout;

namespace Fivefold.Tests.Cube;

/// <summary>Whole cube and cylinder matches on the headless host: real hit tests, drags and replies.</summary>
public class CubeMatchTests
{
    /// <summary>
    /// Counts on the six face grids and not on mainArr, which only holds copies of five of them.
    /// </summary>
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
        // The second drag is measured from where the first left the cell, and runs with the match
        // marked as over.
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

        // Takes the first free cell of the front face outside column 0, with n = column + 8 × row.
        var target = Enumerable.Range(0, 64).First(n => m.frontSide[n % 8, n / 8] >= 4 && n % 8 > 0);
        f.TapNamed("playGround_S2_" + target);

        Assert.Equal(3, m.frontSide[target % 8, target / 8]);
        Assert.Single(f.Scene.Find("playGround_S2_" + target)!.Children);
        // One tapped piece, the computer's opening and its reply: three steps.
        Assert.Equal((1, 2, 3), (CountCode(m, 3), CountCode(m, 2), m.stepCounter));
        // Face 4 lies opposite the face in play and is not in its cross, so the reply cannot land
        // there.
        Assert.DoesNotContain(2, Grid(m, 4).Cast<int>());
        Assert.NotNull(m.lastMove);
        Assert.Equal(MatchController.invalidlayer, m.lastMove!.Parent!.Layer);
    }

    [Fact]
    public void A_quick_second_click_on_the_cell_just_played_leaves_every_face_grid_as_it_was()
    {
        var f = CoregameFixture.Start(BoardPreset.Cube, ai: 1);
        var m = f.Match;
        f.Host.StepSeconds(2f);
        f.Host.DeltaTime = 1f / 62f;

        // Play on a face whose cross turns its neighbours' grids: side 1, turned to the camera.
        const string cell = "playGround_S1_20";
        // Any is used for its side effect: each try adds another 90° and the search stops at the
        // first turn where the ray meets the cell, leaving the cube there. The listed angles only
        // limit the number of tries.
        var turned = new[] { 90f, 180f, 270f }.Any(_ =>
        {
            m.centerCube!.RotateAround(Vector3.UnitY, 90f);
            var hit = f.Scene.Raycast(f.Scene.MainCamera!, f.Host.ScreenPointOf(cell), layerMask: 1 << MatchController.layernum);
            return hit?.GameObject.Name == cell;
        });
        Assert.True(turned);
        // The tap and the computer's reply add one step each.
        var pieces = m.stepCounter + 2;
        f.TapNamed(cell);
        Assert.Equal("side1", m.cubePlaneParent);

        // A weight in one corner of every face, so a face grid left turned shows.
        for (var face = 1; face <= 6; face++)
        {
            var grid = Grid(m, face);
            // Only free cells take the weight, so no piece is lost. A quarter turn would carry the
            // 5 from [0, 0] to [0, 7] or [7, 0].
            if (grid[0, 0] >= 4)
            {
                grid[0, 0] = 5;
            }
        }

        // Grid returns the live arrays, so copies are needed to compare with later.
        var faces = Enumerable.Range(1, 6).Select(face => (int[,])Grid(m, face).Clone()).ToArray();

        // A quick second click on the same cell: its press falls in the computer's flash, its
        // release on the first frame after it, still within a tap's time of the first press.
        f.Host.Press(f.Host.ScreenPointOf(cell));
        f.Host.StepUntil(() => !m.isFlasing, what: "the flash's end");

        f.Host.Release();
        // Without this check a release that came too late would be no tap, and the test would pass
        // without trying the second click.
        Assert.True(m.diffTime < Singlemode.TapSeconds, $"the release must count as a tap ({m.diffTime} s)");
        f.Host.Step(15);

        Assert.Equal(pieces, m.stepCounter);
        for (var face = 1; face <= 6; face++)
        {
            Assert.Equal(faces[face - 1], Grid(m, face));
        }
    }

    [Fact]
    public void After_turning_the_top_face_to_the_camera_a_tap_plays_on_the_top_face()
    {
        var f = CoregameFixture.Start(BoardPreset.Cube, ai: 0);
        var m = f.Match;

        // A quarter turn about the right axis: 90° / (8 × 0.017453292) pixels downwards.
        var pixels = 90f / (8f * 0.017453292f);
        // That is about 645 pixels, so the drag ends near y = 55.
        f.Drag(new Vector2(640, 700), new Vector2(640, 700 - pixels));

        var cell = f.Scene.Find("playGround_S5_27")!;
        // The cell started at y = 4; after the quarter turn it lies near z = −4, where the front
        // face was.
        Assert.True(cell.Position.Z < -3.9f, $"top face not in front: {cell.Position}");
        f.TapNamed("playGround_S5_27");

        Assert.Equal(3, m.topSide[3, 3]);
        Assert.Equal("side5", m.cubePlaneParent);
        Assert.Equal(1, CountCode(m, 3));
        Assert.Equal(MatchController.invalidlayer, cell.Layer);
    }
}
