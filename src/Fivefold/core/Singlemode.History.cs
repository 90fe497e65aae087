using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// Undo and redo. A take-back never patches cells: the board is rebuilt in place and the
/// shortened record is played again through <see cref="MatchController.PlayMove"/>, so every
/// grid, piece, flash colour and count is what that record gives. Redo plays the recorded moves
/// forward through the same door.
/// </summary>
public sealed partial class Singlemode
{
    /// <summary>True while taken-back moves are played forward again: they keep the comments they had.</summary>
    private bool redoing;

    /// <summary>
    /// True while the board is rebuilt from a record (quietly, <see cref="MatchController.replaying"/>):
    /// a saved match is being checked, so it counts no result whatever it holds.
    /// </summary>
    internal bool rebuilding;

    /// <summary>Set by the first take-back; the match then earns no achievement or leaderboard score.</summary>
    internal bool tookBack;

    /// <summary>The comment line as it stood after each move of <see cref="MatchController.Record"/>.</summary>
    internal readonly List<string> moveComments = [];

    /// <summary>Moves taken back, in the order they were played, with their comment lines.</summary>
    private readonly List<(CellRef Move, string Comment)> redoMoves = [];

    /// <summary>The comment line before the first move.</summary>
    private string openingComment = "";

    /// <summary>A move, take-back or turn of the view not yet written to the saved match.</summary>
    internal bool savePending;

    public bool CanUndo => boardBuilt && !gameOverState && !exitState && UndoTarget() >= 0;

    public bool CanRedo => boardBuilt && !gameOverState && !exitState && redoMoves.Count > 0;

    /// <summary>Called once the board and the record exist: follows the moves and resumes a saved match.</summary>
    private void BeginHistory()
    {
        openingComment = aiText?.Text ?? "";

        // Moves restored before the history began have no comment line of their own.
        while (moveComments.Count < Record.Moves.Count)
        {
            moveComments.Add(openingComment);
        }

        MovePlayed += OnMovePlayed;
        BeginSaving();
    }

    private void OnMovePlayed(MatchController match, CellRef move, int side)
    {
        if (rebuilding && side == SecondSide)
        {
            // Its piece took a finished flash's colour at once; the progress must read as one too.
            flashedDuringRebuild = true;
        }

        if (!replaying && !redoing)
        {
            moveComments.Add(aiText?.Text ?? "");
            redoMoves.Clear();
        }

        // Settings the model forms no board of are saved from the seeded door; a model match says so itself.
        if (Match == null)
        {
            savePending = true;
        }
    }

    /// <summary>
    /// Takes back the last move between two players, or the player's last move with the
    /// computer's reply; the computer's opening stays.
    /// </summary>
    public bool Undo()
    {
        if (!CanUndo)
        {
            return false;
        }

        var target = UndoTarget();
        var moves = Record.Moves;
        for (var k = moves.Count - 1; k >= target; k--)
        {
            redoMoves.Insert(0, (moves[k], moveComments[k]));
        }

        tookBack = true;
        if (Match is { } match)
        {
            TakeBackInPlace(match, target);
        }
        else
        {
            var kept = moves.Take(target).ToArray();
            var comments = moveComments.Take(target).ToArray();
            if (!Rebuild(kept, comments, Record.Seed))
            {
                // The record held only moves this match played; playing them again cannot fail.
                Log.Error("undo: the match's own record did not play again");
            }
        }

        savePending = true;
        return true;
    }

    /// <summary>Plays again what the last take-back removed: one move, or the player's move with the computer's reply.</summary>
    public bool Redo()
    {
        if (!CanRedo)
        {
            return false;
        }

        var count = 1;
        if (ai == 1)
        {
            // The player's move and the computer's replies that followed it.
            var next = Record.Moves.Count + 1;
            while (count < redoMoves.Count && SideOfMove(next) == SecondSide)
            {
                count++;
                next++;
            }
        }

        // A flash still running is brought to its end at once, as if the player had waited for it.
        FinishFlash();
        var batch = redoMoves.Take(count).ToArray();
        redoMoves.RemoveRange(0, count);
        redoing = true;

        // The match's redo list holds the same moves, unless a rebuild gave it a new match.
        fromRedoList = Match?.RedoCount == redoMoves.Count + count;
        try
        {
            foreach (var (move, comment) in batch)
            {
                if (PlayMove(move) != MoveOutcome.Played)
                {
                    redoMoves.Clear();
                    break;
                }

                moveComments.Add(comment);
                SetComment(comment);
            }
        }
        finally
        {
            redoing = false;
            fromRedoList = false;
        }

        savePending = true;
        return true;
    }

