using System.Globalization;
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>What the next match scene opens for review instead of a new match.</summary>
internal sealed class ReviewRequest
{
    public MatchRecord? Pending;
}

/// <summary>
/// The review of a finished match: its board shows the position after any of its moves, one step
/// back or forth at a time (the arrow keys, Home and End, the review's buttons), with the view's
/// marks and move numbers. Nothing is played, saved or counted; the board can still be turned.
/// </summary>
public sealed partial class Singlemode
{
    // ---- wired by the scene ----
    public GameObject? reviewBar;
    public UiText? reviewText;
    public UiText? reviewNote;
    public string reviewMoveOf = "{0} / {1}";
    public string reviewSavedTo = "{0}";

    /// <summary>True while this scene shows a finished match instead of playing one.</summary>
    internal bool reviewing;

    private MatchRecord? reviewRecord;

    /// <summary>How many moves of the reviewed match the board shows.</summary>
    internal int ReviewShown { get; private set; }

    internal int ReviewLength => reviewRecord?.Moves.Count ?? 0;

    /// <summary>Opens a match for review from the end of a match or the list of the last ones.</summary>
    internal static void OpenReview(GameEngine engine, MatchRecord record)
    {
        if (RequestReview(engine, record))
        {
            engine.LoadScene(SceneNames.Coregame);
        }
    }

    /// <summary>
    /// Stores the record's board and opponent, as "Continue" does, and asks the next match scene to
    /// review it; false for a board that is none of the presets.
    /// </summary>
    public static bool RequestReview(GameEngine engine, MatchRecord record)
    {
        if (BoardPresetOf(record.Board) is not { } preset)
        {
            return false;
        }

        var s = engine.Services.Settings;
        Presets.Write(preset, s);
        s.SetInt(SettingsKeys.AI, record.Board.Ai);
        engine.Own<ReviewRequest>().Pending = record;
        return true;
    }

    private static BoardPreset? BoardPresetOf(MatchBoard board)
    {
        foreach (var p in Enum.GetValues<BoardPreset>())
        {
            if (BoardPresets.Board(p, board.Ai) == board)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>At scene start: the review asked for, if any, on a board that is the record's.</summary>
    private bool BeginReview()
    {
        var request = Engine.Own<ReviewRequest>();
        if (request.Pending is not { } record)
        {
            return false;
        }

        request.Pending = null;
        if (record.Board != MatchBoard.Of(this))
        {
            Log.Error("review: the match's board is not the one the scene was opened on");
            return false;
        }

        reviewing = true;
        reviewRecord = record;
        SetScale(hintButton, Vector3.Zero);
        reviewBar?.SetActive(true);
        ReviewTo(record.Moves.Count);
        return true;
    }

    /// <summary>Shows the position after the first <paramref name="shown"/> moves, the last one's marks and rings with it.</summary>
    internal void ReviewTo(int shown)
    {
        if (reviewRecord is not { } record)
        {
            return;
        }

        ReviewShown = Math.Clamp(shown, 0, record.Moves.Count);
        Rebuild([.. record.Moves.Take(ReviewShown)], [], record.Seed, toTheEnd: true);
        ShowReviewLine();
    }

    public void ReviewBack() => ReviewTo(ReviewShown - 1);

    public void ReviewForth() => ReviewTo(ReviewShown + 1);

    /// <summary>Writes the reviewed match as text into the state folder and says where.</summary>
    public void ReviewSave()
    {
        if (reviewRecord is not { } record)
        {
            return;
        }

        var name = $"match-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.txt";
        var path = Path.Combine(AppPaths.StateDir, name);
        try
        {
            Directory.CreateDirectory(AppPaths.StateDir);
            File.WriteAllText(path, MatchText.Write(record));
            Note(string.Format(CultureInfo.InvariantCulture, reviewSavedTo, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"review: cannot write {path}: {e.Message}");
            Note(e.Message);
        }
    }

    private void Note(string text)
    {
        if (reviewNote != null)
        {
            reviewNote.Text = text;
        }
    }

    private void ShowReviewLine()
    {
        if (reviewText != null)
        {
            reviewText.Text = string.Format(CultureInfo.InvariantCulture, reviewMoveOf, ReviewShown, ReviewLength);
        }
    }

    /// <summary>The review's frame: keys step through the moves; a drag still turns the board; taps play nothing.</summary>
    private void ReviewUpdate()
    {
        if (Input.GetKey("escape"))
        {
            exitState = true;
            AreYouSure();
        }

        if (exitState)
        {
            return;
        }

        if (Input.GetKeyDown("left"))
        {
            ReviewBack();
        }

        if (Input.GetKeyDown("right"))
        {
            ReviewForth();
        }

        if (Input.GetKeyDown("home"))
        {
            ReviewTo(0);
        }

        if (Input.GetKeyDown("end"))
        {
            ReviewTo(ReviewLength);
        }

        if (boardBuilt)
        {
            TrackTouch();
        }
    }
}
