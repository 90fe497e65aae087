using System.Globalization;
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// Says in the window, not only on standard error, when something could not be stored (a full
/// disk, a folder that cannot be written): what, and that it will be tried again. While anything
/// waits it is tried again every second, and the note says so once all of it is stored.
/// </summary>
public sealed class StorageNotice : Behaviour
{
    public const string ObjectName = "StorageNotice";

    internal const float RetrySeconds = 1f;
    internal const float SavedNoteSeconds = 3f;

    [Flags]
    internal enum Unsaved
    {
        None = 0,
        Results = 1,
        Match = 2,
        Achievements = 4,
    }

    public GameObject? box;
    public UiText? text;
    public Language language;

    private Unsaved shown;
    private bool showingSaved;
    private float hideAt = float.PositiveInfinity;
    private float nextRetry;
    private bool waking;

    /// <summary>A note over every other control near the top of the window, under the turn line; hidden until something fails.</summary>
    public static StorageNotice Build(Scene scene, Language language)
    {
        var canvas = MenuWidgets.Canvas(scene, "storageCanvas", 90);
        var notice = canvas.AddComponent<StorageNotice>();
        notice.language = language;
        notice.box = MenuWidgets.Box(scene, canvas, ObjectName, new(0.5f, 0f), new(0f, 116f), new(640f, 88f));
        var fill = notice.box.AddComponent<UiImage>();
        fill.Color = new Vector4(0.55f, 0.16f, 0.14f, 0.94f);
        fill.Roundness = 0.3f;
        notice.text = MenuWidgets.Label(scene, notice.box, "StorageNoticeText", "", new(0.5f, 0.5f), Vector2.Zero, new(610f, 80f), 19);
        notice.box.SetActive(false);
        return notice;
    }

    internal Unsaved Failing()
    {
        var failing = Unsaved.None;
        if (Settings is JsonSettingsStore { WriteFailing: true })
        {
            failing |= Unsaved.Results;
        }

        if (Engine.Services.Get<MatchSaveStore>() is { WriteFailing: true })
        {
            failing |= Unsaved.Match;
        }

        if (Engine.Services.Get<IGamesService>() is LocalGamesService { WriteFailing: true })
        {
            failing |= Unsaved.Achievements;
        }

        return failing;
    }

    private void RetryAll()
    {
        (Settings as JsonSettingsStore)?.Retry();
        Engine.Services.Get<MatchSaveStore>()?.Retry();
        (Engine.Services.Get<IGamesService>() as LocalGamesService)?.Retry();
    }

    protected override void Update()
    {
        var failing = Failing();
        if (failing != Unsaved.None && shown == Unsaved.None)
        {
            // The write has just failed: the next try is a second away.
            nextRetry = Time.Time + RetrySeconds;
        }
        else if (failing != Unsaved.None && Time.Time >= nextRetry)
        {
            nextRetry = Time.Time + RetrySeconds;
            RetryAll();
            failing = Failing();
        }

        if (failing != Unsaved.None)
        {
            if (failing != shown || showingSaved)
            {
                Show(Text(failing, language));
                shown = failing;
                showingSaved = false;
                hideAt = float.PositiveInfinity;
            }

            WakeWhileWaiting();
        }
        else if (shown != Unsaved.None)
        {
            shown = Unsaved.None;
            showingSaved = true;
            Show(Texts.Get(StorageTexts.SavedAgain, language));
            hideAt = Time.Time + SavedNoteSeconds;
            WakeWhileWaiting();
        }
        else if (Time.Time >= hideAt)
        {
            hideAt = float.PositiveInfinity;
            showingSaved = false;
            box?.SetActive(false);
        }
    }

    internal static string Text(Unsaved failing, Language language)
    {
        var what = new List<string>(3);
        foreach (var (flag, key) in new[] { (Unsaved.Results, StorageTexts.Results), (Unsaved.Match, StorageTexts.Match), (Unsaved.Achievements, StorageTexts.Achievements) })
        {
            if (failing.HasFlag(flag))
            {
                what.Add(Texts.Get(key, language));
            }
        }

        return string.Format(CultureInfo.InvariantCulture, Texts.Get(StorageTexts.NotSaved, language), string.Join(", ", what));
    }

    private void Show(string message)
    {
        if (text != null)
        {
            text.Text = message;
        }

        if (box is { ActiveSelf: false })
        {
            box.SetActive(true);
        }
    }

    // A window that draws only when something changes must still wake to try again and to hide the note.
    private void WakeWhileWaiting()
    {
        if (!waking)
        {
            waking = true;
            StartCoroutine(Wake());
        }
    }

    private System.Collections.IEnumerator Wake()
    {
        while (shown != Unsaved.None || hideAt < float.PositiveInfinity)
        {
            yield return new WaitForSeconds(RetrySeconds);
        }

        waking = false;
    }
}

/// <summary>The keys of the storage note's texts; the texts are in <see cref="Texts"/>.</summary>
internal static class StorageTexts
{
    public const string NotSaved = "notSaved", SavedAgain = "savedAgain", Results = "results", Match = "storedMatch", Achievements = "storedAchievements";
}
