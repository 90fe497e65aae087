using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>
/// What every window test class shares: the private X server, a folder of its own for the hosts'
/// files (removed afterwards), and the check that the tools are there.
/// </summary>
public abstract class WindowTest : IClassFixture<WindowSession>, IDisposable
{
    protected readonly WindowSession session;
    protected readonly ITestOutputHelper output;
    protected readonly string dir;

    protected WindowTest(WindowSession session, ITestOutputHelper output, string name)
    {
        this.session = session;
        this.output = output;
        dir = Directory.CreateTempSubdirectory($"fivefold-{name}-").FullName;
    }

    /// <summary>The display to run on. A window test that cannot run is a failure, never a pass.</summary>
    protected string RequireDisplay(bool xdotool = true)
    {
        Assert.True(session.Display != null, "Xvfb is not on the PATH (or did not start), so the window test cannot run; scripts/setup.sh installs it.");
        if (xdotool)
        {
            Assert.True(WindowSession.OnPath("xdotool"), "xdotool is not on the PATH; scripts/setup.sh installs it.");
        }

        return session.Display!;
    }

    /// <summary>A host run's environment, all its files under this test's folder.</summary>
    protected Dictionary<string, string?> Env(string? display, string? wayland = null) => WindowSession.HostEnv(dir, display, wayland);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
