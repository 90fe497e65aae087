/*
 * Runs real matches on a headless host and checks what the player sees of the board: the dots on
 * the newest pieces, turns towards a hidden reply, zoom, keys, hovering, hints and labels. A test
 * starts its match through ViewFixture, feeds it taps, keys, clicks or scrolls, lets the view
 * settle or steps a set time, and then reads BoardView next to the match's own state. With ai: 1
 * the computer's opening piece already lies on the board at the start, while with ai: 0 the board
 * is empty and the taps play both sides in turn. The test of the kept zoom builds its hosts
 * itself, because it needs two runs over one settings store.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Tests.View;

public class BoardViewTests
{
    [Theory]
    [InlineData(BoardPreset.Plane, true)]
    [InlineData(BoardPreset.Cylinder, true)]
    [InlineData(BoardPreset.Cube, true)]
    [InlineData(BoardPreset.Plane, false)]
    public void The_newest_piece_of_each_side_carries_a_dot_while_the_option_is_on(BoardPreset preset, bool marks)
    {
        // The option is written before the match starts, as 1 or 0, so the view finds it when it
        // is set up.
        var v = ViewFixture.Start(preset, ai: 1, s => s.SetInt(SettingsKeys.ShowLastMoves, marks ? 1 : 0));
        var m = v.Match;
        v.Host.StepSeconds(0.5f);
        var opening = m.lastMove!;

        var free = FreeCellFacing(v);
        v.Host.TapObject(free.Name);
        v.Settle();

        // The computer has answered by now, so lastMove is its reply and myLastMove the tapped
        // piece. Without this check the dots could be compared with the opening position.
        Assert.NotSame(opening, m.lastMove);
        if (!marks)
        {
            // With the option off the dots still exist but are inactive, so a missing dot fails
            // here too.
            Assert.False(v.View.FirstDot!.ActiveSelf);
            Assert.False(v.View.SecondDot!.ActiveSelf);
            return;
        }

        // Each dot is a child of the piece it marks, which makes it follow that piece when the
        // board turns.
        Assert.Same(m.myLastMove, v.View.FirstDot!.Parent);
        Assert.Same(m.lastMove, v.View.SecondDot!.Parent);
        Assert.True(v.View.FirstDot.ActiveInHierarchy && v.View.SecondDot.ActiveInHierarchy);

        // The dot lies on the piece's side towards the viewer, not inside the piece.
        var toCamera = Vector3.Normalize(v.F.Scene.MainCamera!.GameObject.Position - m.myLastMove!.Position);
        // The dot product measures how far the dot is shifted along the line to the camera, so a
        // shift sideways would not count towards the 0.3.
        Assert.True(Vector3.Dot(v.View.FirstDot.Position - m.myLastMove.Position, toCamera) > 0.3f);

        // The flash still paints the computer's piece; the dot keeps its own colour.
        Assert.NotEqual(m.enemyGo!.GetComponent<MeshRenderer>()!.Material.Color, m.lastMove!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(BoardView.SecondDotColor, v.View.SecondDot.GetComponent<MeshRenderer>()!.Material.Color);
    }

    /// <summary>
    /// The hidden cells lie on the back face (S4), the bottom face (S6) and away from the front of
    /// the cylinder.
    /// </summary>
    [Theory]
    [InlineData(BoardPreset.Cube, "playGround_S4_27")]
    [InlineData(BoardPreset.Cube, "playGround_S6_3")]
    [InlineData(BoardPreset.Cylinder, "playGround30")]
    public void A_reply_out_of_view_turns_the_board_until_it_faces_the_viewer(BoardPreset preset, string hidden)
    {
        var v = ViewFixture.Start(preset, ai: 1);
        v.Settle();
        var cell = v.Cell(hidden);
        Assert.False(v.View.InView(cell));

        // The reply is placed on a chosen cell, so the test does not depend on where the computer
        // would play. The single step after it begins the turn, and the view must still be moving
        // then: a jump straight to the end would fail.
        v.ReplyOn(cell);
        v.Host.Step();
        Assert.False(v.View.IsSettled);

        // About a quarter of a second at 60 frames a second.
        v.Settle(frameLimit: 20);
        Assert.True(v.View.InView(cell), $"facing {v.View.Facing(cell)}");
    }

    /// <summary>
    /// The steps are keys pressed one after another before the reply, so the follow starts from the
    /// straight view (an empty string presses nothing) and from views already turned sideways and
    /// up or down. The replies lie on the back, top, bottom and right faces.
    /// </summary>
    [Theory]
    [InlineData("", "playGround_S4_27")]
    [InlineData("", "playGround_S5_0")]
    [InlineData("dw", "playGround_S6_63")]
    [InlineData("sa", "playGround_S3_36")]
    public void The_cube_s_follow_ends_with_the_reply_s_face_square_on(string steps, string reply)
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 1);
        v.Settle();
        foreach (var key in steps)
        {
            v.PressKey(key.ToString());
        }

        var cell = v.Cell(reply);
        Assert.False(v.View.InView(cell));

        v.ReplyOn(cell);
        v.Settle();
        // The line runs from the cube's centre, not from the cell, because the face as a whole has
        // to be square to the viewer and a cell near the face's edge would give a slanted line.
        var toCamera = Vector3.Normalize(v.F.Scene.MainCamera!.GameObject.Position - v.View.Pivot!.Position);
        // A cosine of 0.999 allows the face to be about 2.6° off.
        Assert.True(Vector3.Dot(v.Match.Outward(cell), toCamera) > 0.999f, $"the face is turned {MathF.Acos(Vector3.Dot(v.Match.Outward(cell), toCamera)) * 180 / MathF.PI:F1}° away");

        // Upright as the corner map shows the face: the view is the one the map's button turns to.
        var squared = v.View.Pivot.Rotation;
        // The follow has already brought this face to the front, so asking for it again must
        // change nothing. A face that is square on but rolled by a quarter turn passes the check
        // above and is caught here.
        v.View.TurnToFace(v.View.MapFront);
        v.Settle();
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. The dot product is the cosine of half the angle, so 0.9999 allows about 1.6°.
        Assert.True(MathF.Abs(Quaternion.Dot(squared, v.View.Pivot.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Show_last_move_turns_to_the_computer_s_piece_when_it_is_out_of_view()
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 1);
        // A piece is a child of the cell it lies on, so its parent is the cell to look for.
        var opening = v.Match.lastMove!.Parent!;
        v.PressKey("d");
        v.PressKey("d");
        Assert.False(v.View.InView(opening));

        v.Host.Click("ShowLastMove");
        v.Settle();
        Assert.True(v.View.InView(opening));
        // The button also starts the flash on the piece. Frames have passed while the view
        // settled, so either sign of a running flash is accepted: the flag or a lerp above zero.
        Assert.True(v.Match.isFlasing || v.Match.lerp > 0);
    }

    [Fact]
    public void With_the_arrow_option_a_hidden_reply_is_pointed_at_and_the_arrow_turns_to_it()
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 1, s => s.SetInt(SettingsKeys.PointToReplies, 1));
        v.Settle();
        var before = v.View.Pivot!.Rotation;
        var cell = v.Cell("playGround_S3_36");

        v.ReplyOn(cell);
        v.Host.Step();
        // The comparison is exact: with the arrow option the reply must not move the board at all.
        Assert.Equal(before, v.View.Pivot.Rotation);
        var arrow = v.View.ArrowButton!;
        Assert.True(arrow.Enabled);

        // The reply is on the right face: the arrow stands at the right edge and points right.
        var rect = arrow.Rect!.ScreenRect(v.Host.Engine.ScreenSize)!.Value;
        Assert.True(rect.Center.X > v.Host.Engine.ScreenSize.X * 0.8f, $"arrow at {rect.Center}");
        Assert.Equal("→", arrow.GameObject.GetComponent<UiText>()!.Text);

        // The arrow does on request what the turning option does by itself, and goes away once its
        // cell is in view.
        v.Host.Click("ReplyArrow");
        v.Settle();
        Assert.True(v.View.InView(cell));
        Assert.False(arrow.Enabled);
    }

    /// <summary>
    /// The winning run is front columns 6 and 7 followed by right columns 0, 1 and 2, all in row 3.
    /// It crosses the edge between two faces, so a view square to either face would hide part of
    /// it.
    /// </summary>
    [Fact]
    public void A_win_over_a_cube_edge_ends_with_all_five_rings_in_view()
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 0);

        // The first side builds columns 0, 1, 2 of the right face's row 3 with that face turned to the front …
        v.PressKey("d");
        v.PressKey("d");
        Assert.Equal(3, v.View.MapFront);
        // A cell's number on a face is column + 8 × row, so 24, 25 and 26 are row 3. The second
        // cell of each pair is the other side's move, kept in row 0, where its pieces stay too few
        // to win.
        foreach (var (first, second) in new[] { ("playGround_S3_24", "playGround_S3_0"), ("playGround_S3_25", "playGround_S3_1"), ("playGround_S3_26", "playGround_S3_2") })
        {
            v.F.TapNamed(first);
            v.F.TapNamed(second);
            v.Host.StepSeconds(0.3f);
        }

        // … then, back at the straight view, where the right face cannot be seen, front columns 7 and 6.
        v.PressKey("r");
        // The right face has to be hidden before the winning move, or the final check would hold
        // without any turn.
        Assert.False(v.View.InView(v.Cell("playGround_S3_24")));
        v.F.TapNamed("playGround_S2_31");
        v.F.TapNamed("playGround_S2_0");
        v.Host.StepSeconds(0.3f);
        // Cell 30 is 8 × 3 + 6, the fifth piece of the run.
        v.F.TapNamed("playGround_S2_30");
        Assert.True(v.Match.gameOverState);

        v.Settle();
        var rings = v.View.WinRings();
        Assert.Equal(5, rings.Count);
        Assert.All(rings, r => Assert.True(v.View.InView(r), $"{r.Position} facing {v.View.Facing(r)}"));
    }

    /// <summary>
    /// The cylinder has 24 columns and a cell's number is column + 24 × row. The run is 142, 143,
    /// 120, 121 and 122: row 5, columns 22, 23, 0, 1 and 2, which joins up across the seam between
    /// columns 23 and 0.
    /// </summary>
    [Fact]
    public void A_win_across_the_cylinder_s_seam_ends_upright_with_the_run_in_front_and_the_zoom_back()
    {
        var v = ViewFixture.Start(BoardPreset.Cylinder, ai: 0);
        // At the start map column 0 stands for board column 0, so this click brings the seam to
        // the front, where the cells on both sides of it can be tapped.
        v.Host.Click("MapColumn0");
        v.Settle();
        // The other side's replies 238, 239, 216 and 217 are the same columns in row 9. They make
        // four in a row, one short of a win, and by then it is the first side's turn.
        foreach (var (first, second) in new[] { (142, 238), (143, 239), (120, 216), (121, 217) })
        {
            v.F.TapCell(first);
            v.F.TapCell(second);
            v.Host.StepSeconds(0.3f);
        }

        // The key and the wheel change the view before the winning move, so that the end of the
        // match has something to bring back.
        v.PressKey("w");
        v.Host.Scroll(4);
        Assert.True(v.View.Zoom > 1.3f);
        v.F.TapCell(122);
        Assert.True(v.Match.gameOverState);

        v.Settle();
        Assert.Equal(1f, v.View.Zoom, 3);
        Assert.True(Vector3.Dot(v.View.Pivot!.Up, Vector3.UnitY) > 0.9999f);
        var rings = v.View.WinRings();
        Assert.Equal(5, rings.Count);
        Assert.All(rings, r => Assert.True(v.View.InView(r)));
        // Column 0 is the middle of the run 22, 23, 0, 1, 2, so it is the column that has to end
        // in front.
        Assert.Equal(0, v.View.MapFront);
    }

    [Fact]
    public void Every_cube_edge_shows_on_each_face_the_colour_of_the_face_beyond_and_turns_with_the_cube()
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 0);
        // The cube is turned first, so strips that stayed behind in the world would fail the
        // position checks below.
        v.PressKey("d");
        var m = v.Match;
        var strips = 0;
        for (var on = 1; on <= 6; on++)
        {
            for (var beyond = 1; beyond <= 6; beyond++)
            {
                // All 36 ordered pairs are tried and a pair without a strip is passed over. The
                // count after the loops catches a strip that is missing.
                if (v.F.Scene.Find($"cubeEdge{on}to{beyond}") is not { } strip)
                {
                    continue;
                }

                strips++;

                // In the cube's own frame: just above face "on", along its edge with face "beyond".
                var local = Vector3.Transform(strip.Position - v.View.Pivot!.Position, Quaternion.Inverse(v.View.Pivot.Rotation));
                // A face looks along its own negative z axis. The local rotation is used because
                // the strip's position has just been taken back into the cube's frame.
                var nOn = Vector3.Transform(-Vector3.UnitZ, MoveLog.FaceObject(m, on)!.LocalRotation);
                var nBeyond = Vector3.Transform(-Vector3.UnitZ, MoveLog.FaceObject(m, beyond)!.LocalRotation);
                // Eight cells of size 1 put each face 4 units from the centre, so the strip floats
                // 0.05 to 0.1 above its face. Towards the neighbour it lies between 3.8 and 4,
                // just inside the edge.
                Assert.InRange(Vector3.Dot(local, nOn), 4.05f, 4.1f);
                Assert.InRange(Vector3.Dot(local, nBeyond), 3.8f, 4f);
                Assert.Equal(BoardView.EdgeHue(beyond), strip.GetComponent<MeshRenderer>()!.Material.Color);
            }
        }

        // Of the 36 pairs, 6 name the same face twice and 6 name opposite faces, which leaves 24:
        // two strips for each of the cube's 12 edges.
        Assert.Equal(24, strips);
    }

    /// <summary>
    /// The names are matched in the switch of the test below, where "double-click" takes the
    /// default branch.
    /// </summary>
    public static TheoryData<string> ResetTriggers => ["key", "button", "double-click"];

    [Theory]
    [MemberData(nameof(ResetTriggers))]
    public void The_straight_view_comes_back_smoothly_with_its_zoom(string trigger)
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 0);
        var start = v.View.Pivot!.Rotation;
        v.F.Drag(new Vector2(20, 20), new Vector2(160, 90));
        v.Host.Scroll(3);
        Assert.True(v.View.Zoom > 1.2f);
        // A dot product below 0.99 means the drag has turned the cube by more than about 16°,
        // enough for the return to be seen.
        Assert.True(MathF.Abs(Quaternion.Dot(start, v.View.Pivot.Rotation)) < 0.99f);

        switch (trigger)
        {
            case "key":
                // The key is held over one step, so that a frame sees it down before it is
                // released.
                v.Host.HoldKey("r");
                v.Host.Step();
                v.Host.ReleaseKey("r");
                break;
            case "button":
                v.Host.Click("StraightView");
                break;
            default:
                // The two taps fall on empty space, one frame and one pixel apart: a double click
                // must allow for a small shift of the pointer.
                v.Host.Tap(new Vector2(30, 300));
                v.Host.Step();
                v.Host.Tap(new Vector2(31, 300));
                break;
        }

        // One frame in, the return must still be under way. That is what tells a smooth return
        // from a jump.
        v.Host.Step();
        Assert.False(v.View.IsSettled);
        v.Settle(frameLimit: 20);
        Assert.True(MathF.Abs(Quaternion.Dot(start, v.View.Pivot.Rotation)) > 0.99999f);
        Assert.Equal(1f, v.View.Zoom, 3);
        Assert.Equal(60f, v.F.Scene.MainCamera!.FieldOfView, 3);

        // The straight view is the kept zoom too: the next match on the cube opens at 1.
        v.Host.StepSeconds(1f);
        // The zoom is written only after the wheel has rested, hence the second of waiting. A
        // missing key reads as 1 too, which opens the next match in the same way.
        Assert.Equal(1f, v.F.Settings.GetFloat(SettingsKeys.ZoomCube, 1f), 3);
    }

    [Fact]
    public void The_wheel_s_zoom_is_kept_per_board_between_matches_and_runs()
    {
        // This one store is handed to both hosts, so it is all that the second run can learn from
        // the first.
        var settings = new MemorySettingsStore();
        // Starts a match on the preset and returns its view. The preset has to be stored before
        // the scene loads, and the step after loading lets the scene's components start. Loading
        // also ends the match that was open, which the test uses to check that its zoom is kept.
        BoardView Open(HeadlessHost host, BoardPreset preset)
        {
            Presets.Store(preset, settings, host.Analytics!);
            host.Load(SceneNames.Coregame);
            host.Step();
            return host.Scene.Find("Main Camera")!.GetComponent<BoardView>()!;
        }

        var run = HeadlessHost.Create(settings, 1);
        FivefoldGame.Register(run.Engine);
        settings.SetInt(SettingsKeys.AI, 0);
        Open(run, BoardPreset.Cube);
        run.Scroll(3);
        var cube = Open(run, BoardPreset.Cube).Zoom; // left at once: the zoom is written as the scene goes
        Assert.True(cube > 1.2f, $"cube zoom {cube}");
        Assert.Equal(1f, Open(run, BoardPreset.Plane).Zoom, 3);
        run.Scroll(-2);
        run.StepSeconds(1f); // written once the wheel rests
        // The view is looked up in the running scene, because calling Open again would load a new
        // match.
        var plane = run.Scene.Find("Main Camera")!.GetComponent<BoardView>()!.Zoom;
        Assert.True(plane < 1f, $"plane zoom {plane}");

        var again = HeadlessHost.Create(settings, 2);
        FivefoldGame.Register(again.Engine);
        Assert.Equal(cube, Open(again, BoardPreset.Cube).Zoom, 3);
        Assert.Equal(plane, Open(again, BoardPreset.Plane).Zoom, 3);
        // No match was opened on the cylinder before, so it starts at 1 and takes over neither the
        // cube's zoom nor the plane's.
        Assert.Equal(1f, Open(again, BoardPreset.Cylinder).Zoom, 3);
    }

    [Fact]
    public void Two_clicks_on_empty_space_far_apart_in_time_or_a_drag_are_no_double_click()
    {
        var v = ViewFixture.Start(BoardPreset.Cylinder, ai: 0);
        // The board is turned away from the straight view first, so a mistaken reset would show as
        // a changed rotation.
        v.F.Drag(new Vector2(20, 20), new Vector2(120, 20));
        var turned = v.View.Pivot!.Rotation;
        v.Host.Tap(new Vector2(30, 300));
        // A gap of 0.6 seconds is too long for the two taps to belong together.
        v.Host.StepSeconds(0.6f);
        v.Host.Tap(new Vector2(30, 300));
        // Twenty frames are enough for a full return to the straight view, so a reset could not go
        // unnoticed.
        v.Host.Step(20);
        Assert.Equal(turned, v.View.Pivot.Rotation);

        v.F.Drag(new Vector2(30, 300), new Vector2(70, 300));
        turned = v.View.Pivot.Rotation;
        // The tap comes right after the drag and at the point where it ended, so the drag's
        // release must not count as the first click of a pair.
        v.Host.Tap(new Vector2(70, 300));
        v.Host.Step(20);
        Assert.Equal(turned, v.View.Pivot.Rotation);
    }

    /// <summary>
    /// The cylinder starts with column 12 in front, and one press moves it by one column, to 13 or
    /// 11. On the cube the front goes from face 2 to right (3), left (1), top (5) or bottom (6).
    /// </summary>
    [Theory]
    [InlineData(BoardPreset.Cylinder, "d", 13)]
    [InlineData(BoardPreset.Cylinder, "a", 11)]
    [InlineData(BoardPreset.Cube, "d", 3)]
    [InlineData(BoardPreset.Cube, "a", 1)]
    [InlineData(BoardPreset.Cube, "w", 5)]
    [InlineData(BoardPreset.Cube, "s", 6)]
    public void W_A_S_D_turn_the_board_by_a_step_towards_that_side(BoardPreset preset, string key, int front)
    {
        var v = ViewFixture.Start(preset, ai: 0);
        // One press turns the cube only part of the way, with two faces in view; the second brings
        // the next face to the front.
        var steps = preset == BoardPreset.Cube ? 2 : 1;
        for (var i = 0; i < steps; i++)
        {
            v.PressKey(key);
        }

        v.Host.Step();
        Assert.Equal(front, v.View.MapFront);
    }

    [Theory]
    [InlineData(BoardPreset.Plane, "playGround45")]
    [InlineData(BoardPreset.Cylinder, "playGround160")]
    [InlineData(BoardPreset.Cube, "playGround_S2_20")]
    public void The_free_cell_under_the_pointer_lights_and_goes_back_to_its_colour(BoardPreset preset, string name)
    {
        var v = ViewFixture.Start(preset, ai: 0);
        var cell = v.Cell(name);
        // The colour is read before the pointer arrives, since hovering replaces it.
        var own = cell.GetComponent<MeshRenderer>()!.Material.Color;

        v.Host.Hover(v.Host.ScreenPointOf(cell));
        Assert.Same(cell, v.View.HoveredCell);
        Assert.Equal(BoardView.HoverColor, cell.GetComponent<MeshRenderer>()!.Material.Color);

        // Played, it no longer lights: a tap there would place nothing.
        v.Host.Tap(v.Host.ScreenPointOf(cell));
        Assert.Null(v.View.HoveredCell);
        Assert.Equal(own, cell.GetComponent<MeshRenderer>()!.Material.Color);

        // Nor over a control, or off the board.
        var button = v.View.StraightViewButton!.Rect!.ScreenRect(v.Host.Engine.ScreenSize)!.Value.Center;
        // The button's rectangle counts y from the top of the screen and the pointer from the
        // bottom, so y is flipped: 40 in a window 720 high becomes 680.
        v.Host.Hover(new Vector2(button.X, v.Host.Engine.ScreenSize.Y - button.Y));
        Assert.Null(v.View.HoveredCell);
    }

    [Fact]
    public void A_press_held_too_long_says_once_to_hold_shorter()
    {
        var v = ViewFixture.Start(BoardPreset.Plane, ai: 0);
        var hint = v.View.HintText!;
        Assert.Equal("Hold shorter to place a piece", hint.Text);
        // The hint has its text from the start and is hidden by an alpha of 0, so the alpha tells
        // whether it shows.
        Assert.Equal(0f, hint.Color.W);

        // A press of 0.3 seconds is too long for a tap: it places nothing, and the hint fades in
        // afterwards.
        v.F.HoldCell(40, 0.3f);
        Assert.Equal(0, v.Match.stepCounter);
        v.Host.StepSeconds(0.3f);
        Assert.True(hint.Color.W > 0.5f);

        v.Host.StepSeconds(BoardView.HintSeconds);
        Assert.Equal(0f, hint.Color.W);
        // A second long press in the same match must leave the hint hidden.
        v.F.HoldCell(41, 0.3f);
        v.Host.StepSeconds(0.3f);
        Assert.Equal(0f, hint.Color.W);

        // A quick tap places as always and says nothing.
        v.F.TapCell(42);
        Assert.Equal(1, v.Match.stepCounter);
    }

    [Theory]
    [InlineData("EN", "Hold shorter to place a piece", "Straight view")]
    [InlineData("HU", "Rövidebben nyomd a lerakáshoz", "Egyenes nézet")]
    [InlineData("RU", "Нажимайте короче, чтобы поставить фишку", "Прямой вид")]
    public void The_view_speaks_the_chosen_language(string language, string hint, string button)
    {
        var v = ViewFixture.Start(BoardPreset.Cylinder, ai: 1, s => s.SetString(SettingsKeys.AIlang, language));
        Assert.Equal(hint, v.View.HintText!.Text);
        Assert.Equal(button, v.View.StraightViewButton!.GameObject.GetComponent<UiText>()!.Text);
        Assert.Equal(Ru(language, "move 1 of 168", "1. lépés / 168", "ход 1 из 168"), v.View.MoveCountText!.Text);
    }

    /// <summary>
    /// Picks the text for the language code; a code other than HU or RU gets the English one.
    /// </summary>
    private static string Ru(string language, string en, string hu, string ru) => language switch
    {
        "HU" => hu,
        "RU" => ru,
        _ => en,
    };

    /// <summary>
    /// The computer's opening is move 1, the tapped piece move 2 and the reply move 3. Only the
    /// cylinder has a limit to show, 168 moves.
    /// </summary>
    [Theory]
    [InlineData(BoardPreset.Plane, "move 1", "move 3")]
    [InlineData(BoardPreset.Cylinder, "move 1 of 168", "move 3 of 168")]
    [InlineData(BoardPreset.Cube, "move 1", "move 3")]
    public void The_move_count_says_where_the_preset_ends_early(BoardPreset preset, string opened, string after)
    {
        var v = ViewFixture.Start(preset, ai: 1);
        Assert.Equal(opened, v.View.MoveCountText!.Text);
        v.Host.StepSeconds(0.5f);
        v.Host.TapObject(FreeCellFacing(v).Name);
        v.Host.Step();
        Assert.Equal(after, v.View.MoveCountText.Text);
    }

    [Fact]
    public void Coordinates_name_the_plane_s_columns_and_rows_and_number_the_moves()
    {
        var v = ViewFixture.Start(BoardPreset.Plane, ai: 1, s => s.SetInt(SettingsKeys.ShowCoordinates, 1));
        v.Host.StepSeconds(0.5f);
        v.Host.TapObject(FreeCellFacing(v).Name);
        v.Host.Step();
        var texts = v.View.ShownLabels.Select(l => l.Text).ToList();
        Assert.Contains("A", texts);
        Assert.Contains("N", texts);
        Assert.Contains("14", texts);
        // That is 14 column letters from A to N, 14 row numbers and a number on each of the three
        // pieces played.
        Assert.Equal(14 + 14 + 3, texts.Count);
        Assert.Contains("3", texts);

        // Column A's letter stands under column A, below the board.
        var cam = v.F.Scene.MainCamera!;
        var a = v.View.ShownLabels.First(l => l.Text == "A").Rect!.ScreenRect(v.Host.Engine.ScreenSize)!.Value.Center;
        var cell0 = cam.WorldToScreenPoint(v.Cell("playGround0").Position, v.Host.Engine.ScreenSize);
        Assert.Equal(cell0.X, a.X, 1);
        // The cell's y is flipped to count from the top like the label's, so a larger value means
        // lower on the screen.
        Assert.True(a.Y > v.Host.Engine.ScreenSize.Y - cell0.Y);
    }

    [Fact]
    public void Coordinates_name_the_cube_faces_in_view()
    {
        var v = ViewFixture.Start(BoardPreset.Cube, ai: 0, s => s.SetInt(SettingsKeys.ShowCoordinates, 1));
        v.Host.Step();
        Assert.Equal(["Front"], v.View.ShownLabels.Select(l => l.Text));
        v.PressKey("d");
        v.Host.Step();
        // The names are sorted before comparing, so the order in which the view lists its labels
        // does not matter.
        Assert.Equal(["Front", "Right"], v.View.ShownLabels.Select(l => l.Text).Order());
    }

    /// <summary>
    /// Finds a free cell that a tap can reach. Shape 2 is the cube, whose side 2 is searched; the
    /// other boards use the first arrSize entries of playfieldArr. Cells on the free layer and in
    /// view are ordered by how squarely they face the viewer, and the fourth is taken, so at least
    /// four must qualify or First throws.
    /// </summary>
    private static GameObject FreeCellFacing(ViewFixture v)
    {
        var m = v.Match;
        IEnumerable<GameObject?> cells = m.shape == 2 ? m.playfieldArrSide2 : m.playfieldArr.Take(m.arrSize);
        return cells.OfType<GameObject>().Where(c => c.Layer == MatchController.layernum && v.View.InView(c))
            .OrderByDescending(c => v.View.Facing(c)).Skip(3).First();
    }
}