    /// <summary>
    /// Takes the moves after the first <paramref name="kept"/> back from the match, keeping the
    /// board: their pieces go and their cells can be chosen again. The grids hold every weight the
    /// seeded evaluation left, which no move can be subtracted from, so they are emptied and the
    /// kept moves run through the seeded rules again on the pieces that stand.
    /// </summary>
    private void TakeBackInPlace(Match match, int kept)
    {
        FinishFlash();
        StopAllCoroutines();
        MarkHint(null);
        var moves = Record.Moves;
        for (var k = moves.Count - 1; k >= kept; k--)
        {
            if (CellObject(moves[k]) is { } cell)
            {
                if (PieceOn(cell) is { } piece)
                {
                    Scene.Destroy(piece);
                }

                cell.Layer = layernum;
            }
        }

        var again = moves.Take(kept).ToArray();
        match.TakeBack(moves.Count - kept);
        moveComments.RemoveRange(kept, moveComments.Count - kept);

        // The match goes back to the empty board and plays its kept moves forward from its redo list.
        match.TakeBack(kept);
        ResetMatchState();
        switch (shape)
        {
            case 0:
                TableGenerator();
                break;
            case 1:
                CylinderTableGenerator();
                break;
            case 2:
                CubeTableGenerator();
                break;
        }

        gridsOnly = fromRedoList = true;
        try
        {
            if (!PlayAgain(again, toTheEnd: false))
            {
                // The match played these moves a moment ago; playing them again cannot fail.
                Log.Error("undo: the kept moves did not play again");
            }
        }
        finally
        {
            gridsOnly = fromRedoList = false;
        }

        SetComment(kept == 0 ? openingComment : moveComments[^1]);
    }

    private void FinishFlash()
    {
        if (!isFlasing)
        {
            return;
        }

        StopAllCoroutines();
        if (rend != null)
        {
            rend.Material.Color = LerpColor(colorStart, colorEnd, FlashEndT);
        }

        isFlasing = false;
        lerp = FlashEndLerp;
    }

    /// <summary>Which side played move <paramref name="k"/> (from 0): against the computer it opens.</summary>
    internal int SideOfMove(int k) => ComputerOpens == (k % 2 == 0) ? SecondSide : FirstSide;

    /// <summary>How many moves an undo keeps, or −1 when there is nothing the person can take back.</summary>
    private int UndoTarget()
    {
        var n = Record.Moves.Count;
        if (ai != 1)
        {
            return n - 1;
        }

        // The computer's opening stays; a match the person opened can go back to the empty board.
        for (var k = n - 1; k >= (ComputerOpens ? 1 : 0); k--)
        {
            // Whose move it was is the match's to say (the seeded count where no model board is).
            if ((Match?.MoveAt(k).Side ?? SideOfMove(k)) == FirstSide)
            {
                return k;
            }
        }

        return -1;
    }

    private bool flashedDuringRebuild;

    /// <summary>
    /// Resets the match in place, keeping the view, and plays <paramref name="moves"/> again
    /// through the door. False when a move is refused or ends the match: such a record describes
    /// no unfinished match, and the board is then left empty.
    /// </summary>
    internal bool Rebuild(IReadOnlyList<CellRef> moves, IReadOnlyList<string> comments, int seed, bool toTheEnd = false)
    {
        var pivot = BoardPivot;
        var view = pivot?.Rotation ?? Quaternion.Identity;
        var cameraAt = GameObject.Position;
        var cameraTurn = GameObject.Rotation;

        StopAllCoroutines();
        DestroyBoard();
        ResetMatchState();
        BuildBoard();
        GameObject.Position = cameraAt;
        GameObject.Rotation = cameraTurn;
        if (BoardPivot is { } rebuilt && pivot != null)
        {
            rebuilt.Rotation = view;
        }

        BeginRecord(seed);
        WatchMatch();
        moveComments.Clear();
        var ok = PlayAgain(moves, toTheEnd);
        if (!ok)
        {
            Rebuild([], [], seed);
            return false;
        }

        moveComments.AddRange(comments.Take(moves.Count));
        while (moveComments.Count < moves.Count)
        {
            moveComments.Add("");
        }

        SetComment(moves.Count == 0 ? openingComment : moveComments[^1]);
        return true;
    }

