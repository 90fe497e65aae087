/*
 * Runs JsonSettingsStore over real files in a temporary folder and checks what ends up on disk. A
 * typical test writes through one store and then calls Open again, so the second store can know
 * only what the first one saved; two live stores at once stand for two running copies of the game.
 * Errors are judged by the lines in the shared log. The last test needs no store: it checks how
 * AppPaths.Resolve picks a folder from environment variables.
 */
using System.Text.Json;
using Fivefold.Engine;

namespace Fivefold.Engine.Tests.Services;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so no test sees
    /// another's files or log lines.
    /// </summary>
    private readonly TempDir dir = new();
    private readonly FileLog log = new(null, echoToStderr: false);

    private string SettingsPath => dir.File("fivefold/settings.json");

    private JsonSettingsStore Open() => new(SettingsPath, log);

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Values_survive_a_restart_as_readable_json_with_their_types()
    {
        var store = Open();
        Assert.False(store.HasKey("Width"));
        store.SetInt("Width", 14);
        // A whole float is the delicate case: written as 1 it would come back as an int, which
        // GetFloat does not accept, so the file must say 1.0.
        store.SetFloat("Volume", 1f);
        store.SetFloat("Speed", 0.35f);
        store.SetString("Language", "Magyar ő ű");
        store.SetInt("Width", 24); // overwritten

        var again = Open();
        Assert.True(again.HasKey("Width"));
        Assert.Equal(24, again.GetInt("Width"));
        Assert.Equal(1f, again.GetFloat("Volume"));
        Assert.Equal(0.35f, again.GetFloat("Speed"));
        Assert.Equal("Magyar ő ű", again.GetString("Language"));

        var text = File.ReadAllText(SettingsPath);
        Assert.Contains("\"Volume\": 1.0", text);
        Assert.Contains("\"Width\": 24", text);
        Assert.Contains("Magyar ő ű", text); // not escaped
        Assert.Contains('\n', text.TrimEnd());
        Assert.Equal(new[] { "settings.json", "settings.json.lock" },
            Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!).Select(Path.GetFileName).Order()); // no temp files left
    }

    [Fact]
    public void A_key_of_another_type_or_a_missing_key_reads_as_the_default()
    {
        var store = Open();
        store.SetInt("n", 3);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "x");
        // The first store made the writes and the second has only the parsed file; both must tell
        // the types apart alike.
        foreach (var s in new ISettingsStore[] { store, Open() })
        {
            Assert.Equal(-1f, s.GetFloat("n", -1f));
            Assert.Equal("d", s.GetString("n", "d"));
            Assert.Equal(-1, s.GetInt("f", -1));
            Assert.Equal(-1, s.GetInt("s", -1));
            Assert.Equal(7, s.GetInt("absent", 7));
        }
    }

    /// <summary>
    /// An empty file, an array where an object of keys is needed, control characters, and an object
    /// with one bad string, which sends the whole file aside although its pWins is a plain number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001binary")]
    [InlineData("{\"pWins\": 4, \"AIlang\": \"\\ud800\"}")]   // valid JSON, but the string is no text
    public void A_corrupt_file_is_kept_aside_reported_and_the_defaults_apply(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, content);

        var store = Open();

        Assert.False(store.HasKey("Width"));
        var aside = Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "settings.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains(aside[0]));
        store.SetInt("Width", 14);
        Assert.Equal(14, Open().GetInt("Width"));
    }

    [Fact]
    public void Values_json_cannot_hold_are_refused_instead_of_breaking_the_file()
    {
        var store = Open();
        store.SetFloat("Volume", 0.5f);
        // The refused NaN must leave the older 0.5 in place rather than remove the key.
        store.SetFloat("Volume", float.NaN);
        store.SetFloat("Other", float.PositiveInfinity);
        store.SetString("Name", null!);

        var again = Open();
        Assert.Equal(0.5f, again.GetFloat("Volume"));
        Assert.False(again.HasKey("Other"));
        // A null string is stored as an empty one: the key exists, so the default "d" is not used.
        Assert.Equal("", again.GetString("Name", "d"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("unreadable"));
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains("NaN"));
    }

    [Fact]
    public void Two_running_instances_keep_each_others_keys()
    {
        // Both stores open before either writes, so neither can have picked up the other's keys at
        // the start.
        var a = Open();
        var b = Open();
        a.SetInt("Wins", 1);
        b.SetInt("Losses", 2);   // b has not seen Wins, but must not erase it
        a.SetInt("Draws", 3);    // nor a the Losses
        b.SetInt("Wins", 5);     // a newer value of a key the other wrote
        a.SetInt("Plays", 4);    // does not bring back a's stale Wins

        // Reads see the other's writes too, so a counter raised from a read is not raised from a stale value.
        Assert.Equal(5, a.GetInt("Wins"));
        // The store a last wrote Wins as 1 but reads 5, so this stores 6; raised from its own old
        // value it would store 2.
        a.SetInt("Wins", a.GetInt("Wins") + 1);
        Assert.True(b.HasKey("Plays"));

        var c = Open();
        Assert.Equal(6, c.GetInt("Wins"));
        Assert.Equal(2, c.GetInt("Losses"));
        Assert.Equal(3, c.GetInt("Draws"));
        Assert.Equal(4, c.GetInt("Plays"));
    }

    [Fact]
    public void Writing_the_value_the_file_already_holds_leaves_the_file_alone()
    {
        var store = Open();
        store.SetInt("DisplayedAD", 0);
        // A date far in the past makes any write visible, even on a file system whose timestamps
        // are coarse.
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(SettingsPath, old);

        store.SetInt("DisplayedAD", 0);
        Assert.Equal(old, File.GetLastWriteTimeUtc(SettingsPath));

        store.SetInt("DisplayedAD", 1);
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(SettingsPath));
        Assert.Equal(1, Open().GetInt("DisplayedAD"));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_still_reads()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // Raw bytes put the UTF-8 mark EF BB BF before the text for certain; it must be skipped,
        // not taken for corruption.
        File.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. "{\"pWins\": 4}"u8]);

        Assert.Equal(4, Open().GetInt("pWins"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "settings.json.corrupt-*"));
    }

    [Fact]
    public void A_file_broken_while_running_loses_nothing_this_instance_holds()
    {
        var store = Open();
        store.SetInt("Width", 14);
        store.SetInt("Height", 14);
        File.WriteAllText(SettingsPath, "{ garbage");

        // This write finds garbage instead of the earlier keys, so the store has to rebuild the
        // file from the values it holds plus the new one, three keys in all.
        store.SetInt("Steps", 196);

        var again = Open();
        Assert.Equal(14, again.GetInt("Width"));
        Assert.Equal(14, again.GetInt("Height"));
        Assert.Equal(196, again.GetInt("Steps"));
        using var doc = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        Assert.Equal(3, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void A_config_folder_that_cannot_be_created_costs_one_error_line_and_no_waiting()
    {
        // A plain file stands where the folder should be, so no write below it can succeed.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "");
        var store = new JsonSettingsStore(Path.Combine(blocker, "settings.json"), log);
        for (var i = 0; i < 200; i++)
        {
            store.SetInt("Width", i); // a write a frame, as a held key makes
        }

        Assert.Equal(199, store.GetInt("Width")); // kept for this run
        Assert.Single(log.Lines, l => l.StartsWith("ERROR"));
    }

    [Fact]
    public void A_write_that_cannot_take_the_lock_in_time_waits_in_memory_and_is_saved_later_never_without_it()
    {
        var store = new JsonSettingsStore(SettingsPath, log, TimeSpan.FromMilliseconds(50));
        // Leaves pWins at 1 and also creates the lock file, which the FileMode.Open below expects
        // to exist.
        store.Update(s => s.RaiseCounter("pWins"));

        // Another copy holds the lock (and stays stuck in its write).
        using (new FileStream(SettingsPath + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            store.Update(s => s.RaiseCounter("pWins"));
            store.SetString("AIlang", "HU");
            // Reads include the waiting changes: 1 from the file plus the held raise gives 2. The
            // raise and the language count as two pending changes.
            Assert.Equal((2, "HU", 2), (store.GetInt("pWins"), store.GetString("AIlang"), store.PendingChanges));
            Assert.Equal(1, Open().GetInt("pWins")); // nothing written without the lock

            // Meanwhile the other copy's own result lands (as it would, holding the lock).
            File.WriteAllText(SettingsPath, "{\"pWins\": 5}");
        }

        // Retried from the stored value, so the other copy's result counts too.
        store.Flush();
        // The held raise is a step, not a number: replayed on the other copy's 5 it gives 6, where
        // writing the 2 seen in memory would have lost those results.
        Assert.Equal(0, store.PendingChanges);
        var again = Open();
        Assert.Equal((6, "HU"), (again.GetInt("pWins"), again.GetString("AIlang")));
        Assert.Single(log.Lines, l => l.Contains("stayed locked", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_counter_of_one_step_lands_in_one_write_and_stops_at_the_largest_value()
    {
        var store = Open();
        // One below the limit, so the first raise reaches int.MaxValue and the second must stay
        // there instead of wrapping to a negative number.
        store.SetInt("pWins", int.MaxValue - 1);
        var writes = 0;
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(SettingsPath)!, "settings.json") { EnableRaisingEvents = true };
        // A save shows up as a rename onto settings.json; the event arrives on another thread,
        // hence Interlocked.
        watcher.Renamed += (_, _) => Interlocked.Increment(ref writes);

        store.Update(s =>
        {
            s.RaiseCounter("pWins");
            s.RaiseCounter("pWinsPlane");
        });
        store.Update(s => s.RaiseCounter("pWins"));

        var again = Open();
        Assert.Equal((int.MaxValue, 1), (again.GetInt("pWins"), again.GetInt("pWinsPlane")));
        Wait.Until(() => Volatile.Read(ref writes) >= 2, TimeSpan.FromSeconds(1), "both writes");
        // A write per counter would have given three: two in the first Update and one in the
        // second.
        Assert.Equal(2, Volatile.Read(ref writes));
    }

    [Theory]
    [InlineData("/xdg/config", "/home/p", "/xdg/config/fivefold")]
    [InlineData("", "/home/p", "/home/p/.config/fivefold")]
    [InlineData(null, "/home/p", "/home/p/.config/fivefold")]
    [InlineData("relative/dir", "/home/p", "/home/p/.config/fivefold")]
    public void The_config_folder_follows_xdg_only_when_it_is_an_absolute_path(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, AppPaths.Resolve("XDG_CONFIG_HOME", ".config", k => env.GetValueOrDefault(k)));
        // XDG_STATE_HOME is missing from the dictionary, so this lookup gives null and falls back
        // to HOME in each row.
        Assert.Equal("/home/p/.local/state/fivefold",
            AppPaths.Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), k => env.GetValueOrDefault(k)));
    }
}
