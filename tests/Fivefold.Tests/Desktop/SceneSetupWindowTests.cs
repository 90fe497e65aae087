using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Menu;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>
/// The 3D scene's meshes and shaders are made at its first frame, not with the window: a board
/// reached through the menu, after frames of menus only, must look as one the window opened on.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneSetupWindowTests : WindowTest
{
    public SceneSetupWindowTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "setup")
    {
    }

    [Fact]
    public void A_board_chosen_in_the_resting_menu_looks_as_one_started_by_the_command_line()
    {
        var display = RequireDisplay();
        var direct = Settled(display, ["--board", "cube", "--opponent", "local"], _ => { });

        var (players, cube) = Centres();
        var chosen = Settled(display, [], click =>
        {
            // The menu rests first.
            WindowSession.Tool("xdotool", display, "sleep", "1.5");
            click(players, 1.5);
            click(cube, 0.3);
        });
        // A few stray pixels are allowed; a scene drawn without its set-up is off by a six-figure count.
        var off = Differing(direct, chosen);
        Assert.True(off <= 200, $"{off} pixels differ between the board chosen in the menu and the board started by its flags");
    }

    /// <summary>
    /// What the window shows once it holds still, after <paramref name="act"/> (given a way to
    /// click a window pixel and wait) and with the pointer moved off the board.
    /// </summary>
    private (int Width, int Height, byte[] Rgb) Settled(string display, string[] args, Action<Action<Vector2, double>> act)
    {
        (int Width, int Height, byte[] Rgb)? seen = null;
        var run = WindowSession.RunHost(args, Env(display), TimeSpan.FromSeconds(120), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            var id = ulong.Parse(window, CultureInfo.InvariantCulture);
            act((at, settle) => WindowSession.Tool("xdotool", display,
                "mousemove", "--window", window, Px(at.X), Px(at.Y), "sleep", "0.2", "click", "1", "sleep", settle.ToString(CultureInfo.InvariantCulture)));
            WindowSession.Tool("xdotool", display, "mousemove", "--window", window, "1270", "710");

            // Two reads alike in a row, within a bound: the board has come in and the pointer's hover has gone.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            (int Width, int Height, byte[] Rgb)? last = null;
            do
            {
                WindowSession.Tool("xdotool", display, "sleep", "0.4");
                (last, seen) = (seen, X11Screen.Read(display, id));
            }
            while ((last == null || seen == null || Differing(last.Value, seen.Value) > 0) && watch.Elapsed < TimeSpan.FromSeconds(15));
            for (var attempt = 0; attempt < 5 && !p.WaitForExit(1000); attempt++)
            {
                X11Close.Send(display, id);
            }
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        Assert.NotNull(seen);
        return seen.Value;
    }

    /// <summary>Pixels off by more than a little.</summary>
    private static int Differing((int Width, int Height, byte[] Rgb) a, (int Width, int Height, byte[] Rgb) b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var n = 0;
        for (var i = 0; i + 2 < a.Rgb.Length; i += 3)
        {
            if (Math.Abs(a.Rgb[i] - b.Rgb[i]) + Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) + Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]) > 24)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Window pixels of "two players" and, once the boards are in, of the cube, at 1280 × 720.</summary>
    private static (Vector2 Players, Vector2 Cube) Centres()
    {
        var f = MenuFixture.Start();
        f.Host.Engine.ScreenSize = new Vector2(1280, 720);
        Vector2 Centre(string name) => f.Object(name).GetComponent<UiRect>()!.ScreenRect(f.Host.Engine.ScreenSize)!.Value.Center;
        var players = Centre("offlineMultiPlayerButton");
        f.Click("offlineMultiPlayerButton");
        f.FinishSlide();
        return (players, Centre("box"));
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
