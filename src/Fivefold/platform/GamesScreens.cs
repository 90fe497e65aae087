/*
 * Builds and shows two overlays, the achievements list and the leaderboard, from whatever an
 * IGamesService reports at that moment. Both show methods follow the same path: Open destroys the
 * previous overlay and builds a hidden frame with title, user name and close button, the method
 * adds its rows to the returned card, and then the root is activated. One field holds the current
 * root, so the two screens replace each other. Closing only hides the overlay; its objects remain
 * until the next opening.
 */
using System.Globalization;
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The games service's own screens: full-window overlays above the game that survive scene
/// loads and close with their button. Each opening rebuilds the contents from the service.
/// </summary>
public sealed class GamesScreens
{
    public const string AchievementsName = "achievementsCanvas";
    public const string LeaderboardName = "leaderboardCanvas";
    public const string CloseButtonName = "gamesScreenClose";
    /// <summary>
    /// Lower than LocalAdvertising.OverlaySortOrder (1000), so an interstitial covers these
    /// screens.
    /// </summary>
    public const int SortOrder = 900;

    private readonly GameEngine engine;
    /// <summary>
    /// Root of the last screen built, of either kind. It may be hidden or already destroyed, so its
    /// users test IsDestroyed first.
    /// </summary>
    private GameObject? open;

    public GamesScreens(GameEngine engine) => this.engine = engine;

    /// <summary>The screens speak the game's chosen language, as the rest of the interface does.</summary>
    private Language Language => Languages.FromCode(engine.Services.Settings.GetString(SettingsKeys.AIlang, "EN"));

    public bool IsShowing => open is { IsDestroyed: false } o && o.ActiveSelf;

    public void ShowAchievements(IGamesService service)
    {
        var lang = Language;
        var (root, card) = Open(AchievementsName, Texts.Get(MenuTexts.Achievements, lang), service.LocalUserName);
        // LocalGamesService builds a new list on each read, so one copy serves the whole loop.
        var list = service.Achievements;
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            // Rows are 80 high and 92 apart, leaving a gap of 12: four achievements sit at 170,
            // 262, 354 and 446.
            var row = MenuWidgets.Box(engine.Scene, card, "achievement" + i, new(0.5f, 0f), new(0, 170 + i * 92), new(720, 80));
            // A deep teal behind an unlocked one, dark enough for its gold title to read.
            var back = a.Unlocked ? MenuWidgets.Rgb(0x16, 0x5C, 0x55) : MenuWidgets.Secondary with { W = 0.55f };
            MenuWidgets.Fill(engine.Scene, row, "achievementBack" + i, back, blocks: false, roundness: 0.2f);
            // Translations are matched by position, not by id, so AchievementKeys must keep the
            // service's order. Entries beyond its end show the service's own title and
            // description.
            var (title, text) = i < MenuTexts.AchievementKeys.Length
                ? (Texts.Get(MenuTexts.AchievementKeys[i].Title, lang), Texts.Get(MenuTexts.AchievementKeys[i].Text, lang))
                : (a.Title, a.Description);
            MenuWidgets.Label(engine.Scene, row, "achievementTitle" + i, title, new(0f, 0.5f), new(240, -14), new(440, 36), 28, TextAlign.Left,
                a.Unlocked ? MenuWidgets.Gold : MenuWidgets.TextColor);
            MenuWidgets.Label(engine.Scene, row, "achievementText" + i, text, new(0f, 0.5f), new(240, 18), new(440, 30), 20, TextAlign.Left,
                MenuWidgets.MutedText);
            // An unlocked record can lack its date, since the stored field is optional; the null
            // then formats as empty text. Locked ones show progress, such as "3 / 5".
            var status = a.Unlocked
                ? string.Format(CultureInfo.InvariantCulture, Texts.Get(MenuTexts.UnlockedOn, lang),
                    a.UnlockedAt?.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
                : $"{a.CurrentSteps} / {a.TotalSteps}";
            MenuWidgets.Label(engine.Scene, row, "achievementStatus" + i, status, new(1f, 0.5f), new(-130, 0), new(240, 36), 22, TextAlign.Right);
        }

        root.SetActive(true);
    }

    public void ShowLeaderboard(IGamesService service, string leaderboardId)
    {
        var lang = Language;
        var (root, card) = Open(LeaderboardName, Texts.Get(MenuTexts.PlaneWinsBoard, lang), service.LocalUserName);
        var entries = service.Leaderboard(leaderboardId);
        if (entries.Count == 0)
        {
            MenuWidgets.Label(engine.Scene, card, "leaderboardEmpty", Texts.Get(MenuTexts.NoScores, lang),
                new(0.5f, 0.5f), Vector2.Zero, new(640, 80), 26, color: MenuWidgets.MutedText);
        }

        // Six rows at most, at y 180 to 480. LocalGamesService sorts best first, so lower-placed
        // players, perhaps the local one, are left out.
        for (var i = 0; i < entries.Count && i < 6; i++)
        {
            var e = entries[i];
            var y = 180 + i * 60;
            // The rank is the position in the list, so equal scores still get different numbers.
            MenuWidgets.Label(engine.Scene, card, "leaderboardRank" + i, (i + 1).ToString(CultureInfo.InvariantCulture), new(0f, 0f), new(90, y), new(60, 40), 28);
            MenuWidgets.Label(engine.Scene, card, "leaderboardPlayer" + i, e.Player, new(0f, 0f), new(330, y), new(400, 40), 28, TextAlign.Left);
            MenuWidgets.Label(engine.Scene, card, "leaderboardScore" + i, e.Score.ToString(CultureInfo.InvariantCulture), new(1f, 0f), new(-120, y), new(160, 40), 28,
                TextAlign.Right, MenuWidgets.Gold);
        }

        root.SetActive(true);
    }

    public void Close()
    {
        if (open is { IsDestroyed: false } o)
        {
            o.SetActive(false);
        }
    }

    private (GameObject Root, GameObject Card) Open(string name, string title, string user)
    {
        if (open is { IsDestroyed: false } old && old.Scene != null)
        {
            old.Scene.Destroy(old);
        }

        var scene = engine.Scene;
        var root = MenuWidgets.Canvas(scene, name, SortOrder);
        // Stays hidden until the caller has added its rows and activates it.
        root.SetActive(false);
        scene.DontDestroyOnLoad(root);
        MenuWidgets.Fill(scene, root, name + "Shade", MenuWidgets.Dim, blocks: true);
        var card = MenuWidgets.Panel(scene, root, name + "Card", new(0.5f, 0.5f), Vector2.Zero, new(800, 640));
        MenuWidgets.Label(scene, card, name + "Title", title, new(0.5f, 0f), new(0, 56), new(740, 56), 40, color: MenuWidgets.Gold);
        var signedIn = string.Format(CultureInfo.InvariantCulture, Texts.Get(MenuTexts.SignedInAs, Language), user);
        MenuWidgets.Label(scene, card, name + "User", signedIn, new(0.5f, 0f), new(0, 106), new(740, 32), 22, color: MenuWidgets.MutedText);
        MenuWidgets.Button(scene, card, CloseButtonName, Texts.Get(MenuTexts.Close, Language), new(0.5f, 1f), new(0, -52), new(220, 64), MenuWidgets.Primary, Close);
        // The close button runs Close, which acts on this field, so the new root must be stored
        // here.
        open = root;
        return (root, card);
    }
}
