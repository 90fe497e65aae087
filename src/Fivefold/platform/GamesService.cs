using System.Text.Json;
using System.Text.Json.Serialization;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>Client options of the games service; the game uses the defaults.</summary>
public sealed record GamesClientConfiguration
{
    public static readonly GamesClientConfiguration Default = new();

    /// <summary>Whether the service may show its own pop-up when an achievement unlocks.</summary>
    public bool ShowUnlockPopups { get; init; } = true;
}

/// <summary>One achievement as the service reports it.</summary>
public sealed record AchievementState(string Id, string Title, string Description, int TotalSteps, int CurrentSteps, bool Unlocked, DateTime? UnlockedAt);

/// <summary>One leaderboard row.</summary>
public sealed record LeaderboardEntry(string Player, long Score, DateTime PostedAt);

/// <summary>Sign-in, achievements, a leaderboard and their screens.</summary>
public interface IGamesService
{
    bool IsActivated { get; }

    bool IsAuthenticated { get; }

    string LocalUserName { get; }

    void Initialize(GamesClientConfiguration configuration);

    /// <summary>Makes this the application's active social platform.</summary>
    void Activate();

    void Authenticate(Action<bool> done);

    /// <summary>Progress in percent; 100 or more unlocks the achievement.</summary>
    void ReportProgress(string id, double percent, Action<bool> done);

    void IncrementAchievement(string id, int steps, Action<bool> done);

    /// <summary>Keeps the local user's best score on the board.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();

    IReadOnlyList<AchievementState> Achievements { get; }

    IReadOnlyList<LeaderboardEntry> Leaderboard(string leaderboardId);

    /// <summary>The local user's score on a board, null before the first post.</summary>
    long? LocalScore(string leaderboardId);
}

/// <summary>The application's active social platform, where the games facade forwards.</summary>
public static class Social
{
    // One engine runs on one thread for its whole life, so the active platform belongs to
    // that thread; engines side by side (tests) do not see each other's service.
    [ThreadStatic]
    private static IGamesService? active;

    public static IGamesService? Active
    {
        get => active;
        set => active = value;
    }
}

