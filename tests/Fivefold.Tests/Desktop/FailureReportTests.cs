namespace Fivefold.Tests.Desktop;

/// <summary>What cannot be done is said as a failure: on stderr, in the exit code, and never as an empty "saved" file.</summary>
[Collection(WindowCollection.Name)]
public sealed class FailureReportTests : IClassFixture<WindowSession>, IDisposable
{
    private readonly WindowSession session;
    private readonly string dir = Directory.CreateTempSubdirectory("fivefold-failures-").FullName;

    public FailureReportTests(WindowSession session) => this.session = session;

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

    private Dictionary<string, string?> Env(string? display, string? wayland = null) => WindowSession.HostEnv(dir, display, wayland);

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
        Assert.True(session.Display != null, "Xvfb is not on the PATH (or did not start), so the window test cannot run; scripts/setup.sh installs it.");
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        var path = where == "under-a-file" ? Path.Combine(blocker, "shot.png") : where;

        var run = WindowSession.RunHost(["--board", "plane", "--frames", "5", "--screenshot", path], Env(session.Display), TimeSpan.FromSeconds(90));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"ERROR could not save the screenshot {path}: ", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("screenshot saved", run.Stderr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }));
    }
}
