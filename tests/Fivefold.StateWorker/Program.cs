using Fivefold;
using Fivefold.Engine;
using Fivefold.Sim;

// One running copy of the game for the tests of state shared between processes: plays seeded
// matches against the computer headless, over the real settings file in the given folder, and
// prints a line for every result once its counters have been written; or, with "games", reports
// wins to the games service's file in the folder; or, with "hold", plays the plane cells given in
// a match between two players, prints "holding" once the match is saved, and goes on playing it
// (holding the saved match) until its standard input closes or it is killed:
//   Fivefold.StateWorker CONFIG_DIR MATCHES SEED
//   Fivefold.StateWorker games CONFIG_DIR WINS
// With "win", the same, then it plays one cell more (the winning move), prints "won" at once
// and waits to be killed; with "log", it writes LINES lines of its own to the log in the folder:
//   Fivefold.StateWorker hold CONFIG_DIR CELL...
//   Fivefold.StateWorker win CONFIG_DIR CELL... WINNING_CELL
//   Fivefold.StateWorker log CONFIG_DIR LINES TAG
if (args is ["log", var logDir, var lineText, var tag] && int.TryParse(lineText, out var lineCount))
{
    using (var shared = new FileLog(Path.Combine(logDir, "fivefold.log"), echoToStderr: false))
    {
        var events = new JsonLinesAnalytics(Path.Combine(logDir, "analytics.jsonl"), shared);
        Console.WriteLine("ready");
        Console.Out.Flush();

        // Every copy starts writing when the test says so, so that their lines meet.
        Console.In.ReadLine();
        var padding = new string('x', 200);
        for (var n = 0; n < lineCount; n++)
        {
            shared.Info($"copy {tag} line {n} {padding} end");
            events.CustomEvent($"copy {tag} event {n}");
        }
    }

    return 0;
}

if (args is ["hold" or "win", var holdDir, .. var cellTexts])
{
    var winning = args[0] == "win" ? cellTexts[^1] : null;
    if (winning != null)
    {
        cellTexts = cellTexts[..^1];
    }

    var holdLog = new FileLog(Path.Combine(holdDir, "worker.log"), echoToStderr: false);
    var host = HeadlessHost.Create(new JsonSettingsStore(Path.Combine(holdDir, "settings.json"), holdLog));
    FivefoldGame.Register(host.Engine);
    var holdSettings = host.Engine.Services.Settings;
    Presets.Store(BoardPreset.Plane, holdSettings, host.Engine.Services.Analytics);
    holdSettings.SetInt(SettingsKeys.AI, 0);
    host.Load(SceneNames.Coregame);
    host.Step();
    var match = host.Scene.FindAll<Singlemode>().Single();
    foreach (var cell in cellTexts)
    {
        host.StepUntil(() => !match.isFlasing, what: "the flash's end");
        if (match.PlayMove(CellRef.Flat(int.Parse(cell, System.Globalization.CultureInfo.InvariantCulture))) != MoveOutcome.Played)
        {
            Console.Error.WriteLine($"cell {cell} was refused");
            return 1;
        }
    }

    host.Step();
    var savePath = Path.Combine(holdDir, MatchSaveStore.FileName);
    Console.WriteLine(File.Exists(savePath) ? "holding" : "not saved");
    Console.Out.Flush();
    if (winning != null)
    {
        // The frame that would remove the save never comes: this is the kill right after the five.
        host.StepUntil(() => !match.isFlasing, what: "the flash's end");
        var outcome = match.PlayMove(CellRef.Flat(int.Parse(winning, System.Globalization.CultureInfo.InvariantCulture)));
        Console.WriteLine(outcome == MoveOutcome.Played && match.gameOverState ? "won" : $"no win ({outcome})");
        Console.Out.Flush();
    }

    // The match stays open, as in a window left alone, until the test lets go or kills the process.
    Console.In.ReadToEnd();
    host.Engine.Close();
    return 0;
}

if (args is ["games", var gamesDir, var winsText] && int.TryParse(winsText, out var wins))
{
    var service = new LocalGamesService(Path.Combine(gamesDir, LocalGamesService.FileName), new FileLog(null, echoToStderr: false), null!, "worker");
    service.Authenticate(_ => { });
    var saved = 0;
    for (var w = 0; w < wins; w++)
    {
        service.IncrementScore(GamesServiceIds.leaderboard_1plyr_plane_wins, 1, ok => saved += ok ? 1 : 0);
        service.IncrementAchievement(GamesServiceIds.achievement_100th_victory_on_the_page, 1, _ => { });
    }

    Console.WriteLine($"saved {saved}");
    return 0;
}

if (args.Length != 3 || !int.TryParse(args[1], out var matches) || !int.TryParse(args[2], out var seed))
{
    Console.Error.WriteLine("usage: Fivefold.StateWorker CONFIG_DIR MATCHES SEED | games CONFIG_DIR WINS | hold|win CONFIG_DIR CELL... | log CONFIG_DIR LINES TAG");
    return 2;
}

var log = new FileLog(Path.Combine(args[0], "worker.log"), echoToStderr: false);
var settings = new JsonSettingsStore(Path.Combine(args[0], "settings.json"), log);
var store = new RecordingStore(settings);
Console.Out.Flush();
for (var m = 0; m < matches; m++)
{
    store.Counted.Clear();
    var board = m % 4 == 3 ? BoardPreset.Cylinder : BoardPreset.Plane;
    MatchSimulator.Play(board, seed + m, store);
    Console.WriteLine($"counted {string.Join(' ', store.Counted)}");
    Console.Out.Flush();
}

settings.Flush();
Console.WriteLine($"pending {settings.PendingChanges}");
return 0;

/// <summary>Passes everything through and notes the counters each result raised, once per result.</summary>
internal sealed class RecordingStore(ISettingsStore inner) : ISettingsStore
{
    public List<string> Counted { get; } = new();

    public bool HasKey(string key) => inner.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public void SetString(string key, string value) => inner.SetString(key, value);

    public void Update(Action<ISettingsStore> change)
    {
        // The store may run a step again on newer values; only its first run is noted.
        var first = true;
        inner.Update(s =>
        {
            change(first ? new Noting(s, Counted) : s);
            first = false;
        });
    }

    private sealed class Noting(ISettingsStore s, List<string> counted) : ISettingsStore
    {
        public bool HasKey(string key) => s.HasKey(key);

        public int GetInt(string key, int defaultValue = 0) => s.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0) => s.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => s.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
            counted.Add(key);
            s.SetInt(key, value);
        }

        public void SetFloat(string key, float value) => s.SetFloat(key, value);

        public void SetString(string key, string value) => s.SetString(key, value);

        public void Update(Action<ISettingsStore> change) => change(this);
    }
}