    /// <summary>Plays the moves again quietly; a move that ends the match refuses the record unless <paramref name="toTheEnd"/> (a review).</summary>
    private bool PlayAgain(IReadOnlyList<CellRef> moves, bool toTheEnd)
    {
        // Quiet: no placement sound, no flash; a result a broken save might reach is silent too.
        var volume = sfxVolume;
        sfxVolume = 0f;
        replaying = true;
        rebuilding = true;
        flashedDuringRebuild = false;
        try
        {
            foreach (var move in moves)
            {
                // No listener hears a move run again on the grids, so its flash is noted here.
                flashedDuringRebuild |= gridsOnly && SideToMove == SecondSide;
                if (PlayMove(move) != MoveOutcome.Played || (gameOverState && !toTheEnd))
                {
                    return false;
                }
            }

            return true;
        }
        finally
        {
            replaying = false;
            rebuilding = false;
            sfxVolume = volume;

            // Every flash of the played-again moves is over: none may block the next move.
            StopAllCoroutines();
            isFlasing = false;
            lerp = flashedDuringRebuild ? FlashEndLerp : 0f;
        }
    }

    private void SetComment(string text)
    {
        if (aiText != null)
        {
            aiText.Text = text;
        }
    }


    private void DestroyBoard()
    {
        foreach (var o in new[] { centerCube, centerCylinder, gameOverCenter })
        {
            if (o != null)
            {
                Scene.Destroy(o);
            }
        }

        (centerCube, centerCylinder, gameOverCenter) = (null, null, null);
        (side1, side2, side3, side4, side5, side6) = (null, null, null, null, null, null);
        gameObjectTodrag = null;
        foreach (var cells in new[] { playfieldArr, playfieldArrSide1, playfieldArrSide2, playfieldArrSide3, playfieldArrSide4, playfieldArrSide5, playfieldArrSide6 })
        {
            Array.Clear(cells);
        }
    }

    /// <summary>The match state as the constructor and scene start leave it, before the board is built.</summary>
    private void ResetMatchState()
    {
        foreach (var grid in new[] { mainArr, leftSide, frontSide, rightSide, backSide, topSide, bottomSide })
        {
            Array.Clear(grid);
        }

        playerstr = "player";
        playerBool = true;
        isStart = false;
        OpenWithPerson();
        stepCounter = 0;
        gameOverState = false;
        isFlasing = false;
        lerp = 0f;
        playernum = 3;
        enemynum = 2;
        playerval = 6;
        playGround = "playGround";
        temp = "";
        cubePlaneParent = "";
        nextSide = "";
        (nextCounter, sideX, sideY, stepOne, stepTwo, isPositioned) = (0, 0, 0, 0, 0, false);
        (streak, felStreak, leStreak, jobbStreak, balStreak) = (0, 0, 0, 0, 0);
        (balFelStreak, jobbLeStreak, jobbFelStreak, balLeStreak, tempval, tempvalj) = (0, 0, 0, 0, 0, 0);
        (index, x, y, i, j, cubeOffsetX, cubeOffsetY) = (0, 0, 0, 0, 0, 0, 0);
        (xf, yf, zf) = (0f, 0f, 0f);
        (myLastMove, lastMoveP2, lastMove, winRing, rend, myrend) = (null, null, null, null, null, null);
        colorStart = new Vector4(0f, 1f, 0f, 1f);
        colorEnd = new Vector4(0.082f, 0.506f, 1f, 1f);
        mycolorStart = colorStart;
        mycolorEnd = colorEnd;
        ResetPlayControls();
    }

    /// <summary>The match screen's controls as scene start shows them: play controls on, result controls off.</summary>
    private void ResetPlayControls()
    {
        SetEnabled(gameOverButtonWin, false);
        SetEnabled(gameOverButtonLose, false);
        SetEnabled(gameOverButtonDraw, false);
        SetEnabled(menuAlways, true);
        SetScale(menuAlways, Vector3.One);
        SetScale(gameOverButtonWin, Vector3.Zero);
        SetScale(gameOverButtonLose, Vector3.Zero);
        SetScale(gameOverButtonDraw, Vector3.Zero);
        SetScale(replayButton, Vector3.Zero);
        SetScale(menuButton, Vector3.Zero);
        ai_canvas?.SetActive(true);
        rate_Me?.SetActive(false);
    }

    /// <summary>The progress a finished flash leaves in <see cref="MatchController.lerp"/>: 0.1 added until it reaches 1.</summary>
    private static readonly float FlashEndLerp = FlashProgressAtEnd();

    private static float FlashProgressAtEnd()
    {
        var t = 0f;
        while (t < 1f)
        {
            t += 0.1f;
        }

        return t;
    }
}
