/*
 * Plays one move in a real window, resizes it, lets it rest and then leaves by one of four ways.
 * The steps run in a callback while the game is up, driven by xdotool and the kill command. Once
 * the game has ended, the test checks that it closed within the time allowed with exit code 0,
 * that the move is still in the save file, and that the new size is in settings.json. SavedMoves
 * reads the save both to wait for the move and to check it at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Fivefold.Engine;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>Every way out of a resting window ends it at once, keeping the match and the window's size.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExitWindowTests : WindowTest
{
    public ExitWindowTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "exit")
    {
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("Escape, Yes")]
    public void A_way_out_of_a_resting_match_ends_at_once_and_keeps_the_match_and_the_window_size(string way)
    {
        var display = RequireDisplay();
        var save = Path.Combine(dir, "config", "fivefold", MatchSaveStore.FileName);
        var ended = false;
        var run = WindowSession.RunHost(["--board", "plane", "--opponent", "local"], Env(display), TimeSpan.FromSeconds(90), p =>
        {
            // With --sync the search waits until a matching window exists. It may print several
            // ids, one per line, and the first is used.
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            void Keys(params string[] keys)
            {
                foreach (var k in keys)
                {
                    // The pause after each key keeps the presses apart, so that each is handled
                    // before the next one arrives.
                    WindowSession.Tool("xdotool", display, "key", "--window", window, k, "sleep", "0.3");
                }
            }

            WindowSession.Tool("xdotool", display, "sleep", "0.5");
            Keys("Up", "Return");
            var watch = Stopwatch.StartNew();
            // The save is written by another process at a time not known here, so it is polled.
            // Running out of time is not an error in the loop; the assertion after it reports
            // that.
            while (SavedMoves(save) < 1 && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(50);
            }

            Assert.Equal(1, SavedMoves(save));

            // Resized, then left at rest long enough to be asleep when the way out comes.
            WindowSession.Tool("xdotool", display, "windowsize", window, "960", "600", "sleep", "1.5");
            switch (way)
            {
                case "close button":
                    X11Close.Send(display, ulong.Parse(window, CultureInfo.InvariantCulture));
                    break;
                case "SIGTERM" or "SIGINT":
                    // The kill command is used because Process.Kill sends SIGKILL on Unix, which a
                    // program cannot handle.
                    using (var kill = Process.Start("kill", [way == "SIGTERM" ? "-TERM" : "-INT", p.Id.ToString(CultureInfo.InvariantCulture)]))
                    {
                        kill.WaitForExit();
                    }

                    break;
                default:
                    // Yes to the match's question leads to the menu; Yes to the menu's ends the game.
                    Keys("Escape", "Return");
                    // Gives the menu time to replace the match, or the second Escape could reach
                    // the wrong scene.
                    WindowSession.Tool("xdotool", display, "sleep", "1.5");
                    Keys("Escape", "Return");
                    break;
            }

            // Generous for a loaded machine, and far short of a window that waits for the next input.
            ended = p.WaitForExit(5000);
        }, defaultSignals: true);
        output.WriteLine(run.Stderr);
        // The exit code alone would not show a late exit, so the result of the timed wait is kept
        // and checked first.
        Assert.True(ended, $"the window was still open after {way}");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(1, SavedMoves(save));
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "config", "fivefold", "settings.json"))).RootElement;
        Assert.Equal((960, 600), (settings.GetProperty("windowWidth").GetInt32(), settings.GetProperty("windowHeight").GetInt32()));
    }

    private static int SavedMoves(string path)
    {
        try
        {
            // A missing or unreadable save counts as no moves, so a poll that comes too early
            // simply tries again.
            return File.Exists(path) && MatchSnapshot.TryParse(File.ReadAllBytes(path), out var s, out _) ? s!.Record.Moves.Count : 0;
        }
        catch (IOException)
        {
            // The file can vanish or be held by the game between the check and the read.
            return 0;
        }
    }
}