/// <summary>
/// There is no online games service: the local user is the player at this computer, and
/// achievements and the leaderboard live in a JSON file (null path: memory only). Reports
/// before sign-in fail, as they would online. Every write replaces the file atomically.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string FileName = "games.json";

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    private readonly string? path;
    private readonly ILog log;
    private readonly GamesScreens screens;
    private Store store = new();

    public LocalGamesService(string? path, ILog log, GamesScreens screens, string? userName = null)
    {
        this.path = path;
        this.log = log;
        this.screens = screens;
        LocalUserName = string.IsNullOrWhiteSpace(userName) ? DefaultUserName() : userName;
        Load();
    }

    public string? FilePath => path;

    public bool IsInitialized { get; private set; }

    public bool IsActivated { get; private set; }

    public bool IsAuthenticated { get; private set; }

    /// <summary>The name the player set in the options (or "Player"), never the system's account name.</summary>
    public string LocalUserName { get; private set; }

    /// <summary>The player saved another name in the options: greeted from now on, and scores go up under it.</summary>
    public void SetLocalUserName(string name) => LocalUserName = OptionDefaults.CleanPlayerName(name);

    public GamesClientConfiguration Configuration { get; private set; } = GamesClientConfiguration.Default;

    public void Initialize(GamesClientConfiguration configuration)
    {
        Configuration = configuration;
        IsInitialized = true;
    }

    public void Activate()
    {
        IsActivated = true;
        Social.Active = this;
    }

    public void Authenticate(Action<bool> done)
    {
        IsAuthenticated = true;
        done(true);
    }

    public void ReportProgress(string id, double percent, Action<bool> done)
    {
        if (!IsAuthenticated || GamesCatalogue.Find(id) is not { } def || double.IsNaN(percent))
        {
            done(false);
            return;
        }

        var a = Entry(id);
        var steps = (int)Math.Floor(Math.Clamp(percent, 0, 100) / 100.0 * def.TotalSteps);
        a.Steps = Math.Max(a.Steps, steps);
        UnlockIfDone(a, def, force: percent >= 100);
        done(Save());
    }

    public void IncrementAchievement(string id, int steps, Action<bool> done)
    {
        if (!IsAuthenticated || GamesCatalogue.Find(id) is not { } def || steps <= 0)
        {
            done(false);
            return;
        }

        var a = Entry(id);
        a.Steps = (int)Math.Min(def.TotalSteps, (long)a.Steps + steps);
        UnlockIfDone(a, def, force: false);
        done(Save());
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsAuthenticated || !GamesCatalogue.IsLeaderboard(leaderboardId))
        {
            done(false);
            return;
        }

        if (!store.Leaderboards.TryGetValue(leaderboardId, out var board))
        {
            board = new Dictionary<string, ScoreRecord>();
            store.Leaderboards[leaderboardId] = board;
        }

        if (!board.TryGetValue(LocalUserName, out var best) || score > best.Score)
        {
            board[LocalUserName] = new ScoreRecord { Score = score, PostedAt = DateTime.UtcNow };
        }

        done(Save());
    }

    public void ShowAchievementsUI() => screens.ShowAchievements(this);

    public void ShowLeaderboardUI() => screens.ShowLeaderboard(this, GamesCatalogue.LeaderboardId);

    public IReadOnlyList<AchievementState> Achievements =>
        GamesCatalogue.Achievements.Select(def =>
        {
            store.Achievements.TryGetValue(def.Id, out var a);
            return new AchievementState(def.Id, def.Title, def.Description, def.TotalSteps, a?.Steps ?? 0, a?.Unlocked ?? false, a?.UnlockedAt);
        }).ToList();

    public IReadOnlyList<LeaderboardEntry> Leaderboard(string leaderboardId) =>
        store.Leaderboards.TryGetValue(leaderboardId, out var board)
            ? board.Select(kv => new LeaderboardEntry(kv.Key, kv.Value.Score, kv.Value.PostedAt))
                .OrderByDescending(e => e.Score).ThenBy(e => e.PostedAt).ToList()
            : [];

    public long? LocalScore(string leaderboardId) =>
        store.Leaderboards.TryGetValue(leaderboardId, out var board) && board.TryGetValue(LocalUserName, out var r) ? r.Score : null;

    private AchievementRecord Entry(string id)
    {
        if (!store.Achievements.TryGetValue(id, out var a))
        {
            a = new AchievementRecord();
            store.Achievements[id] = a;
        }

        return a;
    }

    private static void UnlockIfDone(AchievementRecord a, GamesCatalogue.Achievement def, bool force)
    {
        if (force)
        {
            a.Steps = def.TotalSteps;
        }

        if (!a.Unlocked && a.Steps >= def.TotalSteps)
        {
            a.Unlocked = true;
            a.UnlockedAt = DateTime.UtcNow;
        }
    }

    private static string DefaultUserName() => OptionDefaults.PlayerName;

    private void Load()
    {
        if (path == null || !File.Exists(path))
        {
            return;
        }

        try
        {
            store = JsonSerializer.Deserialize<Store>(File.ReadAllText(path), JsonOptions) ?? new Store();

            // An edited file may hold nulls where records belong: they count as absent.
            store.Achievements = (store.Achievements ?? new())
                .Where(kv => kv.Value != null).ToDictionary(kv => kv.Key, kv => kv.Value);
            store.Leaderboards = (store.Leaderboards ?? new())
                .Where(kv => kv.Value != null)
                .ToDictionary(kv => kv.Key, kv => kv.Value.Where(r => r.Value != null).ToDictionary(r => r.Key, r => r.Value));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep the unreadable file for inspection and start afresh.
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            log.Error($"games service: cannot read {path} ({e.Message}); kept it as {aside}");
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"games service: cannot move {path} aside: {moveError.Message}");
            }

            store = new Store();
        }
    }

    private bool Save()
    {
        if (path == null)
        {
            return true;
        }

        var tmp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, store, JsonOptions);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"games service: cannot write {path}: {e.Message}");
            return false;
        }
    }

    private sealed class Store
    {
        [JsonPropertyName("achievements")]
        public Dictionary<string, AchievementRecord> Achievements { get; set; } = new();

        [JsonPropertyName("leaderboards")]
        public Dictionary<string, Dictionary<string, ScoreRecord>> Leaderboards { get; set; } = new();
    }

    private sealed class AchievementRecord
    {
        [JsonPropertyName("steps")]
        public int Steps { get; set; }

        [JsonPropertyName("unlocked")]
        public bool Unlocked { get; set; }

        [JsonPropertyName("unlockedAt")]
        public DateTime? UnlockedAt { get; set; }
    }

    private sealed class ScoreRecord
    {
        [JsonPropertyName("score")]
        public long Score { get; set; }

        [JsonPropertyName("postedAt")]
        public DateTime PostedAt { get; set; }
    }
}

/// <summary>What the local service knows of the game's registration: its achievements and leaderboard.</summary>
public static class GamesCatalogue
{
    public sealed record Achievement(string Id, string Title, string Description, int TotalSteps);

    public const string LeaderboardId = GPGSIds.leaderboard_1plyr_plane_wins;

    public const string LeaderboardTitle = "Plane wins against the computer";

    public static readonly IReadOnlyList<Achievement> Achievements =
    [
        new(GPGSIds.achievement_1st_victory_on_the_page, "First victory", "Win a match against the computer.", 1),
        new(GPGSIds.achievement_5th_victory_on_the_page, "Five victories", "Win five matches against the computer.", 5),
        new(GPGSIds.achievement_10th_victory_on_the_page, "Ten victories", "Win ten matches against the computer.", 10),
        new(GPGSIds.achievement_100th_victory_on_the_page, "A hundred victories", "Win a hundred matches against the computer.", 100),
    ];

    public static Achievement? Find(string id) => Achievements.FirstOrDefault(a => a.Id == id);

    public static bool IsLeaderboard(string id) => id == LeaderboardId;
}

/// <summary>The identifiers the games service issued for the game's achievements and leaderboard.</summary>
public static class GPGSIds
{
    public const string achievement_1st_victory_on_the_page = "fivefold.achievement.victory_1";
    public const string achievement_5th_victory_on_the_page = "fivefold.achievement.victory_5";
    public const string achievement_10th_victory_on_the_page = "fivefold.achievement.victory_10";
    public const string achievement_100th_victory_on_the_page = "fivefold.achievement.victory_100";
    public const string leaderboard_1plyr_plane_wins = "fivefold.leaderboard.plane_wins";
}
