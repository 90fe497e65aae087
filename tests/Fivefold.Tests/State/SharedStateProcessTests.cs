/*
 * Starts several copies of a worker program on one temporary folder, lets them write the same
 * settings, games, log and event files at once or kills them midway, and compares what they
 * reported with what is stored. The nested Worker starts a process and collects its output lines
 * as they arrive; tests wait for a line, for the end, or kill it, and only then read the files.
 * Those lines are the tests' only knowledge of what a worker did, so its wording ("counted ...",
 * "ready", "won") is a contract with the worker program.
 */
using System.Diagnostics;
using System.Text.Json;
using Fivefold.Engine;

namespace Fivefold.Tests.State;

/// <summary>
/// Real processes on one config folder: copies of the game playing at once lose no result, and a
/// copy killed at any moment leaves a whole file whose counters agree and never go back.
/// </summary>
public sealed class SharedStateProcessTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, as xUnit constructs the class every time; all workers of one
    /// case share it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("fivefold-shared-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string SettingsPath => Path.Combine(dir, "settings.json");

    [Fact]
    public void Copies_playing_at_once_on_one_folder_lose_no_result()
    {
        const int copies = 8, matches = 30;
        // ToList starts all eight before the first is waited for. Left lazy, the query would start
        // each one only when the loop reached it, and nothing would run at once.
        var workers = Enumerable.Range(0, copies).Select(i => Worker.Start(dir, matches, seed: 1000 * i)).ToList();
        var counted = new Dictionary<string, int>();
        foreach (var w in workers)
        {
            var lines = w.Finish(TimeSpan.FromMinutes(3));
            Assert.Equal(matches, lines.Count(l => l.StartsWith("counted ", StringComparison.Ordinal)));
            Assert.Contains("pending 0", lines);
            // The words after "counted" are the counters that one match raised, so a line "counted
            // a b" adds one to a and one to b.
            foreach (var key in lines.Where(l => l.StartsWith("counted ", StringComparison.Ordinal)).SelectMany(l => l.Split(' ').Skip(1)))
            {
                counted[key] = counted.GetValueOrDefault(key) + 1;
            }
        }

        // (A match the simulated player cannot finish counts nothing; every other one counts once.)
        var stored = Read(SettingsPath);
        // With 8 copies of 30 matches the sum must lie between 120 and 240. The lower bound keeps
        // the comparison below from passing with hardly any results.
        Assert.InRange(counted.GetValueOrDefault("pWins") + counted.GetValueOrDefault("pLoses") + counted.GetValueOrDefault("pDraws"), copies * matches / 2, copies * matches);
        foreach (var key in new[] { "pWinsPlane", "pLosesPlane", "pDrawsPlane", "pWinsCyl", "pLosesCyl", "pDrawsCyl", "pWins", "pLoses", "pDraws", "cpuWins", "cpuLoses", "cpuDraws" })
        {
            // A key missing on either side counts as 0, so a counter nobody raised need not be in
            // the file.
            Assert.Equal((key, counted.GetValueOrDefault(key)), (key, stored.GetValueOrDefault(key)));
        }

        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_copy_killed_at_any_moment_leaves_a_whole_file_that_never_goes_back()
    {
        var random = new Random(11);
        var before = new Dictionary<string, int>();
        for (var round = 0; round < 25; round++)
        {
            // Far more matches than can be played before the kill, so the worker does not end by
            // itself.
            var w = Worker.Start(dir, 100_000, seed: round * 7);
            // Waiting for a result first puts the kill amid play and not in the start-up; the
            // random pause of up to 299 ms then varies the moment.
            w.WaitForFirstResult(TimeSpan.FromMinutes(1));
            Thread.Sleep(random.Next(0, 300));
            var printed = w.Kill();

            // Every result the copy reported is stored, and at most the one it was writing besides.
            var stored = Read(SettingsPath);
            var total = Total(stored);
            // A result is stored before it is reported, so a kill between the two leaves one more
            // than was printed: after 12 printed lines the total has grown by 12 or 13.
            Assert.InRange(total - Total(before), printed, printed + 1);
            // Only keys that begin with "p" and the four named ones are held to never falling;
            // other integers in the file may go down.
            foreach (var (key, value) in before.Where(kv => kv.Key.StartsWith('p') || kv.Key is "cpuWins" or "cpuLoses" or "cpuDraws" or "cpuBestStreak"))
            {
                Assert.True(stored.GetValueOrDefault(key) >= value, $"{key} went back from {value} to {stored.GetValueOrDefault(key)}");
            }

            // One result is one write: the totals agree with the boards', and with the opponent's counters.
            Assert.Equal(stored.GetValueOrDefault("pWinsPlane") + stored.GetValueOrDefault("pWinsCyl"), stored.GetValueOrDefault("pWins"));
            Assert.Equal(stored.GetValueOrDefault("pLosesPlane") + stored.GetValueOrDefault("pLosesCyl"), stored.GetValueOrDefault("pLoses"));
            Assert.Equal(stored.GetValueOrDefault("pDrawsPlane") + stored.GetValueOrDefault("pDrawsCyl"), stored.GetValueOrDefault("pDraws"));
            // Each result also raises one of the opponent's three counters, so their sum must
            // equal the player's total.
            Assert.Equal(stored.GetValueOrDefault("cpuWins") + stored.GetValueOrDefault("cpuLoses") + stored.GetValueOrDefault("cpuDraws"), total);
            // The next round's worker goes on from this file. In the first round the base is
            // empty, which counts as zero.
            before = stored;
        }

        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));

        // What a kill left half-written is cleared by the next start; the lock file stays.
        File.WriteAllText(Path.Combine(dir, ".settings.json.999999.tmp"), "{\"pWins\": 1");
        // Constructing the store is enough to clear the leftover; nothing is read or written
        // through it.
        _ = new JsonSettingsStore(SettingsPath, new FileLog(null, false));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Copies_reporting_wins_at_once_keep_every_one_in_the_games_file()
    {
        const int copies = 6, wins = 40;
        var workers = Enumerable.Range(0, copies).Select(_ => Worker.StartGames(dir, wins)).ToList();
        foreach (var w in workers)
        {
            Assert.Contains($"saved {wins}", w.Finish(TimeSpan.FromMinutes(2)));
        }

        var games = new LocalGamesService(Path.Combine(dir, LocalGamesService.FileName), new FileLog(null, false), null!, "worker");
        // All workers' wins are looked up under the one player name "worker": 6 copies of 40 make
        // 240.
        Assert.Equal(copies * wins, games.LocalScore(GamesServiceIds.leaderboard_1plyr_plane_wins));
        // The steps stand at 100 although 240 wins were reported.
        Assert.Equal((100, true), (games.Achievements[3].CurrentSteps, games.Achievements[3].Unlocked));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void Copies_writing_the_log_at_once_lose_no_line_and_cut_none(int copies)
    {
        const int lines = 300;
        var workers = Enumerable.Range(0, copies).Select(i => Worker.StartLogging(dir, lines, $"c{i}")).ToList();
        foreach (var w in workers)
        {
            // No copy is told to go until all have reported ready, so that their writing overlaps
            // and is not spread out by different start-up times.
            w.WaitForLine("ready", TimeSpan.FromMinutes(1));
        }

        foreach (var w in workers)
        {
            w.Say("go");
        }

        foreach (var w in workers)
        {
            w.Finish(TimeSpan.FromMinutes(2));
        }

        var written = File.ReadAllLines(Path.Combine(dir, "fivefold.log"));
        var expected = Enumerable.Range(0, copies).SelectMany(i => Enumerable.Range(0, lines).Select(n => $"copy c{i} line {n} ")).ToHashSet();
        // Each line carries 200 x's and a closing "end", so one that was cut or mixed with another
        // does not match. The captured part names the copy and the line number.
        var whole = written.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\S+ INFO (copy c\d+ line \d+ )x{200} end$"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        // Three checks together: no line is broken, the number is right, and the set is the
        // expected one, which rules out a lost line made up for by a doubled one.
        Assert.Equal(written.Length, whole.Count);
        Assert.Equal(expected.Count, whole.Count);
        Assert.Equal(expected, whole.ToHashSet());

        // The analytics events, appended the same way.
        var events = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        // A torn line would already have failed to parse. The count finds lost events and the
        // distinct count finds repeated ones.
        Assert.Equal(copies * lines, events.Count);
        Assert.Equal(copies * lines, events.Distinct().Count());
    }

    [Fact]
    public void A_win_stored_by_a_copy_killed_before_its_save_went_is_not_counted_again_on_Continue()
    {
        // Two players on the plane: the first side's five on the bottom row, the fifth stone winning.
        var worker = Worker.StartWinning(dir, 0, 28, 1, 29, 2, 30, 3, 31, 4);
        worker.WaitForLine("won", TimeSpan.FromMinutes(1));
        // The worker is killed after it has reported the win, while the save from before the
        // winning move is still there.
        worker.Kill();
        Assert.Equal(1, Read(SettingsPath).GetValueOrDefault("pWins"));
        Assert.True(File.Exists(Path.Combine(dir, MatchSaveStore.FileName)), "the kill left the match saved before its last move");

        // Continue opens the match before the five; it is won again, and still counted once.
        var host = Fivefold.Tests.Support.SavedMatchRuns.Run(dir);
        host.Load(SceneNames.Main);
        host.Step();
        host.Click("continueButton");
        var m = Fivefold.Tests.Support.SavedMatchRuns.MatchOf(host);
        // The test waits for the flash to end before it plays, here and before each move of the
        // next match.
        host.StepUntil(() => !m.isFlasing, what: "the flash's end");
        // Nine moves were played, but the save holds the eight before the winning one.
        Assert.Equal(8, m.Record.Moves.Count);
        Assert.Equal(MoveOutcome.Played, m.PlayMove(CellRef.Flat(4)));
        Assert.True(m.gameOverState);
        host.Step();
        // Both counters must still be 1: the resumed match has to be recognised as one whose win
        // is already stored.
        Assert.Equal((1, 1), (Read(SettingsPath).GetValueOrDefault("pWins"), Read(SettingsPath).GetValueOrDefault("duoFirstWins")));
        Assert.False(File.Exists(Path.Combine(dir, MatchSaveStore.FileName)));

        // The next match is a match of its own and counts.
        var next = Fivefold.Tests.Support.SavedMatchRuns.StartMatch(host, BoardPreset.Plane, ai: 0);
        foreach (var cell in new[] { 0, 28, 1, 29, 2, 30, 3, 31, 4 })
        {
            host.StepUntil(() => !next.isFlasing, what: "the flash's end");
            Assert.Equal(MoveOutcome.Played, next.PlayMove(CellRef.Flat(cell)));
        }

        // The same nine cells in a match started afresh do count, so what blocks a second count
        // belongs to the match and not to its moves.
        Assert.Equal(2, Read(SettingsPath).GetValueOrDefault("pWins"));
    }

    private static int Total(Dictionary<string, int> stored) =>
        stored.GetValueOrDefault("pWins") + stored.GetValueOrDefault("pLoses") + stored.GetValueOrDefault("pDraws");

    /// <summary>The file's integers, read strictly: a file a kill left unreadable fails here.</summary>
    private static Dictionary<string, int> Read(string path)
    {
        // No file yet reads as no counters, which the first round of the kill test relies on.
        if (!File.Exists(path))
        {
            return new();
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        // Settings that are no numbers are passed over. A number that does not fit an int, or a
        // name that occurs twice, throws and fails the test.
        return doc.RootElement.EnumerateObject()
            .Where(p => p.Value.ValueKind == JsonValueKind.Number)
            .ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>One running copy: the state worker over the folder, its output collected line by line.</summary>
    internal sealed class Worker
    {
        private readonly Process process;
        /// <summary>
        /// Filled by the process's output events on other threads while the test reads it, so each
        /// access takes the lock on this list.
        /// </summary>
        private readonly List<string> lines = new();
        private readonly StringWriterGate errors = new();

        private Worker(Process process) => this.process = process;

        /// <summary>
        /// The only form without a leading mode word: the folder comes first, then the number of
        /// matches and the seed.
        /// </summary>
        public static Worker Start(string dir, int matches, int seed) =>
            Run(dir, matches.ToString(System.Globalization.CultureInfo.InvariantCulture), seed.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public static Worker StartGames(string dir, int wins) =>
            Run("games", dir, wins.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>A copy that plays the plane cells between two players and then keeps its match open.</summary>
        public static Worker StartHolding(string dir, params int[] cells) =>
            Run(["hold", dir, .. cells.Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture))]);

        /// <summary>A copy that plays the plane cells between two players, the last one winning, and is then killed.</summary>
        public static Worker StartWinning(string dir, params int[] cells) =>
            Run(["win", dir, .. cells.Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture))]);

        /// <summary>A copy that writes lines of its own to the folder's log once it is told to go.</summary>
        public static Worker StartLogging(string dir, int lines, string tag) =>
            Run("log", dir, lines.ToString(System.Globalization.CultureInfo.InvariantCulture), tag);

        public void Say(string line)
        {
            process.StandardInput.WriteLine(line);
            // Flushed at once, since the worker waits for the line before it goes on.
            process.StandardInput.Flush();
        }

        private static Worker Run(params string[] args)
        {
            // Prefers the host named by the environment, if that file exists, and otherwise relies
            // on "dotnet" being on the PATH.
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The worker's assembly is expected beside the tests' own. Arguments go in one by one,
            // so a folder name with spaces needs no quoting.
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Fivefold.StateWorker.dll"));
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }

            var w = new Worker(new Process { StartInfo = psi });
            w.process.OutputDataReceived += (_, e) =>
            {
                // A null marks the end of the stream and is no line.
                if (e.Data != null)
                {
                    lock (w.lines)
                    {
                        w.lines.Add(e.Data);
                    }
                }
            };
            w.process.ErrorDataReceived += (_, e) => w.errors.Add(e.Data);
            w.process.Start();
            // Both streams are read from the start. A redirected pipe that nobody empties fills
            // up, and the worker would then block in the middle of a write.
            w.process.BeginOutputReadLine();
            w.process.BeginErrorReadLine();
            return w;
        }

        public List<string> Finish(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout))
            {
                process.Kill();
                Assert.Fail("the worker did not finish in time");
            }

            // The wait with a time limit can return before the last output events have been
            // handled; this one without a limit also waits for those, so the list below is
            // complete.
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, errors.Text);
            lock (lines)
            {
                return lines.ToList();
            }
        }

        public void WaitForFirstResult(TimeSpan timeout) => WaitFor(() => Printed() > 0, "a result", timeout);

        public void WaitForLine(string line, TimeSpan timeout) => WaitFor(() => Lines().Contains(line), $"\"{line}\"", timeout);

        private void WaitFor(Func<bool> condition, string what, TimeSpan timeout)
        {
            Wait.Until(() =>
            {
                // Checked before the condition, so a worker that died is reported at once with its
                // output and not after the full timeout. It follows that only lines printed by a
                // worker that then stays alive can be waited for.
                Assert.False(process.HasExited, $"the worker stopped ({string.Join(" | ", Lines())}): " + errors.Text);
                return condition();
            }, timeout, $"the worker reporting {what}");
        }

        private List<string> Lines()
        {
            lock (lines)
            {
                // Hands out a copy, so callers can search it without holding the lock while more
                // lines arrive.
                return lines.ToList();
            }
        }

        /// <summary>SIGKILL, as kill -9: no handler of the process runs. Returns the results it had reported.</summary>
        public int Kill()
        {
            // Skipped for a process that has already ended, so calling this again in a finally
            // block does no harm.
            if (!process.HasExited)
            {
                process.Kill();
            }

            // Waits for the end and for the remaining output, so the count includes lines that
            // were still in the pipe at the kill.
            process.WaitForExit();
            return Printed();
        }

        private int Printed()
        {
            lock (lines)
            {
                return lines.Count(l => l.StartsWith("counted ", StringComparison.Ordinal));
            }
        }
    }

    /// <summary>
    /// Gathers error output from the event thread while the test thread may read it for a failure
    /// message; both sides lock the same builder.
    /// </summary>
    private sealed class StringWriterGate
    {
        private readonly System.Text.StringBuilder text = new();

        public string Text
        {
            get
            {
                lock (text)
                {
                    return text.ToString();
                }
            }
        }

        public void Add(string? line)
        {
            if (line != null)
            {
                lock (text)
                {
                    text.AppendLine(line);
                }
            }
        }
    }
}
