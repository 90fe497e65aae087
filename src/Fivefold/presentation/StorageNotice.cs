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
    public string language = "EN";

    private Unsaved shown;
    private bool showingSaved;
    private float hideAt = float.PositiveInfinity;
    private float nextRetry;
    private bool waking;

    /// <summary>A note over every other control near the top of the window, under the turn line; hidden until something fails.</summary>
    public static StorageNotice Build(Scene scene, string language)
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
            Show(StorageTexts.Get(StorageTexts.SavedAgain, language));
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

    internal static string Text(Unsaved failing, string language)
    {
        var what = new List<string>(3);
        foreach (var (flag, key) in new[] { (Unsaved.Results, StorageTexts.Results), (Unsaved.Match, StorageTexts.Match), (Unsaved.Achievements, StorageTexts.Achievements) })
        {
            if (failing.HasFlag(flag))
            {
                what.Add(StorageTexts.Get(key, language));
            }
        }

        return string.Format(CultureInfo.InvariantCulture, StorageTexts.Get(StorageTexts.NotSaved, language), string.Join(", ", what));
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

/// <summary>The words of the storage note, in the three languages the game speaks.</summary>
internal static class StorageTexts
{
    public const string NotSaved = "notSaved", SavedAgain = "savedAgain", Results = "results", Match = "match", Achievements = "achievements";

    private static readonly Dictionary<string, (string En, string Hu, string Ru)> Table = new()
    {
        [NotSaved] = (
            "Could not save {0}: the disk is full or cannot be written. The game keeps trying.",
            "Nem sikerült menteni: {0}. A lemez megtelt vagy nem írható; a játék újra megpróbálja.",
            "Не удалось сохранить {0}: диск заполнен или недоступен для записи. Игра попробует снова."),
        [SavedAgain] = ("Everything is saved again.", "Újra minden el van mentve.", "Всё снова сохранено."),
        [Results] = ("your results and settings", "az eredmények és a beállítások", "результаты и настройки"),
        [Match] = ("the unfinished match", "a félbehagyott játszma", "незаконченную партию"),
        [Achievements] = ("the achievements and scores", "a teljesítmények és a pontok", "достижения и очки"),
    };

    public static string Get(string key, string language)
    {
        var t = Table[key];
        return language switch
        {
            "HU" => t.Hu,
            "RU" => t.Ru,
            _ => t.En,
        };
    }
}
