using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// Keeping the unfinished match: written after every move and take-back, when the board has
/// come to rest after a turn, when the player leaves and when the window closes; removed once the
/// match is over. A match resumed from the menu plays its record again at scene start. While
/// another running copy plays the saved match, this one plays without saving.
/// </summary>
public sealed partial class Singlemode
{
    private MatchSaveStore? saves;

    /// <summary>
    /// Whether this match keeps the save. A fresh match leaves an older save alone until its
    /// person has moved, so a match opened by mistake and left at once loses nothing.
    /// </summary>
    private bool ownsSave;

    /// <summary>
    /// Set when another running copy held the save as this match came to keep it. From then on
    /// this match is saved only once the save is free and empty (the other match ended), never
    /// over a match that the other copy left for "Continue".
    /// </summary>
    private bool saveRefused;

    /// <summary>The match's name, kept with its save: its result is counted under it once.</summary>
    internal string matchId = MatchSnapshot.NewId();

    /// <summary>Set once this match, finished, is in the list of the last matches.</summary>
    private bool finishedKept;

    private Quaternion savedView = Quaternion.Identity;
    private Quaternion lastView = Quaternion.Identity;

    // ---- wired by the scene ----
    /// <summary>Says, while this match has not replaced it, that an older unfinished match is kept.</summary>
    public UiText? keptNote;

    /// <summary>The note's words by the older match's board: plane, cylinder, cube.</summary>
    public string[] keptNoteLines = ["", "", ""];

    private void BeginSaving()
    {
        // A finished match under review is neither saved nor kept again.
        if (BeginReview())
        {
            return;
        }

        WatchMatch();
        saves = MatchSaveStore.For(Engine);
        saves.Current = this;
        var request = Engine.Own<ResumeRequest>();
        if (request.Pending is { } snapshot)
        {
            request.Pending = null;

            // "Continue" took the claim already; the match is opened only by the copy that holds it.
            if (HoldSave())
            {
                Resume(snapshot);
            }
        }
        else
        {
            ShowKeptNote();
        }

        savedView = lastView = View;
        savePending = false;
    }

    private Quaternion View => BoardPivot?.Rotation ?? Quaternion.Identity;

    private Match? watched;

    /// <summary>
    /// The save listens to the match: every move played and taken back is written at the frame's
    /// late tick, whichever behaviour played it. A take-back or a resume builds a new match, which
    /// is listened to instead.
    /// </summary>
    private void WatchMatch()
    {
        if (ReferenceEquals(watched, Match))
        {
            return;
        }

        if (watched != null)
        {
            watched.Played -= MarkForSave;
            watched.TakenBack -= MarkForSave;
        }

        watched = Match;
        if (watched != null)
        {
            watched.Played += MarkForSave;
            watched.TakenBack += MarkForSave;
        }
    }

    private void MarkForSave(Move move) => savePending = true;

    /// <summary>
    /// A fresh match over a kept one says so until the person's first move here replaces it (a
    /// match another running copy plays is not replaced from here, so nothing is said of it).
    /// </summary>
    private void ShowKeptNote()
    {
        if (keptNote != null && saves!.Readable && !saves.ClaimedElsewhere() && saves.Load() is { } older &&
            older.Record.Board.Shape is >= 0 and < 3 and var kind)
        {
            keptNote.Text = keptNoteLines[kind];
        }
    }

    /// <summary>Plays a saved match again; one that does not play to an unfinished match is set aside.</summary>
    private void Resume(MatchSnapshot snapshot)
    {
        ownsSave = true;

        // Who opened is the saved match's, whatever the option says now.
        personOpens = ai == 1 && snapshot.PersonOpened;
        OpenWithPerson();
        if (snapshot.Record.Board != MatchBoard.Of(this))
        {
            saves!.SetAside("its board is not the one the match was opened on");
            return;
        }

        if (!Rebuild(snapshot.Record.Moves, snapshot.Comments, snapshot.Record.Seed))
        {
            saves!.SetAside("its moves do not play to an unfinished match");
            return;
        }

        tookBack = snapshot.TookBack;
        matchId = snapshot.Id ?? matchId;

        // Kept before the computer could answer (a flash was running): it answers now, as it would have.
        if (ai == 1 && playerstr == "enemy")
        {
            ComputerMove();
        }

        // The plane has no pivot: it never turns.
        if (BoardPivot is { } pivot)
        {
            pivot.Rotation = snapshot.View;
        }
    }

    /// <summary>The late tick sees every move of the frame, whichever behaviour played it.</summary>
    protected override void LateUpdate() => SaveIfDue();

    /// <summary>Once a frame, after the frame's moves: writes what changed, removes the save of a finished match.</summary>
    internal void SaveIfDue()
    {
        if (!boardBuilt || saves == null)
        {
            return;
        }

        if (gameOverState && !finishedKept)
        {
            finishedKept = true;
            RecentMatches.For(Engine).Add(Record, DateTime.UtcNow);
        }

        if (keptNote is { Text.Length: > 0 } && (PersonHasMoved || gameOverState))
        {
            keptNote.Text = "";
        }

        if (gameOverState)
        {
            if (ownsSave)
            {
                saves.Delete();
                ownsSave = false;
                saves.Release();
            }

            return;
        }

        // A turn of the board is written once it has come to rest and the pointer has let go: one
        // write a drag or a turn of the cursor, and none while the window rests between frames.
        var view = View;
        var turning = view != lastView;
        lastView = view;
        if (!turning && view != savedView && Input.TouchCount == 0)
        {
            savePending = true;
        }

        if (savePending)
        {
            SaveNow();
        }
    }

    /// <summary>Writes the unfinished match now (leaving it, closing the window).</summary>
    public void SaveNow()
    {
        savePending = false;
        if (!boardBuilt || saves == null || gameOverState)
        {
            return;
        }

        if (!ownsSave && !PersonHasMoved)
        {
            return;
        }

        // A failed write has its log line, a save another copy holds its one line; the next move
        // or turn tries again, not every frame.
        var view = View;
        savedView = view;
        if (!HoldSave())
        {
            return;
        }

        if (saves.Save(new MatchSnapshot(Record, moveComments.ToArray(), view, tookBack, matchId, personOpens)))
        {
            ownsSave = true;
        }
    }

    /// <summary>The match's scene is left: a change not yet written is written.</summary>
    internal void LeaveSave()
    {
        if (savePending)
        {
            SaveNow();
        }
    }

    /// <summary>Takes or keeps the claim on the save; false while another running copy plays the saved match.</summary>
    private bool HoldSave()
    {
        if (saves!.Claimed)
        {
            return true;
        }

        if (!saves.TryClaim(saveRefused ? TimeSpan.Zero : MatchSaveStore.ClaimWait))
        {
            if (!saveRefused)
            {
                saveRefused = true;
                Log.Info("resume: another running copy of the game is playing the saved match; this match is not saved");
            }

            return false;
        }

        // The other copy let go. A match it left unfinished waits there for "Continue" and is never replaced.
        if (saveRefused && saves.Exists)
        {
            saves.Release();
            return false;
        }

        return true;
    }

    private bool PersonHasMoved => Record.Moves.Count > (ComputerOpens ? 1 : 0);
}
