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

    /// <summary>Raises the local user's score by <paramref name="by"/>; a service shared by running copies does it in one step.</summary>
    void IncrementScore(string leaderboardId, long by, Action<bool> done) =>
        ReportScore((LocalScore(leaderboardId) ?? 0) + by, leaderboardId, done);
}

/// <summary>The application's active social platform, where the games facade forwards.</summary>
public static class Social
{
    // Each engine has its own active platform; engines side by side never see each other's.
    public static IGamesService? Active
    {
        get => GameEngine.Current?.Own<ActivePlatform>().Service;
        set
        {
            if (GameEngine.Current is { } engine)
            {
                engine.Own<ActivePlatform>().Service = value;
            }
        }
    }

    private sealed class ActivePlatform
    {
        public IGamesService? Service;
    }
}

/// <summary>
/// There is no online games service: the local user is the player at this computer, and
/// achievements and the leaderboard live in a JSON file (null path: memory only) that every
/// running copy shares. Each report is applied to the file's newest content under its lock and
/// saved at once, so two copies never write over each other's progress. Reports before sign-in
/// fail, as they would online. A damaged file is kept aside whole and whatever it still holds is kept.
/// </summary>
public sealed partial class LocalGamesService : IGamesService
{
    public const string FileName = "games.json";

    /// <summary>Far beyond any real file: the four achievements and one board of players.</summary>
    public const long MaxFileBytes = 4 << 20;

    private readonly string? path;
    private readonly GamesScreens screens;
    private readonly SharedFileState<Store>? shared;
    private readonly Store memory = new();

    public LocalGamesService(string? path, ILog log, GamesScreens screens, string? userName = null)
    {
        this.path = path;
        this.screens = screens;
        LocalUserName = string.IsNullOrWhiteSpace(userName) ? DefaultUserName() : userName;
        if (path != null)
        {
            shared = new SharedFileState<Store>(new AtomicFile(path, "games service", log, MaxFileBytes), new StoreFormat(), log, "games service");
        }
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

    private Store Current => shared?.Current ?? memory;

    /// <summary>Scores or achievements wait because the file could not be written (a full disk).</summary>
    public bool WriteFailing => shared?.WriteFailing ?? false;

    /// <summary>Tries again now to save what waits.</summary>
    public void Retry() => shared?.Retry();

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

        var steps = (int)Math.Floor(Math.Clamp(percent, 0, 100) / 100.0 * def.TotalSteps);
        done(Change(store =>
        {
            var a = store.Entry(id);
            a.Steps = Math.Max(a.Steps, steps);
            UnlockIfDone(a, def, force: percent >= 100);
        }));
    }

    public void IncrementAchievement(string id, int steps, Action<bool> done)
    {
        if (!IsAuthenticated || GamesCatalogue.Find(id) is not { } def || steps <= 0)
        {
            done(false);
            return;
        }

        done(Change(store =>
        {
            var a = store.Entry(id);
            a.Steps = (int)Math.Clamp((long)a.Steps + steps, 0, def.TotalSteps);
            UnlockIfDone(a, def, force: false);
        }));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsAuthenticated || !GamesCatalogue.IsLeaderboard(leaderboardId))
        {
            done(false);
            return;
        }

