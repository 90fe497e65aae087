/*
 * Puts something odd or damaged where a state file or its lock belongs, drives the engine's stores
 * over it, and checks what was read, what was kept aside and what was logged. Most tests follow
 * one order: prepare the entry, construct a store, write through it, then construct another store
 * on the same path, so that the assertion sees what is on disk and not what the first store
 * remembers. Make builds the entries for the state files and Use does the write and read-back; the
 * lock test builds its own. The temporary folder and the in-memory log are shared by the steps of
 * one test.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Fivefold.Engine;

namespace Fivefold.Tests.State;

/// <summary>
/// Whatever sits where a state file belongs (a pipe, a device, a folder, a huge file, a link, a
/// damaged or hand-edited file), the game starts at once with what can still be read, keeps the
/// odd thing aside instead of destroying it, and says so in one line.
/// </summary>
public sealed class OddFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// an empty folder and the counts of .corrupt-* entries start from zero.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("fivefold-odd-").FullName;
    /// <summary>
    /// Has no file behind it; the assertions search its Lines, which also start empty for each
    /// case, so "exactly one ERROR line" can be checked.
    /// </summary>
    private readonly FileLog log = new(null, echoToStderr: false);

    public void Dispose()
    {
        try
        {
            // A recursive delete removes links themselves and does not follow them, so entries
            // pointing at /dev/zero and the like are harmless here. Only an IOException is
            // swallowed, since a folder that stays behind should not fail a test that passed.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter. A new member is picked up by
    /// OddEntries at once, but would land in the default arms of the path switch and of Use, and so
    /// be tested as analytics.jsonl until both get an arm for it.
    /// </summary>
    public enum StateFile
    {
        Settings,
        Games,
        Log,
        Analytics,
    }

    public static TheoryData<StateFile, string> OddEntries()
    {
        var data = new TheoryData<StateFile, string>();
        foreach (var file in Enum.GetValues<StateFile>())
        {
            // Six kinds for four files make 24 cases. A kind that starts with "/" does two jobs:
            // Make uses it as the target of a link, and the test recognises it by that slash when
            // it checks the link afterwards.
            foreach (var odd in new[] { "fifo", "/dev/zero", "/dev/urandom", "/dev/full", "folder", "huge" })
            {
                data.Add(file, odd);
            }
        }

        return data;
    }

    /// <summary>
    /// Runs Use on a thread of its own with a time limit, then looks at the folder: one entry kept
    /// aside, a small regular file at the path, and one ERROR line where one is due.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddEntries))]
    public void Something_that_is_no_small_regular_file_is_set_aside_and_the_game_goes_on(StateFile file, string odd)
    {
        var path = Path.Combine(dir, file switch
        {
            StateFile.Settings => "settings.json",
            StateFile.Games => LocalGamesService.FileName,
            StateFile.Log => "fivefold.log",
            _ => "analytics.jsonl",
        });
        Make(path, odd);

        // Bounded: a pipe opened for reading or writing would block for ever, a device read for ever.
        string? problem = "not run";
        // A background thread does not keep the test process alive if it stays stuck in an open or
        // a read. The result is looked at only after Join has returned true, and its starting
        // value "not run" is not null, so a thread that never assigned it fails the test as well.
        var work = new Thread(() => problem = Use(file, path)) { IsBackground = true };
        work.Start();
        Assert.True(work.Join(TimeSpan.FromSeconds(20)), $"{file} on {odd} did not finish");
        Assert.Null(problem);

        // The odd entry is kept under another name (a huge log or event file as the previous one),
        // and a regular file of the game's own took its place.
        var rotated = file is StateFile.Log or StateFile.Analytics && odd == "huge";
        // The pattern binds tighter than &&, so rotated holds in two cases only: the huge log and
        // the huge event file, looked for as fivefold.log.1 and analytics.jsonl.1. The search
        // covers entries of all kinds, because a folder kept aside would not appear among files.
        var kept = Directory.GetFileSystemEntries(dir, Path.GetFileName(path) + (rotated ? ".1" : ".corrupt-*"));
        Assert.Single(kept);
        Assert.Equal(FileKind.Regular, AtomicFile.KindOf(path));
        // The limit is 1,048,576 bytes. It matters for the huge case, where the odd entry is a
        // regular file too and the check of the kind alone could not tell it from its replacement.
        Assert.True(new FileInfo(path).Length < 1 << 20);
        if (odd.StartsWith('/'))
        {
            // The link itself must have been moved, still pointing at the device; a copy of what
            // it leads to would have no link target.
            Assert.Equal(odd, new FileInfo(kept[0]).LinkTarget);
        }

        // The log's own cases and the rotated event file are left out. For settings and games, Use
        // opens the path twice, so a single line also shows that the second opening found nothing
        // odd.
        if (file is StateFile.Settings or StateFile.Games || (file == StateFile.Analytics && !rotated))
        {
            Assert.Single(log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));
        }
    }

    /// <summary>Opens the state file, writes to it and reads it back; null when that all worked.</summary>
    private string? Use(StateFile file, string path)
    {
        // Failures come back as text and not as assertions, because this runs on a bare thread,
        // where an uncaught exception would end the whole test process.
        switch (file)
        {
            case StateFile.Settings:
                var settings = new JsonSettingsStore(path, log);
                settings.SetInt("pWins", 3);
                return new JsonSettingsStore(path, log).GetInt("pWins") == 3 ? null : "the settings were not kept";
            case StateFile.Games:
                var games = new LocalGamesService(path, log, null!, "ada");
                // The writing service is authenticated before it reports a score; the fresh one
                // that reads the score back is not, so LocalScore has to work without that step.
                games.Authenticate(_ => { });
                games.IncrementScore(GamesServiceIds.leaderboard_1plyr_plane_wins, 2, _ => { });
                return new LocalGamesService(path, log, null!, "ada").LocalScore(GamesServiceIds.leaderboard_1plyr_plane_wins) == 2 ? null : "the score was not kept";
            case StateFile.Log:
                // The log is disposed before its file is read, so the check sees what is there
                // once the writer has let go.
                using (var fileLog = new FileLog(path, echoToStderr: false))
                {
                    fileLog.Info("started");
                }

                return File.ReadAllText(path).Contains("INFO started", StringComparison.Ordinal) ? null : "the log line was not written";
            default:
                // Nothing is disposed or flushed between the call and the read, so the event must
                // be in the file when CustomEvent returns.
                new JsonLinesAnalytics(path, log).CustomEvent("Plane Game");
                return File.ReadAllText(path).Contains("Plane Game", StringComparison.Ordinal) ? null : "the event was not written";
        }
    }

    private static void Make(string path, string odd)
    {
        switch (odd)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", [path]))
                {
                    // The order of the operands matters: ExitCode throws while the process still
                    // runs, so it is read only once the bounded wait has succeeded.
                    Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "mkfifo failed");
                }

                break;
            case "folder":
                // Creating the inner folder creates the outer one as well, which leaves a folder
                // that is not empty and that a plain, non-recursive delete would refuse.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "huge":
                // Sparse: 3 GB long, no disk space taken.
                using (var fs = File.Create(path))
                {
                    // 3,221,225,472 bytes, more than a .NET array can hold. The L is needed: the
                    // same shift on an int would overflow to a negative length.
                    fs.SetLength(3L << 30);
                }

                break;
            default:
                // Takes the device names, which become the target of a link at the path.
                File.CreateSymbolicLink(path, odd);
                break;
        }
    }

    // Content → what must still read afterwards (key=value, "" for a string key that must be gone).
    [Theory]
    [InlineData("{\n  // my own note\n  \"pWins\": 4, /* and another */ \"AIlang\": \"HU\"\n}", "pWins=4 AIlang=HU")]
    [InlineData("{\"pWins\": 4, \"pLoses\": 2,}", "pWins=4 pLoses=2")]
    [InlineData("{\"pWins\": 4, \"Name\": \"J\\xe9r\\xf4me\", \"pLoses\": 2}", "pWins=4 Name=Jérôme pLoses=2")]
    [InlineData("{\"pWins\": 4,\\xff\\x01 \"pLoses\": 2}", "pWins=4 pLoses=2")]
    [InlineData("{\"Width\": 14, \"Hei", "Width=14")]
    [InlineData("{\"pWins\": 4, \"AIlang\": \"\\ud800\", \"list\": [1, 2, \"pLoses\": 2}", "pWins=4 AIlang=")]
    [InlineData("{\"pWins\": 4, \"AIlang\": \"unterminated\n  \"pDraws\": 6}", "pWins=4 pDraws=6")]
    public void A_damaged_settings_file_is_kept_aside_whole_and_every_readable_value_stays(string content, string expected)
    {
        var path = Path.Combine(dir, "settings.json");
        // Kept in a variable because the copy set aside is later compared with exactly these
        // bytes. Some rows, such as the one with \xe9, are not valid UTF-8, so the content cannot
        // go through a text write.
        var bytes = Latin1Escapes(content);
        File.WriteAllBytes(path, bytes);

        var store = new JsonSettingsStore(path, log);

        // Pairs are split at spaces and at "=", so an expected value can contain neither. The form
        // of the value picks the check: "AIlang=" means no string may be left, "pWins=4" is read
        // as an integer, and "Name=Jérôme" as a string.
        foreach (var pair in expected.Split(' '))
        {
            var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            if (value.Length == 0)
            {
                Assert.Equal("gone", store.GetString(key, "gone"));
            }
            else if (int.TryParse(value, out var n))
            {
                // The key is put on both sides so that a failure names the setting and not just
                // two numbers.
                Assert.Equal((key, n), (key, store.GetInt(key)));
            }
            else
            {
                Assert.Equal((key, value), (key, store.GetString(key)));
            }
        }

        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The line has to name the copy, not merely the settings file, so that the player can find
        // it.
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));

        // The file itself now holds the readable values as strict JSON, and a new start keeps them.
        using (JsonDocument.Parse(File.ReadAllBytes(path)))
        {
        }

        var again = new JsonSettingsStore(path, log);
        // Compared with the first store and not with a number, because the row cut off after "Hei"
        // has no pWins at all.
        Assert.Equal(store.GetInt("pWins"), again.GetInt("pWins"));
        // Still one copy: the second start found a clean file and had nothing to set aside.
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }

    // Stored form → what a counter reads, and what raising it stores.
    [Theory]
    [InlineData("15.0", 15, "16")]
    [InlineData("\"15\"", 15, "16")]
    [InlineData("1.5e1", 15, "16")]
    [InlineData("2147483647", int.MaxValue, "2147483647")]
    [InlineData("-3", -3, "-2")]
    public void A_counter_stored_in_another_form_keeps_counting(string stored, int reads, string raised)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, $"{{\"pWins\": {stored}, \"other\": 1}}");
        var store = new JsonSettingsStore(path, log);
        Assert.Equal(reads, store.GetInt("pWins"));

        // Traced for "15.0": it reads as 15 and is stored as 16. At 2147483647 the counter stays
        // where it is instead of wrapping round to a negative number.
        store.Update(s => s.RaiseCounter("pWins"));

        // The raised value is expected as a bare number, so the quoted "15" turns into 16 without
        // quotes.
        Assert.Contains($"\"pWins\": {raised}", File.ReadAllText(path), StringComparison.Ordinal);
        // An unusual but readable form is not damage, so no copy is made even though the value is
        // replaced.
        Assert.Empty(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }

    /// <summary>
    /// Each value reads as 0: 3000000000 is above int.MaxValue, 1e400 is beyond a double, 15.5 has
    /// a fraction, and the rest are no numbers. Writing another key must leave the value alone and
    /// make no copy; the copy is due only when the counter itself is about to be overwritten.
    /// </summary>
    [Theory]
    [InlineData("3000000000")]
    [InlineData("1e400")]
    [InlineData("15.5")]
    [InlineData("\"lots\"")]
    [InlineData("true")]
    [InlineData("{\"wins\": 3}")]
    public void A_value_no_counter_can_hold_is_kept_as_written_and_copied_aside_before_it_is_replaced(string stored)
    {
        var path = Path.Combine(dir, "settings.json");
        var original = $"{{\"pWins\": {stored}, \"other\": 1}}";
        File.WriteAllText(path, original);
        var store = new JsonSettingsStore(path, log);
        Assert.Equal(0, store.GetInt("pWins"));

        // Another key's write rewrites the file, and the odd value with it, exactly as it stood.
        store.SetInt("other", 2);
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            // Raw text is compared, not the parsed value, so 1e400 must keep its spelling and the
            // nested object even its inner space.
            Assert.Equal(JsonDocument.Parse(stored).RootElement.GetRawText(), doc.RootElement.GetProperty("pWins").GetRawText());
        }

        Assert.Empty(Directory.GetFiles(dir, "settings.json.corrupt-*"));

        store.Update(s => s.RaiseCounter("pWins"));
        // The count starts again from the 0 that was read, so one raise gives 1.
        Assert.Equal(1, new JsonSettingsStore(path, log).GetInt("pWins"));
        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.Contains(JsonDocument.Parse(stored).RootElement.GetRawText(), File.ReadAllText(aside), StringComparison.Ordinal);
    }

    /// <summary>
    /// Mixes several kinds of damage in one file: a comment, a wrong type, trailing commas and an
    /// end in the middle of an entry.
    /// </summary>
    [Fact]
    public void A_damaged_games_file_keeps_every_readable_achievement_and_score()
    {
        var path = Path.Combine(dir, LocalGamesService.FileName);
        var board = GamesServiceIds.leaderboard_1plyr_plane_wins;
        var a = VictoryRecorder.VictoryAchievements;
        // With two dollar signs only doubled braces are holes, so the single braces of the JSON
        // stay as they are.
        File.WriteAllText(path, $$"""
            {
              // hand-edited
              "achievements": {
                "{{a[0]}}": {"steps": 1, "unlocked": true},
                "{{a[1]}}": {"steps": "three", "unlocked": false},
                "{{a[2]}}": {"steps": 7, "unlocked": false,},
              },
              "leaderboards": {"{{board}}": {"ada": {"score": 12}, "bob": {"score": "x"}, "cy": {"score": 5
            """);

        var games = new LocalGamesService(path, log, null!, "ada");

        // In order: 1 as written, 0 because "three" is no number, 7 in spite of the trailing
        // comma, and 0 for the fourth achievement, which the file does not mention.
        Assert.Equal(new[] { 1, 0, 7, 0 }, games.Achievements.Select(x => x.CurrentSteps));
        Assert.True(games.Achievements[0].Unlocked);
        // "bob" drops out because his score is no number, while "cy" keeps 5 although the file
        // ends straight after it.
        Assert.Equal(new[] { ("ada", 12L), ("cy", 5L) }, games.Leaderboard(board).Select(e => (e.Player, e.Score)));
        Assert.Single(Directory.GetFiles(dir, LocalGamesService.FileName + ".corrupt-*"));
        Assert.Equal(12, new LocalGamesService(path, log, null!, "ada").LocalScore(board));
    }

    public static TheoryData<string, string> OddLocks()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "settings.json", MatchSaveStore.FileName, LocalGamesService.FileName })
        {
            // Six kinds for three files make 18 cases. The last name is matched by its prefix
            // "file" further down, so no other kind may begin with that word.
            foreach (var odd in new[] { "folder", "dangling link", "dangling link into no folder", "link loop", "self-link", "file the player may neither read nor write" })
            {
                data.Add(file, odd);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(OddLocks))]
    public void Whatever_odd_sits_where_the_lock_file_belongs_is_set_aside_with_one_line_and_storing_goes_on(string file, string odd)
    {
        var path = Path.Combine(dir, file);
        var lockPath = path + ".lock";
        switch (odd)
        {
            case "folder":
                Directory.CreateDirectory(lockPath);
                break;
            case "dangling link":
                // The target is missing but its folder exists, so opening the lock through the
                // link could create a file there; in the next case even the folder is missing.
                File.CreateSymbolicLink(lockPath, Path.Combine(dir, "gone"));
                break;
            case "dangling link into no folder":
                File.CreateSymbolicLink(lockPath, Path.Combine(dir, "no-folder", "gone"));
                break;
            case "link loop":
                // Two links that point at each other. The helper's name ends in ".lock.other", so
                // it does not match the .corrupt-* pattern counted at the end.
                File.CreateSymbolicLink(lockPath, lockPath + ".other");
                File.CreateSymbolicLink(lockPath + ".other", lockPath);
                break;
            case "self-link":
                File.CreateSymbolicLink(lockPath, lockPath);
                break;
            default:
                File.WriteAllText(lockPath, "");
                // Unix modes do not exist on Windows, where the call would throw.
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(lockPath, UnixFileMode.None);
                }
                break;
        }

        string stored;
        switch (file)
        {
            case "settings.json":
                new JsonSettingsStore(path, log).SetInt("pWins", 3);
                stored = new JsonSettingsStore(path, log).GetInt("pWins").ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case MatchSaveStore.FileName:
                var saves = new MatchSaveStore(path, log);
                // The claim comes before the save and is held by this instance while the later
                // ones look at the same path.
                Assert.True(saves.TryClaim(TimeSpan.Zero));
                var record = new MatchRecord(new MatchBoard(Shape: 0, Width: 14, Height: 14, Shift: 0, Sequence: 5, Steps: 196, FaceSize: 0, Ai: 0), 1);
                Assert.True(saves.Save(new MatchSnapshot(record, [], System.Numerics.Quaternion.Identity, false)));

                // The claim is a real lock again: another copy sees it.
                Assert.True(new MatchSaveStore(path, log).ClaimedElsewhere());
                // Loading is done by a further instance while the first still holds the claim, so
                // a claim must not stop others from reading.
                stored = new MatchSaveStore(path, log).Load() == null ? "nothing" : "the match";
                break;
            default:
                var games = new LocalGamesService(path, log, null!, "ada");
                games.Authenticate(_ => { });
                games.IncrementScore(GamesServiceIds.leaderboard_1plyr_plane_wins, 3, _ => { });
                stored = new LocalGamesService(path, log, null!, "ada").LocalScore(GamesServiceIds.leaderboard_1plyr_plane_wins)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none";
                break;
        }

        Assert.Equal(file == MatchSaveStore.FileName ? "the match" : "3", stored);
        // The only case with two outcomes, as file modes do not bind root. The result has been
        // checked above either way.
        if (odd.StartsWith("file", StringComparison.Ordinal) && Environment.UserName == "root")
        {
            // Root opens a file of any mode: the lock simply works, and there is nothing to set aside.
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
            return;
        }

        Assert.Equal(FileKind.Regular, AtomicFile.KindOf(lockPath));
        Assert.Null(new FileInfo(lockPath).LinkTarget);
        Assert.Single(Directory.GetFileSystemEntries(dir, Path.GetFileName(lockPath) + ".corrupt-*"));
        // Several instances used this lock path, so one line means that the later ones found a
        // proper lock file.
        Assert.Single(log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains(lockPath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_that_is_a_link_is_written_through_to_its_target()
    {
        var dotfiles = Directory.CreateDirectory(Path.Combine(dir, "dotfiles")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(dir, "config")).FullName;
        var target = Path.Combine(dotfiles, "settings.json");
        File.WriteAllText(target, "{\"pWins\": 2}");
        var link = Path.Combine(config, "settings.json");
        // Link and target live in different folders, so that leftovers can be looked for on both
        // sides.
        File.CreateSymbolicLink(link, target);

        var store = new JsonSettingsStore(link, log);
        store.Update(s => s.RaiseCounter("pWins"));

        // The write must not have replaced the link with a regular file, which would cut the
        // player's real file off from the game.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Contains("\"pWins\": 3", File.ReadAllText(target), StringComparison.Ordinal);
        // New EnumerationOptions skip hidden entries by default, and on Unix a name with a leading
        // dot is hidden. Setting the mask to 0 lets the search see dot-named temporary files too.
        Assert.Empty(Directory.GetFiles(dotfiles, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
        Assert.Empty(Directory.GetFiles(config, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    [Fact]
    public void Random_damage_never_stops_the_start_and_always_leaves_a_strict_file_that_keeps_counting()
    {
        var path = Path.Combine(dir, "settings.json");
        var good = Encoding.UTF8.GetBytes("""
            {
              "AIlang": "HU",
              "Name": "Ő ű Ж",
              "SFXVolume": 0.35,
              "list": [1, {"a": [2, 3]}],
              "nested": {"x": {"y": "z"}},
              "pWins": 12,
              "pWinsPlane": 7
            }
            """);
        // The fixed seed repeats the same damage on every run, so a failing round can be
        // reproduced.
        var random = new Random(5);
        for (var round = 0; round < 1500; round++)
        {
            var bytes = good.ToList();
            // One to five edits, as the upper bound is exclusive. The loop also ends when nothing
            // is left, so an empty file is among the inputs.
            for (var edits = random.Next(1, 6); edits > 0 && bytes.Count > 0; edits--)
            {
                var at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes.RemoveAt(at); break;
                    case 2: bytes.Insert(at, "{}[]\",:/*\n\xff"u8[random.Next(11)]); break;
                    default: bytes.RemoveRange(at, bytes.Count - at); break;
                }
            }

            File.WriteAllBytes(path, bytes.ToArray());
            var store = new JsonSettingsStore(path, log);
            // Damage may change or remove the number, so the test takes whatever was read as its
            // base and asks only that one raise adds one.
            var before = store.GetInt("pWins");
            store.Update(s => s.RaiseCounter("pWins"));

            using (JsonDocument.Parse(File.ReadAllBytes(path)))
            {
            }

            Assert.Equal(before == int.MaxValue ? before : before + 1, new JsonSettingsStore(path, log).GetInt("pWins"));
            // Damage need not lead to a copy, as an edit can leave valid JSON, so none is
            // demanded; those made are removed before the next round.
            foreach (var aside in Directory.GetFiles(dir, "settings.json.corrupt-*"))
            {
                File.Delete(aside);
            }
        }
    }

    /// <summary>The test's text with \xNN standing for raw bytes (a Latin-1 editor's bytes, a stray byte).</summary>
    private static byte[] Latin1Escapes(string content)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < content.Length; i++)
        {
            if (content[i] == '\\' && i + 3 < content.Length && content[i + 1] == 'x')
            {
                bytes.Add(Convert.ToByte(content.Substring(i + 2, 2), 16));
                // Three here and one from the loop skip the four characters of the escape.
                i += 3;
            }
            else
            {
                // Characters are encoded one by one, so the test texts must not contain any that
                // need a surrogate pair.
                bytes.AddRange(Encoding.UTF8.GetBytes(content[i].ToString()));
            }
        }

        return bytes.ToArray();
    }
}
