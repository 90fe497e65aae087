using System.Text.Json;
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Services;

public class PlatformServicesTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 4)]
    [InlineData(10, 11)]
    public void Random_ranges_exclude_the_upper_bound_and_repeat_with_the_seed(int min, int max)
    {
        // The seed is fixed, so the outcome is the same on every run. For (-3, 4) the 2000 draws
        // must cover exactly -3 to 3, which proves both that 4 never comes and that no value is
        // left out.
        var a = new SeededRandom(42);
        var draws = Enumerable.Range(0, 2000).Select(_ => a.Range(min, max)).ToArray();
        Assert.Equal(Enumerable.Range(min, max - min), draws.Distinct().Order());
        // A second generator is needed because the first has already advanced by 2000 draws.
        var b = new SeededRandom(42);
        Assert.Equal(draws, Enumerable.Range(0, 2000).Select(_ => b.Range(min, max)));
        Assert.Equal(min, a.Range(min, min)); // an empty range gives its lower end
    }

    [Fact]
    public void The_log_writes_ordinary_and_error_lines_to_its_file_and_survives_a_closed_file()
    {
        var path = dir.File("state/fivefold.log");
        var log = new FileLog(path, echoToStderr: false);
        log.Info("started");
        log.Error("bad settings");
        var lines = File.ReadAllLines(path);
        // File lines carry a prefix before the level, so only their ends are compared, while
        // log.Lines holds the same entries without it.
        Assert.EndsWith("INFO started", lines[0]);
        Assert.EndsWith("ERROR bad settings", lines[1]);
        Assert.Equal(new[] { "INFO started", "ERROR bad settings" }, log.Lines);

        log.Dispose();
        log.Error("after close"); // must not throw
        // Still the two lines from before Dispose: the late one does not reach the file.
        Assert.Equal(2, File.ReadAllLines(path).Length);

        // Added to the two lines already there, this puts the file past the bound whatever their
        // length, so the next FileLog on this path has to rotate it.
        File.AppendAllText(path, new string('x', (int)FileLog.MaxFileBytes));
        using var next = new FileLog(path, echoToStderr: false);
        next.Info("next run");
        var rotated = File.ReadAllLines(path);
        Assert.Single(rotated); // a full log is moved aside at start
        Assert.EndsWith("INFO next run", rotated[0]);
        Assert.True(File.Exists(path + ".1"));
    }

    [Fact]
    public void A_line_repeated_many_times_is_written_once_with_a_count_and_the_log_stays_bounded()
    {
        var path = dir.File("state/fivefold.log");
        // The block closes the log before the file is read, so counts still pending at the end
        // must be written by then.
        using (var log = new FileLog(path, echoToStderr: false))
        {
            log.Info("started");
            for (var i = 0; i < 5000; i++)
            {
                log.Error("cannot write settings");
                log.Error("cannot write games");   // two floods in turn are both caught
            }

            log.Info("stopped");
        }

        // Cuts everything up to the first space, leaving the level and message to compare exactly.
        var lines = File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(
            new[]
            {
                "INFO started",
                "ERROR cannot write settings", "ERROR cannot write games",
                "ERROR cannot write settings", "ERROR cannot write games",
                "ERROR cannot write settings", "ERROR cannot write games",
                "ERROR cannot write settings (repeated 1000 more times)", "ERROR cannot write games (repeated 1000 more times)",
            },
            lines.Take(9));
        // Adds up the counts from the summary lines; the number is the sixth word, index 5. The
        // first line and FullRepeats further copies are written in full, three in the list above,
        // so the summaries must account for the other 4997. That includes a last partial count, so
        // no repeat is lost.
        Assert.Equal(5000 - 1 - FileLog.FullRepeats, lines.Where(l => l.StartsWith("ERROR cannot write settings (repeated", StringComparison.Ordinal))
            .Sum(l => int.Parse(l.Split(' ')[5], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Contains("INFO stopped", lines);

        // Distinct lines without end: the file is moved aside at its bound, within the session too.
        using (var log = new FileLog(path, echoToStderr: false))
        {
            for (var i = 0; i < 40_000; i++)
            {
                log.Info($"move {i} of a long session");
            }
        }

        Assert.InRange(new FileInfo(path).Length, 1, FileLog.MaxFileBytes + 200);
        // The older file must have reached the bound before it was moved, and may pass it only by
        // the 200 bytes of slack, room for the line that crossed it.
        Assert.InRange(new FileInfo(path + ".1").Length, FileLog.MaxFileBytes, FileLog.MaxFileBytes + 200);
    }

    [Fact]
    public void Analytics_events_are_appended_as_json_lines()
    {
        var path = dir.File("state/analytics.jsonl");
        // A FileLog with a null path writes no file but still collects Lines, which later tests
        // read.
        var analytics = new JsonLinesAnalytics(path, new FileLog(null, false));
        analytics.CustomEvent("Plane Game");
        analytics.CustomEvent("Rating \"Press\"");
        // Parsing each line by itself proves that one event makes one complete JSON object and
        // that the quotes in the second name are escaped.
        var events = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(new[] { "Plane Game", "Rating \"Press\"" }, events);
    }

    /// <summary>
    /// The scheme need not be a web one, and a space is accepted where a line break is not. The
    /// bare path needs its own case because .NET on Unix parses a rooted path as an absolute file
    /// URI.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.fivefold.game", true)]
    [InlineData("https://example.org/a b", true)]
    [InlineData("--help", false)]      // an option to the handler, not a link
    [InlineData("no link at all", false)]
    [InlineData("", false)]
    [InlineData("https://x.org/\nrm", false)]
    [InlineData("/etc/passwd", false)]   // a bare path, not a link
    public void Only_absolute_links_reach_the_handler(string url, bool handed)
    {
        var host = Host(_ => { });
        host.Engine.OpenLink(url);
        Assert.Equal(handed, host.Links!.Opened.Contains(url));
        if (!handed)
        {
            Assert.Contains(host.Log!.Lines, l => l.StartsWith("ERROR"));
        }
    }

    /// <summary>
    /// Covers the opener that throws, as opposed to one that merely returns false; OpenLink must
    /// turn both into false and an error line.
    /// </summary>
    private sealed class ThrowingOpener : ILinkOpener
    {
        public bool Open(string url) => throw new IOException("no desktop");
    }

    [Fact]
    public void A_link_no_handler_takes_is_an_error_line_and_the_game_goes_on()
    {
        var host = Host(_ => { });
        host.Links!.Accept = false;
        Assert.False(host.Engine.OpenLink("https://example.org"));
        Assert.Contains(host.Log!.Lines, l => l.StartsWith("ERROR") && l.Contains("https://example.org"));

        var log = new FileLog(null, false);
        // Built by hand because the host from Fixtures comes with its own recording opener.
        var engine = new GameEngine(new EngineServices(new MemorySettingsStore(), new SeededRandom(1), log, new RecordingAnalytics(), new ThrowingOpener()));
        Assert.False(engine.OpenLink("https://example.org"));
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains("no desktop"));
    }

    [Fact]
    public void The_system_opener_passes_the_link_as_one_argument_never_through_a_shell()
    {
        // touch stands in for xdg-open: it creates a file named exactly by its argument.
        var target = dir.File("a b; touch pwned $(id)");
        var log = new FileLog(null, false);
        Assert.True(new SystemLinkOpener(log, "touch").Open(target), string.Join("\n", log.Lines));
        // Open returns once the command has started, so the file may appear a moment later.
        Wait.Until(() => File.Exists(target), TimeSpan.FromSeconds(2), "the opener's file");
        Assert.False(File.Exists(dir.File("pwned")));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));

        // A program that cannot be started is known at once, so here Open itself returns false.
        Assert.False(new SystemLinkOpener(log, "/nonexistent/opener").Open("https://example.org"));
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains("/nonexistent/opener"));
    }

    [Fact]
    public void A_handler_that_fails_after_starting_is_logged()
    {
        var log = new FileLog(null, false);
        // The Unix command false starts normally and exits with 1. Open therefore reports true,
        // and the failure shows up only later, in the log.
        Assert.True(new SystemLinkOpener(log, "false").Open("https://example.org"));
        Wait.Until(() => log.Lines.Any(l => l.StartsWith("ERROR")), TimeSpan.FromSeconds(3), "the failure's error line");
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains("exit code 1"));
    }

    [Theory]
    [InlineData("true", LinkOutcome.Opened)]
    [InlineData("false", LinkOutcome.Failed)]
    [InlineData("/nonexistent/opener", LinkOutcome.Failed)]
    public void An_opening_is_judged_by_what_the_handler_answers_not_by_its_start(string tool, LinkOutcome outcome)
    {
        var opening = new SystemLinkOpener(new FileLog(null, false), tool).Begin("market://details?id=x");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Pending lasts until the command has ended. The limit keeps a stuck one from hanging the
        // run: the outcome stays Pending and the assertion fails.
        while (opening.Outcome == LinkOutcome.Pending && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(10);
        }

        Assert.Equal(outcome, opening.Outcome);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("store-app.desktop", true)]
    public void A_scheme_opens_only_where_a_program_is_registered_for_it(string registered, bool handled)
    {
        var mime = dir.File("xdg-mime");
        // A fake lookup tool that prints the registered program only when its third argument names
        // the market scheme. It exits with 0 either way, so the opener has to judge by the output:
        // for the empty case that is a blank line, which must count as unhandled.
        File.WriteAllText(mime, $"#!/bin/sh\n[ \"$3\" = x-scheme-handler/market ] && echo '{registered}'\nexit 0\n");
        if (!OperatingSystem.IsWindows())
        {
            // A newly written file is not executable, and the call is unsupported on Windows.
            File.SetUnixFileMode(mime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(handled, Answer(new SystemLinkOpener(new FileLog(null, false), "true", mime)));

        // No lookup tool at all: nothing is known to open the link.
        Assert.False(Answer(new SystemLinkOpener(null, "true", "/nonexistent/xdg-mime")));

        // Looked up in the background: unknown at first, then the answer.
        static bool? Answer(SystemLinkOpener opener)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool? answer;
            // Null means not known yet, so the same opener is asked again until its lookup ends.
            // After 20 seconds null is returned, which fails both assertions above, as it equals
            // neither true nor false.
            while ((answer = opener.HandlesScheme("market")) == null && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(10);
            }

            return answer;
        }
    }
}
