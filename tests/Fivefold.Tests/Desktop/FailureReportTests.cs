/*
 * Starts the real host in conditions where it must fail, then judges it by exit code and stderr: 2
 * when there is no display to open, 1 when the screenshot cannot be written.
 */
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
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("DISPLAY", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("under-a-file")]
    [InlineData("/dev/full")]
    public void A_screenshot_that_cannot_be_written_says_why_and_exits_non_zero(string where)
    {
        var display = RequireDisplay(xdotool: false);
        // An ordinary file stands where a folder would be needed, so nothing can be created below
        // it. /dev/full fails differently: it opens, but writes report a full disk.
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        var path = where == "under-a-file" ? Path.Combine(blocker, "shot.png") : where;

        var run = WindowSession.RunHost(["--board", "plane", "--frames", "5", "--screenshot", path], Env(display), TimeSpan.FromSeconds(90));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"ERROR could not save the screenshot {path}: ", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("screenshot saved", run.Stderr, StringComparison.Ordinal);
        // Skipping no attributes matters, as the default options pass over hidden files and would
        // miss a leftover whose name starts with a dot.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }));
    }
}