        done(Change(store =>
        {
            var board = store.Board(leaderboardId);
            if (!board.TryGetValue(LocalUserName, out var best) || score > best.Score)
            {
                board[LocalUserName] = new ScoreRecord { Score = score, PostedAt = DateTime.UtcNow };
            }
        }));
    }

    /// <summary>Raises the local user's score from its stored value, in the same step as the write.</summary>
    public void IncrementScore(string leaderboardId, long by, Action<bool> done)
    {
        if (!IsAuthenticated || !GamesCatalogue.IsLeaderboard(leaderboardId) || by <= 0)
        {
            done(false);
            return;
        }

        done(Change(store =>
        {
            var board = store.Board(leaderboardId);
            var old = board.TryGetValue(LocalUserName, out var best) ? best.Score : 0;
            board[LocalUserName] = new ScoreRecord { Score = old > long.MaxValue - by ? long.MaxValue : old + by, PostedAt = DateTime.UtcNow };
        }));
    }

    public void ShowAchievementsUI() => screens.ShowAchievements(this);

    public void ShowLeaderboardUI() => screens.ShowLeaderboard(this, GamesCatalogue.LeaderboardId);

    public IReadOnlyList<AchievementState> Achievements
    {
        get
        {
            var store = Current;
            return GamesCatalogue.Achievements.Select(def =>
            {
                store.Achievements.TryGetValue(def.Id, out var a);
                return new AchievementState(def.Id, def.Title, def.Description, def.TotalSteps, a?.Steps ?? 0, a?.Unlocked ?? false, a?.UnlockedAt);
            }).ToList();
        }
    }

    public IReadOnlyList<LeaderboardEntry> Leaderboard(string leaderboardId) =>
        Current.Leaderboards.TryGetValue(leaderboardId, out var board)
            ? board.Select(kv => new LeaderboardEntry(kv.Key, kv.Value.Score, kv.Value.PostedAt))
                .OrderByDescending(e => e.Score).ThenBy(e => e.PostedAt).ToList()
            : [];

    public long? LocalScore(string leaderboardId) =>
        Current.Leaderboards.TryGetValue(leaderboardId, out var board) && board.TryGetValue(LocalUserName, out var r) ? r.Score : null;

    /// <summary>True when the change reached the file (or there is none).</summary>
    private bool Change(Action<Store> change)
    {
        if (shared == null)
        {
            change(memory);
            return true;
        }

        return shared.Change(change);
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

    /// <summary>The file's writer, made at build time (no reflection in a trimmed build).</summary>
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Store))]
    private sealed partial class StoreJson : JsonSerializerContext;

    private sealed class Store
    {
        [JsonPropertyName("achievements")]
        public Dictionary<string, AchievementRecord> Achievements { get; set; } = new();

        [JsonPropertyName("leaderboards")]
        public Dictionary<string, Dictionary<string, ScoreRecord>> Leaderboards { get; set; } = new();

        public AchievementRecord Entry(string id)
        {
            if (!Achievements.TryGetValue(id, out var a))
            {
                a = new AchievementRecord();
                Achievements[id] = a;
            }

            return a;
        }

        public Dictionary<string, ScoreRecord> Board(string id)
        {
            if (!Leaderboards.TryGetValue(id, out var board))
            {
                board = new Dictionary<string, ScoreRecord>();
                Leaderboards[id] = board;
            }

            return board;
        }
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

    /// <summary>
    /// The file read record by record and field by field: a field of the wrong type costs only
    /// that field (and marks the file as damaged, so that it is kept aside before it is rewritten);
    /// a null where a record belongs counts as absent.
    /// </summary>
    private sealed class StoreFormat : IStateFormat<Store>
    {
        public Store Empty() => new();

        public byte[] Serialize(Store value) => JsonSerializer.SerializeToUtf8Bytes(value, StoreJson.Default.Store);

        public Store Parse(byte[] bytes, out bool damaged)
        {
            var store = new Store();
            using var doc = LenientJson.ReadObject(bytes, out damaged);
            var bad = false;
            var root = doc.RootElement;
            if (Member(root, "achievements", JsonValueKind.Object, ref bad) is { } achievements)
            {
                foreach (var p in achievements.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Null)
                    {
                        continue;
                    }

                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        bad = true;
                        continue;
                    }

                    var a = new AchievementRecord();
                    if (Member(p.Value, "steps", JsonValueKind.Number, ref bad) is { } steps)
                    {
                        if (steps.TryGetInt32(out var n))
                        {
                            a.Steps = n;
                        }
                        else
                        {
                            bad = true;
                        }
                    }

                    if (Member(p.Value, "unlocked", JsonValueKind.True, ref bad, JsonValueKind.False) is { } unlocked)
                    {
                        a.Unlocked = unlocked.GetBoolean();
                    }

                    if (Member(p.Value, "unlockedAt", JsonValueKind.String, ref bad) is { } at)
                    {
                        if (at.TryGetDateTime(out var t))
                        {
                            a.UnlockedAt = t;
                        }
                        else
                        {
                            bad = true;
                        }
                    }

                    store.Achievements[p.Name] = a;
                }
            }

            if (Member(root, "leaderboards", JsonValueKind.Object, ref bad) is { } boards)
            {
                foreach (var b in boards.EnumerateObject())
                {
                    if (b.Value.ValueKind == JsonValueKind.Null)
                    {
                        continue;
                    }

                    if (b.Value.ValueKind != JsonValueKind.Object)
                    {
                        bad = true;
                        continue;
                    }

                    var board = store.Board(b.Name);
                    foreach (var r in b.Value.EnumerateObject())
                    {
                        if (r.Value.ValueKind == JsonValueKind.Null)
                        {
                            continue;
                        }

                        // A row without a readable score says nothing.
                        if (r.Value.ValueKind != JsonValueKind.Object
                            || Member(r.Value, "score", JsonValueKind.Number, ref bad) is not { } score
                            || !score.TryGetInt64(out var points))
                        {
                            bad = true;
                            continue;
                        }

                        var row = new ScoreRecord { Score = points };
                        if (Member(r.Value, "postedAt", JsonValueKind.String, ref bad) is { } at)
                        {
                            if (at.TryGetDateTime(out var t))
                            {
                                row.PostedAt = t;
                            }
                            else
                            {
                                bad = true;
                            }
                        }

                        board[r.Name] = row;
                    }
                }
            }

            damaged |= bad;
            return store;
        }

        public Store Overlay(Store known, Store salvaged)
        {
            var result = Parse(Serialize(known), out _);
            foreach (var (id, a) in salvaged.Achievements)
            {
                result.Achievements[id] = a;
            }

            foreach (var (id, rows) in salvaged.Leaderboards)
            {
                var board = result.Board(id);
                foreach (var (player, row) in rows)
                {
                    board[player] = row;
                }
            }

            return result;
        }

        /// <summary>The member when it has one of the kinds; absent or null gives null; another kind also marks the file bad.</summary>
        private static JsonElement? Member(JsonElement parent, string name, JsonValueKind kind, ref bool bad, JsonValueKind orKind = JsonValueKind.Undefined)
        {
            if (!parent.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (value.ValueKind == kind || value.ValueKind == orKind)
            {
                return value;
            }

            bad = true;
            return null;
        }
    }
}

