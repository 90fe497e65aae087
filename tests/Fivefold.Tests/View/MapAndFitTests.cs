/*
 * Checks the corner map, the board's fit in the window, the exit prompt and the view options. The
 * map tests play or turn the board and then compare the map with the match's grids or with the
 * cells in view. The fit tests compare the screen bounds of the plane's cells across window sizes
 * and zooms. The options are tested from both ends: the main menu has to write them to the
 * settings store, and a match started with a stored value has to act on it.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.View;

public class MapAndFitTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_cube_map_shows_the_same_pieces_as_the_cube_and_marks_the_last_moves(int seed)
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 1);
        var m = v.Match;
        // A seeded generator makes the same choices in each run, so a failure can be repeated.
        var rnd = new Random(seed);
        for (var move = 0; move < 12 && !m.gameOverState; move++)
        {
            v.Settle();
            v.Host.StepSeconds(0.3f);
            // Only free cells in view are candidates, because a tap on a hidden cell would hit
            // something else.
            var free = Enumerable.Range(1, 6).SelectMany(face => m.FaceCells(face)!.OfType<GameObject>())
                .Where(c => c.Layer == MatchController.layernum && v.View.InView(c)).ToList();
            v.Host.TapObject(free[rnd.Next(free.Count)].Name);

            // Turn somewhere else now and then, so that the play spreads over several faces.
            if (move % 3 == 2)
            {
                // Moves 2 and 8 are followed by a turn to the side, moves 5 and 11 by a turn
                // upwards.
                v.PressKey(move % 2 == 0 ? "d" : "w");
            }
        }

        v.Settle();
        // A game that ended early would leave too little on the faces for the comparison to mean
        // much.
        Assert.True(m.stepCounter >= 10);
        // The order matters: the entry at face - 1 has to be the grid of that face, from left (1)
        // to bottom (6).
        var grids = new[] { m.leftSide, m.frontSide, m.rightSide, m.backSide, m.topSide, m.bottomSide };
        var onFaces = 0;
        for (var face = 1; face <= 6; face++)
        {
            for (var i = 0; i < 64; i++)
            {
                // Index i runs along the rows, so the column is i % 8 and the row i / 8: cell 27
                // is column 3, row 3.
                var code = grids[face - 1][i % 8, i / 8];
                // The grid and the map use different codes: 3 in the grid is 1 on the map, 2 stays
                // 2, and anything else counts as empty.
                var expected = code == 3 ? 1 : code == 2 ? 2 : 0;
                Assert.Equal(expected, v.View.MapCode(face, i));
                var shown = v.View.MapCellImage(face, i)!.Color;
                Assert.Equal(expected != 0, shown.W > 0);
                // Pieces are children of their cells, so the sum of children counts the pieces
                // that really lie on the cube.
                onFaces += m.FaceCells(face)![i]!.Children.Count;
            }
        }

        Assert.Equal(m.stepCounter, onFaces);
        Assert.Equal(m.stepCounter, v.View.Moves.Moves.Count);
        Assert.True(v.View.Moves.LastFirst!.FirstSide);
        Assert.Same(m.lastMove, v.View.Moves.LastSecond!.Piece);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(1)]
    public void A_click_on_a_face_of_the_map_turns_that_face_square_to_the_viewer(int face)
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 0);
        v.Host.Click("MapFace" + face);
        v.Settle();
        v.Host.Step();
        Assert.Equal(face, v.View.MapFront);
        var cells = v.Match.FaceCells(face)!;
        Assert.All(cells.OfType<GameObject>(), c => Assert.True(v.View.InView(c)));

        // Upright: the face's first cell is its bottom-left one on the screen.
        var first = v.Host.ScreenPointOf(cells[0]!);
        var last = v.Host.ScreenPointOf(cells[63]!);
        Assert.True(first.X < last.X && first.Y < last.Y, $"{first} {last}");
    }

    [Fact]
    public void The_cylinder_map_keeps_the_front_column_in_the_middle_and_a_click_turns_to_a_column()
    {
        var v = ViewFixture.Start(BoardPreset.Cylinder, ai: 0);
        Assert.Equal(12, v.View.MapFront);
        Assert.Equal(12, v.View.MapColumnShows(12));

        // The seam's neighbours: column 23 and column 0 stand side by side on the map.
        Assert.Equal(23, v.View.MapColumnShows(11 + 12));
        v.PressKey("d");
        v.Host.Step();
        Assert.Equal(13, v.View.MapFront);
        // With column 13 in front the whole map has moved on by one: map column j shows board
        // column (j + 1) % 24, so 22, 23 and 0 show 23, 0 and 1.
        Assert.Equal(new[] { 23, 0, 1 }, new[] { 22, 23, 0 }.Select(j => v.View.MapColumnShows(j)));

        // Map column 0 shows board column 1 now; a click on it brings column 1 to the front.
        v.Host.Click("MapColumn0");
        v.Settle();
        v.Host.Step();
        Assert.Equal(1, v.View.MapFront);
        // The cell is column 1 in row 6 of the 24 columns.
        Assert.True(v.View.InView(v.F.CellObject(1 + 24 * 6)));
    }

    public static TheoryData<float, float> Windows => new() { { 900, 600 }, { 520, 700 }, { 1920, 1080 }, { 1600, 500 }, { 400, 900 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_board_keeps_its_share_of_any_window_and_stays_clear_of_the_result(float width, float height)
    {
        // The fixture's usual window, 720 high, gives the share of the height that other windows
        // are measured against. The 196 cells are the plane's 14 × 14.
        var reference = ViewFixture.Start(BoardPreset.Plane, ai: 0);
        var (rMin, rMax) = reference.ScreenBounds(reference.Match.playfieldArr.Take(196).OfType<GameObject>());
        var referenceShare = (rMax.Y - rMin.Y) / 720f;

        var v = ViewFixture.Start(BoardPreset.Plane, ai: 0, screen: new Vector2(width, height));
        var cells = v.Match.playfieldArr.Take(196).OfType<GameObject>().ToList();
        var (min, max) = v.ScreenBounds(cells);
        Assert.True(min.X > 0 && min.Y > 0 && max.X < width && max.Y < height, $"{min} {max} in {width} × {height}");

        // The share of the height, unless the window is too narrow for it; then the board spans most of the width.
        var share = (max.Y - min.Y) / height;
        // Either the share matches to within half a percent of the height, or the window is narrow
        // and the cells span more than three quarters of its width.
        Assert.True(MathF.Abs(share - referenceShare) < 0.005f || (max.X - min.X) / width > 0.75f, $"share {share}, at 1280 × 720 {referenceShare}");

        // The result box and the end menu never cover a cell (the board's rectangle, top-left origin, half a cell around).
        var half = (max.X - min.X) / 26f;
        // The bounds run between cell centres, 13 cells for 14 columns, so dividing by 26 gives
        // half a cell: a span of 520 pixels gives 20. The rectangle is widened by that on each
        // side, and its top is the height less the highest y.
        var board = new ScreenRect(min.X - half, height - max.Y - half, max.X - min.X + 2 * half, max.Y - min.Y + 2 * half);
        // Setting the scale to one opens the result box and the end menu at full size without
        // playing a match to its end.
        v.Match.gameOverButtonWin!.GameObject.LocalScale = Vector3.One;
        v.Match.replayButton!.GameObject.LocalScale = Vector3.One;
        v.Host.Step();
        foreach (var rect in new[] { v.Match.gameOverButtonWin.Rect!, v.Match.replayButton.GameObject.Parent!.GetComponent<UiRect>()! })
        {
            var box = rect.ScreenRect(v.Host.Engine.ScreenSize)!.Value;
            // The rectangles are apart as soon as one lies wholly to one side of the other, or
            // above or below it.
            var apart = box.X + box.Width < board.X || box.X > board.X + board.Width || box.Y + box.Height < board.Y || box.Y > board.Y + board.Height;
            Assert.True(apart, $"{rect.GameObject.Name} {box} over the board {board}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(520, 700)]
    public void The_wheel_zooms_within_limits(float width, float height)
    {
        var v = ViewFixture.Start(BoardPreset.Plane, ai: 0, screen: new Vector2(width, height));
        var cells = v.Match.playfieldArr.Take(196).OfType<GameObject>().ToList();
        var (min0, max0) = v.ScreenBounds(cells);
        v.Host.Scroll(2);
        var (min1, max1) = v.ScreenBounds(cells);
        // Two notches have to widen the board by more than 15 percent.
        Assert.True(max1.X - min1.X > (max0.X - min0.X) * 1.15f);

        v.Host.Scroll(40);
        Assert.True(v.View.Zoom <= BoardView.MaxPlaneZoom);
        var (min2, max2) = v.ScreenBounds(cells);
        Assert.True(min2.X > 0 && min2.Y > 0 && max2.X < width && max2.Y < height, "the plane, which never turns, stays whole at the closest zoom");

        // Eighty notches back are far more than were scrolled in, so the zoom ends at its lower
        // limit.
        v.Host.Scroll(-80);
        Assert.Equal(BoardView.MinZoom, v.View.Zoom, 3);
    }

    [Fact]
    public void The_exit_prompt_dims_the_match_and_takes_its_clicks()
    {
        var v = ViewFixture.Start(BoardPreset.Plane, ai: 1);
        var shade = v.F.Scene.Find("PromptDim")!.GetComponent<UiImage>()!;
        Assert.False(shade.Enabled);
        var sound = v.Match.lastMove!.GetComponent<AudioSource>()!;
        // The count of plays shows whether a click on ShowLastMove got through: it must stay the
        // same while the prompt is open and rise by one after it is closed.
        var plays = sound.PlayCount;

        v.Host.HoldKey("escape");
        v.Host.Step();
        v.Host.ReleaseKey("escape");
        v.Host.Step();
        Assert.True(shade.Enabled);
        v.Host.Click("ShowLastMove");
        v.Host.Click("StraightView");
        Assert.Equal(plays, sound.PlayCount);

        v.Host.Click("No");
        v.Host.Step();
        Assert.False(shade.Enabled);
        v.Host.Click("ShowLastMove");
        Assert.Equal(plays + 1, sound.PlayCount);
    }

    [Fact]
    public void The_view_options_are_stored_by_done_and_left_alone_by_escape()
    {
        var settings = new MemorySettingsStore();
        var host = HeadlessHost.Create(settings);
        FivefoldGame.Register(host.Engine);
        host.Load(SceneNames.Main);
        host.Step();
        var options = host.Scene.FindAll<ViewOptions>().Single();
        Assert.True(options.markLastMoves!.IsOn);
        Assert.False(options.showCoordinates!.IsOn);
        Assert.Equal(BoardView.FollowTurn, options.follow);

        host.Click("buttonOptions");
        host.Click("showCoordinates");
        host.Click("markLastMoves");
        Assert.Equal("Coordinates and move numbers", options.showCoordinates.Label);
        host.HoldKey("escape");
        host.Step(2);
        host.ReleaseKey("escape");
        // The check is for the key itself, since reading a missing value would give the same
        // default as storing it.
        Assert.False(settings.HasKey(SettingsKeys.ShowCoordinates));

        // Loading the menu again gives fresh options, without the two switches that were clicked
        // before escape.
        host.Load(SceneNames.Main);
        host.Step();
        Assert.Single(host.Scene.FindAll<ViewOptions>());
        host.Click("buttonOptions");
        host.Click("followReplies");
        host.Step();
        Assert.Equal("Follow the other's move: arrow", Caption(host, "followReplies"));
        // Changing the language must rewrite the caption at once and keep the chosen setting, here
        // the arrow.
        host.Click("isRU");
        host.Step();
        Assert.Equal("Следить за ходом соперника: стрелка", Caption(host, "followReplies"));
        host.Click("followReplies");
        host.Step();
        Assert.Equal("Следить за ходом соперника: выкл.", Caption(host, "followReplies"));
        host.Click("slidersBack");
        // The first two values show that the clicks dropped by escape were not stored later: the
        // marks stay on and the coordinates off. The third has gone from turn through arrow to
        // off.
        Assert.Equal((1, 0, BoardView.FollowOff), (settings.GetInt(SettingsKeys.ShowLastMoves), settings.GetInt(SettingsKeys.ShowCoordinates), settings.GetInt(SettingsKeys.PointToReplies)));
    }

    private static string Caption(HeadlessHost host, string name) => host.Scene.Find(name)!.GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData(BoardView.FollowTurn)]
    [InlineData(BoardView.FollowArrow)]
    [InlineData(BoardView.FollowOff)]
    public void The_follow_option_turns_to_a_hidden_reply_points_at_it_or_leaves_the_view(int follow)
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 1, s => s.SetInt(SettingsKeys.PointToReplies, follow));
        v.Settle();
        var before = v.View.Pivot!.Rotation;
        var cell = v.Cell("playGround_S3_36");

        v.ReplyOn(cell);
        v.Settle();
        Assert.Equal(follow == BoardView.FollowTurn, v.View.InView(cell));
        // With the arrow or with following off, the rotation has to be exactly the one from before
        // the reply.
        Assert.Equal(follow != BoardView.FollowTurn, v.View.Pivot.Rotation == before);
        Assert.Equal(follow == BoardView.FollowArrow, v.View.ArrowButton!.Enabled);
    }
}
