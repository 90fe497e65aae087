using System.Globalization;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// Thin facade over the games service: activates it at scene start; the static operations
/// forward to the active platform and ignore its completion reports.
/// </summary>
public sealed class PlayGamesScript : Behaviour
{
    protected override void Start()
    {
        var config = GamesClientConfiguration.Default;
        var service = PlatformServices.Games(Engine);
        service.Initialize(config);
        service.Activate();
    }

    /// <summary>Signs the local user in; the outcome is not reported.</summary>
    internal void SignIn() => Social.Active?.Authenticate(_ => { });

    public static void UnlockAchievement(string id) => Social.Active?.ReportProgress(id, 100.0, _ => { });

    public static void IncrementAchievement(string id, int stepsToIncrement) =>
        Social.Active?.IncrementAchievement(id, stepsToIncrement, _ => { });

    public static void AddScoreToLeaderboard(string leaderboardID, long score) =>
        Social.Active?.ReportScore(score, leaderboardID, _ => { });

    public static void ShowAchievementsUI() => Social.Active?.ShowAchievementsUI();

    public static void ShowLeaderboardUI() => Social.Active?.ShowLeaderboardUI();
}

/// <summary>A whole-run counter that can be posted to the plane leaderboard.</summary>
public sealed class PGManagerScript : Behaviour
{
    public static PGManagerScript? Instance => GameEngine.Current?.Own<RunState>().Instance;

    /// <summary>Whole-run: kept by the engine, so it survives scene loads but not a restart.</summary>
    public static int Counter => GameEngine.Current?.Own<RunState>().Counter ?? 0;

    protected override void Start() => Engine.Own<RunState>().Instance = this;

    public void IncrementCounter() => Engine.Own<RunState>().Counter++;

    /// <summary>Posts the counter; it restarts nothing.</summary>
    public void RestartGame() => PlayGamesScript.AddScoreToLeaderboard(GamesServiceIds.leaderboard_1plyr_plane_wins, Engine.Own<RunState>().Counter);

    private sealed class RunState
    {
        public PGManagerScript? Instance;
        public int Counter;
    }
}

/// <summary>A coin counter shown in a text; the first one created lives for the whole run.</summary>
public sealed class ManagerScript : Behaviour
{
    private int coins;

    public static ManagerScript? Instance => GameEngine.Current?.Own<RunState>().Instance;

    public UiText? CoinsTxt;

    public int Coins
    {
        get => coins;
        set
        {
            coins = value;
            if (CoinsTxt != null)
            {
                CoinsTxt.Text = value.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    protected override void Awake()
    {
        var run = Engine.Own<RunState>();
        if (run.Instance is { } live && !live.GameObject.IsDestroyed)
        {
            Scene.Destroy(GameObject);
            return;
        }

        run.Instance = this;
        Scene.DontDestroyOnLoad(GameObject);
    }

    private sealed class RunState
    {
        public ManagerScript? Instance;
    }
}

/// <summary>
/// What a won match tells the games service: a first-side win against the computer counts
/// towards the four victory achievements, and a plane win raises the plane leaderboard score.
/// </summary>
public static class VictoryRecorder
{
    public static readonly string[] VictoryAchievements =
    [
        GamesServiceIds.achievement_1st_victory_on_the_page,
        GamesServiceIds.achievement_5th_victory_on_the_page,
        GamesServiceIds.achievement_10th_victory_on_the_page,
        GamesServiceIds.achievement_100th_victory_on_the_page,
    ];

    /// <summary>Called by the match's game over when the first side has won; ignores two-player matches.</summary>
    public static void FirstSideWon(GameEngine engine, int shape, int ai)
    {
        if (ai != 1)
        {
            return;
        }

        // A match started straight from the command line has not passed the menu.
        var service = PlatformServices.Games(engine);
        if (Social.Active != service)
        {
            service.Initialize(GamesClientConfiguration.Default);
            service.Activate();
        }

        if (!service.IsAuthenticated)
        {
            service.Authenticate(_ => { });
        }

        foreach (var id in VictoryAchievements)
        {
            PlayGamesScript.IncrementAchievement(id, 1);
        }

        if (shape == 0)
        {
            // Raised from the stored score in one step: another running copy's wins are not written over.
            service.IncrementScore(GamesServiceIds.leaderboard_1plyr_plane_wins, 1, _ => { });
        }
    }
}