/// <summary>What the local service knows of the game's registration: its achievements and leaderboard.</summary>
public static class GamesCatalogue
{
    public sealed record Achievement(string Id, string Title, string Description, int TotalSteps);

    public const string LeaderboardId = GamesServiceIds.leaderboard_1plyr_plane_wins;

    public const string LeaderboardTitle = "Plane wins against the computer";

    public static readonly IReadOnlyList<Achievement> Achievements =
    [
        new(GamesServiceIds.achievement_1st_victory_on_the_page, "First victory", "Win a match against the computer.", 1),
        new(GamesServiceIds.achievement_5th_victory_on_the_page, "Five victories", "Win five matches against the computer.", 5),
        new(GamesServiceIds.achievement_10th_victory_on_the_page, "Ten victories", "Win ten matches against the computer.", 10),
        new(GamesServiceIds.achievement_100th_victory_on_the_page, "A hundred victories", "Win a hundred matches against the computer.", 100),
    ];

    public static Achievement? Find(string id) => Achievements.FirstOrDefault(a => a.Id == id);

    public static bool IsLeaderboard(string id) => id == LeaderboardId;
}

/// <summary>The identifiers the games service issued for the game's achievements and leaderboard.</summary>
public static class GamesServiceIds
{
    public const string achievement_1st_victory_on_the_page = "fivefold.achievement.victory_1";
    public const string achievement_5th_victory_on_the_page = "fivefold.achievement.victory_5";
    public const string achievement_10th_victory_on_the_page = "fivefold.achievement.victory_10";
    public const string achievement_100th_victory_on_the_page = "fivefold.achievement.victory_100";
    public const string leaderboard_1plyr_plane_wins = "fivefold.leaderboard.plane_wins";
}
