/*
 * Tests taking back and replaying moves in a running match, on plane, cylinder and cube boards,
 * with and without a computer opponent. Most tests start a seeded match, play scripted moves, undo
 * or redo by key chord, button or direct call, then compare the result with a second match played
 * only that far. That comparison works because both matches share seed and settings, so the same
 * moves and replies come out. The remaining tests play fixed cells to check redo's limits and how
 * a win after a take-back is counted and shown. Flashes must be over before states are compared,
 * so helpers step the host until then.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Controls;

public class UndoRedoTests
{
    /// <summary>
    /// The fixed seed makes two calls with the same arguments play alike, which every reference
    /// match here depends on. Comments are switched on in English so that the undo test can expect
    /// text from the computer. An ai of 1 seats the computer, 0 leaves two people.
    /// </summary>
    private static CoregameFixture Match(BoardPreset board, int ai) =>
        CoregameFixture.Start(board, ai, seed: 7, configure: s =>
        {
            s.SetInt(SettingsKeys.AIComment, 1);
            s.SetString(SettingsKeys.AIlang, "EN");
        });

    /// <summary>Plays the person's next <paramref name="moves"/> scripted moves (the computer answering), each after the last flash.</summary>
    private static void Play(CoregameFixture f, int moves)
    {
        for (var k = 0; k < moves; k++)
        {
            // Against the computer this waits out its opening or its last reply; playing earlier
            // would not be the person's turn.
            f.Host.StepUntil(() => f.Match.PersonToMove, what: "the person's turn");
            Assert.Equal(MoveOutcome.Played, f.Match.PlayChosenCell(PersonChoice.Of(f.Match)));
        }

        // The loop only waits before a move, so the last one needs its own wait.
        Settle(f);
    }

    private static void Settle(CoregameFixture f) => f.Host.StepUntil(() => !f.Match.isFlasing, what: "the flash's end");

    public static TheoryData<BoardPreset, int> Boards() => new()
    {
        { BoardPreset.Plane, 1 }, { BoardPreset.Plane, 0 },
        { BoardPreset.Cylinder, 1 }, { BoardPreset.Cylinder, 0 },
        { BoardPreset.Cube, 1 }, { BoardPreset.Cube, 0 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Undo_and_redo_give_exactly_the_match_played_to_that_point(BoardPreset board, int ai)
    {
        var played = Match(board, ai);
        Play(played, 6);
        var atSix = MatchState.Of(played.Match, view: false);

        // Two undos by different routes, chord and button, bring six scripted moves down to the
        // four of the reference.
        Steps.Chord(played.Host, "left ctrl", "z");
        played.Host.Click("UndoButton");
        Settle(played);

        // The view is left as the player has it: the reference's board turned to other replies.
        var reference = Match(board, ai);
        Play(reference, 4);
        Assert.Equal(MatchState.Of(reference.Match, view: false), MatchState.Of(played.Match, view: false));
        if (ai == 1)
        {
            Assert.NotEqual("", played.Match.aiText!.Text);
        }

        // Both redo chords are used once each, so the two moves taken back return and nothing is
        // left to redo.
        Steps.Chord(played.Host, "left ctrl", "y");
        Steps.Chord(played.Host, "right ctrl", "left shift", "z");
        Settle(played);
        Assert.Equal(atSix, MatchState.Of(played.Match, view: false));
        Assert.False(played.Match.CanRedo);
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Undo_and_redo_keep_the_board_its_cells_and_its_turn_and_touch_only_the_pieces_that_go(BoardPreset board, int ai)
    {
        var f = Match(board, ai);
        Play(f, 5);
        var pivot = f.Match.BoardPivot!;
        // An arbitrary turn that a rebuilt or reset pivot would not have, so losing the player's
        // view shows up.
        pivot.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.1f);
        var turned = pivot.Rotation;
        var cells = Cells(f);
        // One undo removes the person's move and the reply against the computer, but a single move
        // between two people. After five scripted moves that is 11 - 2 = 9, or 5 - 1 = 4, the same
        // as four scripted moves give.
        var kept = f.Match.Record.Moves.Count - (ai == 1 ? 2 : 1);
        // The piece objects are held, not just their cells, so that a piece destroyed and laid
        // again would be noticed.
        var keptPieces = f.Match.Record.Moves.Take(kept).Select(m => MatchController.PieceOn(f.Match.CellObject(m))).ToArray();
        var atFive = Grids(f.Match);

        // Called directly rather than by chord, so the board is examined before any further frame
        // runs.
        Assert.True(f.Match.Undo());
        Assert.Equal(kept, f.Match.Record.Moves.Count);
        AssertSameBoard();
        Assert.Equal(keptPieces, f.Match.Record.Moves.Select(m => MatchController.PieceOn(f.Match.CellObject(m))));

        var reference = Match(board, ai);
        Play(reference, 4);
        Assert.Equal(Grids(reference.Match), Grids(f.Match));

        // Checked before a frame: the view may then turn to show the piece that came back.
        Assert.True(f.Match.Redo());
        AssertSameBoard();
        Settle(f);
        Assert.Equal(keptPieces, f.Match.Record.Moves.Take(kept).Select(m => MatchController.PieceOn(f.Match.CellObject(m))));
        Assert.Equal(atFive, Grids(f.Match));

        void AssertSameBoard()
        {
            Assert.Same(pivot, f.Match.BoardPivot);
            Assert.Equal(turned, pivot.Rotation);
            Assert.False(pivot.IsDestroyed);
            var now = Cells(f);
            // Zip stops at the shorter array, so the lengths are compared first or missing cells
            // would go unseen.
            Assert.Equal(cells.Length, now.Length);
            Assert.All(cells.Zip(now), c => Assert.Same(c.First, c.Second));
        }
    }

    /// <summary>
    /// Lists cell objects in the board's own index order, so equal positions in two results mean
    /// the same cell.
    /// </summary>
    private static GameObject[] Cells(CoregameFixture f)
    {
        var board = f.Match.Match!.Board;
        return Enumerable.Range(0, board.CellCount).Select(k => f.Match.CellObject(board.CellAt(k))!).ToArray();
    }

    /// <summary>The seeded grids, the weights the evaluation left in them included.</summary>
    private static string Grids(Singlemode m) =>
        string.Join("|", new[] { m.mainArr, m.leftSide, m.frontSide, m.rightSide, m.backSide, m.topSide, m.bottomSide }.Select(g => string.Join(",", g.Cast<int>())));

    [Fact]
    public void Against_the_computer_undo_takes_back_the_players_move_with_the_reply_but_never_the_opening()
    {
        var f = Match(BoardPreset.Plane, ai: 1);
        // The computer has already opened, so one move is on record before the person has played,
        // and undo must refuse it.
        Assert.Single(f.Match.Record.Moves);
        Assert.False(f.Match.CanUndo);
        Steps.Chord(f.Host, "left ctrl", "z");
        Assert.Single(f.Match.Record.Moves);
        // A refused undo must not mark the match, since that flag affects what a win earns.
        Assert.False(f.Match.tookBack);

        Play(f, 2);
        // The opening plus two moves with two replies: 1 + 2 × 2 = 5. Each undo then takes two,
        // giving 3 and 1.
        Assert.Equal(5, f.Match.Record.Moves.Count);
        Steps.Chord(f.Host, "left ctrl", "z");
        Assert.Equal(3, f.Match.Record.Moves.Count);
        Assert.Equal("player", f.Match.playerstr);
        Steps.Chord(f.Host, "left ctrl", "z");
        Assert.Single(f.Match.Record.Moves);
        Assert.False(f.Match.CanUndo);
        // The grid must agree with the record: only the computer's opening piece (code 2) remains
        // and no piece of the person's (code 3).
        Assert.Equal((1, 0), (Count(f.MainArr, code: 2), Count(f.MainArr, code: 3)));
    }

    private static int Count(int[,] grid, int code) => grid.Cast<int>().Count(c => c == code);

    [Fact]
    public void A_new_move_after_an_undo_drops_what_redo_would_have_played()
    {
        var f = Match(BoardPreset.Plane, ai: 0);
        Play(f, 3);
        Steps.Chord(f.Host, "left ctrl", "z");
        Assert.True(f.Match.CanRedo);
        Assert.Equal(MoveOutcome.Played, f.Match.PlayChosenCell(CellRef.Flat(100)));
        Assert.False(f.Match.CanRedo);
        // Redo has nothing to play now: the count stays at 2 + 1 = 3 and cell 100 stays last.
        Steps.Chord(f.Host, "left ctrl", "y");
        Assert.Equal(3, f.Match.Record.Moves.Count);
        Assert.Equal(CellRef.Flat(100), f.Match.Record.Moves[^1]);
    }

    [Fact]
    public void A_match_won_after_a_take_back_counts_but_says_so_and_earns_nothing_from_the_games_service()
    {
        // Two players: the first lays a row on the bottom line, the second plays above it.
        var f = Match(BoardPreset.Plane, ai: 0);
        // The first side holds 0 to 3 and the second ends on 60. The undo removes just that 60,
        // the second side plays 53 instead, and the first completes 0 to 4.
        foreach (var cell in new[] { 0, 50, 1, 51, 2, 52, 3, 60 })
        {
            Assert.Equal(MoveOutcome.Played, f.Match.PlayChosenCell(CellRef.Flat(cell)));
            Settle(f);
        }

        Steps.Chord(f.Host, "left ctrl", "z");
        Settle(f);
        Assert.Equal(MoveOutcome.Played, f.Match.PlayChosenCell(CellRef.Flat(53)));
        Settle(f);
        Assert.Equal(MoveOutcome.Played, f.Match.PlayChosenCell(CellRef.Flat(4)));
        f.Host.Step();

        Assert.True(f.Match.gameOverState);
        // One win raises both the plane's own counter and the overall one.
        Assert.Equal((1, 1), (f.Settings.GetInt(SettingsKeys.pWinsPlane), f.Settings.GetInt(SettingsKeys.pWins)));
        var note = f.Scene.Find("WinButton")!.FindChild("TakeBacksNote")!;
        Assert.True(note.ActiveInHierarchy);
        Assert.Equal("with take-backs", note.GetComponent<UiText>()!.Text);
        // The undo button is hidden by scaling it to zero, so it can still be found by name.
        Assert.Equal(0f, f.Scene.Find("UndoButton")!.LocalScale.X);

        // Against the computer the same flag keeps a win from the achievements and the leaderboard.
        var computer = Match(BoardPreset.Plane, ai: 1);
        // Setting the flag and counting a win directly tests the rule without playing a whole
        // match against the computer.
        computer.Match.tookBack = true;
        computer.Match.CountResult(MatchEnd.Win);
        var games = PlatformServices.Games(computer.Host.Engine);
        Assert.Equal(1, computer.Settings.GetInt(SettingsKeys.pWins));
        Assert.All(games.Achievements, a => Assert.Equal(0, a.CurrentSteps));
        // A leaderboard without any score gives null, which is read as zero here.
        Assert.Equal(0, games.LocalScore(GamesServiceIds.leaderboard_1plyr_plane_wins) ?? 0);
    }

    [Fact]
    public void A_match_without_take_backs_shows_no_note()
    {
        var f = Match(BoardPreset.Plane, ai: 0);
        // The same winning row as above with no undo on the way, so only the take-back differs.
        foreach (var cell in new[] { 0, 50, 1, 51, 2, 52, 3, 53, 4 })
        {
            Assert.Equal(MoveOutcome.Played, f.Match.PlayChosenCell(CellRef.Flat(cell)));
            Settle(f);
        }

        Assert.True(f.Match.gameOverState);
        // Checks the note's own switch; a hidden parent alone would not satisfy this.
        Assert.False(f.Scene.Find("WinButton")!.FindChild("TakeBacksNote")!.ActiveSelf);
    }
}
