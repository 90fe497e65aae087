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

    private Quaternion savedView = Quaternion.Identity;
    private Quaternion lastView = Quaternion.Identity;

    private void BeginSaving()
    {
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

        savedView = lastView = View;
        savePending = false;
    }

    private Quaternion View => BoardPivot?.Rotation ?? Quaternion.Identity;

    /// <summary>Plays a saved match again; one that does not play to an unfinished match is set aside.</summary>
    private void Resume(MatchSnapshot snapshot)
    {
        ownsSave = true;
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

        // Kept before the computer could answer (a flash was running): it answers now, as it would have.
        if (ai == 1 && playerstr == "enemy")
        {
            ComputerMove();
        }

        if (BoardPivot is { } pivot && shape != 0)
        {
            pivot.Rotation = snapshot.View;
        }
    }

    /// <summary>Once a frame, after the frame's moves: writes what changed, removes the save of a finished match.</summary>
    internal void SaveIfDue()
    {
        if (!boardBuilt || saves == null)
        {
            return;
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

        if (saves.Save(new MatchSnapshot(Record, moveComments.ToArray(), view, tookBack)))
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

    private bool PersonHasMoved => Record.Moves.Count > (ai == 1 ? 1 : 0);
}
