/*
 * Provokes failures from outside the game, such as a missing display, paths that cannot be written
 * and an X server that dies, and checks the exit code and the text on stderr. A missing display
 * gives exit code 2, the other failures 1. Each test starts the game as a process of its own
 * through WindowSession.RunHost. The last one also owns the X server it stops, so the display the
 * other tests use is left alone.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>What cannot be done is said as a failure: on stderr, in the exit code, and never as an empty "saved" file.</summary>
[Collection(WindowCollection.Name)]
public sealed class FailureReportTests : WindowTest
{
    public FailureReportTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "failures")
    {
    }

    [Fact]
    public void A_wayland_session_without_an_x_display_gets_the_one_line_message_and_exit_2()
    {
        var run = WindowSession.RunHost(["--board", "plane"], Env(null, "wayland-0"), TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        // Assert.Single fails on none as well as on several, so a stack trace after the message
        // would be caught too.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("DISPLAY", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("under-a-file")]
    [InlineData("/dev/full")]
    public void A_screenshot_that_cannot_be_written_says_why_and_exits_non_zero(string where)
    {
        var display = RequireDisplay(xdotool: false);
        // A path below a regular file cannot be created by any user, root included, which a folder
        // without write permission would not ensure. The other case, /dev/full, can be opened but
        // fails on writing with no space left.
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        var path = where == "under-a-file" ? Path.Combine(blocker, "shot.png") : where;

        var run = WindowSession.RunHost(["--board", "plane", "--frames", "5", "--screenshot", path], Env(display), TimeSpan.FromSeconds(90));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"ERROR could not save the screenshot {path}: ", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("screenshot saved", run.Stderr, StringComparison.Ordinal);
        // By default the enumeration skips hidden files, and on Unix a name with a leading dot is
        // hidden. With nothing skipped, a left-over temporary file is found under such a name too.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }));
    }

    [Fact]
    public void The_icon_is_refused_into_a_pipe_as_a_screenshot_is()
    {
        var fifo = Path.Combine(dir, "icon.png");
        using (var mk = Process.Start("mkfifo", [fifo]))
        {
            mk.WaitForExit();
            Assert.Equal(0, mk.ExitCode);
        }

        // Nothing reads from the pipe, and opening one to write normally waits for a reader. The
        // game has to look at the kind of file first, or it would hang until the time limit.
        var run = WindowSession.RunHost(["--write-icon", fifo], Env(null), TimeSpan.FromSeconds(60));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"could not write the icon to {fifo}: ", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("no regular file", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_X_server_that_goes_away_mid_match_is_said_in_the_log_before_exit_1()
    {
        RequireDisplay();

        // A server of this test's own, to stop under the running game.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display number and writes it to stdout, so no
        // fixed number can clash with a running server.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }

        using var xvfb = Process.Start(psi)!;
        // The output is thrown away, but it must be read: a full pipe would block the server.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        try
        {
            // The number is written once the server is ready for connections, so this line also
            // serves as the wait for its start.
            var number = await xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            var display = $":{number}";
            var run = WindowSession.RunHost(["--board", "plane", "--opponent", "local"], Env(display), TimeSpan.FromSeconds(90), p =>
            {
                WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold — ");
                WindowSession.Tool("xdotool", display, "sleep", "0.5");
                // The game is connected and running by now. Waiting for the server to end makes
                // sure the connection is gone before the callback returns.
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            });
            output.WriteLine(run.Stderr);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains($"ERROR the connection to the X server ({display}) was lost", run.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            // Reached with a live server when something failed before the callback could stop it.
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
            }
        }
    }
}
