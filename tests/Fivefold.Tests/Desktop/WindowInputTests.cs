using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fivefold.Engine;
using Fivefold.Tests.Menu;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>
/// The real window's input beyond the plain click: clicks whose press and release reach the window
/// together, as a touchpad's tap-to-click sends them, and the prompts answered from the keyboard.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : WindowTest
{
    public WindowInputTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "quick")
    {
    }

    [Fact]
    public void A_click_inside_one_frame_presses_the_menu_buttons_and_places_a_piece()
    {
        var display = RequireDisplay();
        var (twoPlayers, plane) = MenuButtonCentres();
        var cell = PlaneCellPixel(6, 7);
        var state = Path.Combine(dir, "state", "fivefold");

        var run = WindowSession.RunHost([], Env(display), TimeSpan.FromSeconds(120), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            WindowSession.Tool("xdotool", display, "sleep", "1");

            // "mousedown" and "mouseup" in one call: both reach the server within microseconds.
            void QuickClick(Vector2 at, double settle) => WindowSession.Tool("xdotool", display,
                "mousemove", "--window", window, Px(at.X), Px(at.Y), "sleep", "0.2", "mousedown", "1", "mouseup", "1",
                "sleep", settle.ToString(CultureInfo.InvariantCulture));

            QuickClick(twoPlayers, 1.0); // the menu slides to the board choice
            QuickClick(plane, 2.0); // the match scene loads
            QuickClick(cell, 0.5);
            WindowSession.Tool("xdotool", display, "key", "--window", window, "F12", "sleep", "1");
            var id = ulong.Parse(window, CultureInfo.InvariantCulture);
            for (var attempt = 0; attempt < 5 && !p.WaitForExit(1000); attempt++)
            {
                X11Close.Send(display, id);
            }
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);

        // Both buttons took their click: the opponent and the board were stored.
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "config", "fivefold", "settings.json"))).RootElement;
        Assert.Equal((0, 0, 14), (settings.GetProperty("AI").GetInt32(), settings.GetProperty("Shape").GetInt32(), settings.GetProperty("Width").GetInt32()));

        // The tap placed the first side's dark piece on the cell; its neighbour is still a light tile.
        var shot = Png.Load(Directory.GetFiles(state, "screenshot-*.png").Single());
        var darkest = shot.Darkest((int)MathF.Round(cell.X), (int)MathF.Round(cell.Y), 6);
        Assert.True(darkest < 90, $"no piece at {cell}: no pixel darker than {darkest}");
        Assert.True(Brightness(shot, PlaneCellPixel(8, 7)) > 150);
    }

    [Fact]
    public void Escape_and_Enter_answer_the_match_prompt_and_the_menu_prompt()
    {
        var display = RequireDisplay();
        var stillRunning = false;
        var run = WindowSession.RunHost(["--board", "plane", "--opponent", "computer"], Env(display), TimeSpan.FromSeconds(120), p =>
        {
            var window = WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();
            void Keys(params string[] keys)
            {
                foreach (var k in keys)
                {
                    WindowSession.Tool("xdotool", display, "key", "--window", window, k, "sleep", "0.4");
                }
            }

            WindowSession.Tool("xdotool", display, "sleep", "1");

            // The match's prompt: Escape asks, Escape says "No", and Enter then has nothing to answer.
            Keys("Escape", "Escape", "Return", "F12");
            stillRunning = !p.WaitForExit(1500);

            // Escape asks again and Enter says "Yes": the menu. There Escape asks to leave and Enter quits.
            Keys("Escape", "Return");
            WindowSession.Tool("xdotool", display, "sleep", "1.5");
            Keys("Escape", "Return");
        });
        output.WriteLine(run.Stderr);
        Assert.True(stillRunning);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("YPress lefut", run.Stderr);

        // Taken after the first Enter: still the match, a light tile where the menu would be dark.
        var shot = Png.Load(Directory.GetFiles(Path.Combine(dir, "state", "fivefold"), "screenshot-*.png").Single());
        Assert.True(Brightness(shot, PlaneCellPixel(1, 1)) > 150, "the match was left before its prompt was answered Yes");
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static int Brightness(Png png, Vector2 at)
    {
        var (r, g, b) = png.At((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
        return (r + g + b) / 3;
    }

    /// <summary>Window pixels (top-left origin) of the two-players button and, once slid in, the plane button, as the menu lays them out at 1280 × 720.</summary>
    private static (Vector2 TwoPlayers, Vector2 Plane) MenuButtonCentres()
    {
        var f = MenuFixture.Start();
        f.Host.Engine.ScreenSize = new Vector2(1280, 720);
        Vector2 Centre(string name) => f.Object(name).GetComponent<UiRect>()!.ScreenRect(f.Host.Engine.ScreenSize)!.Value.Center;
        var twoPlayers = Centre("offlineMultiPlayerButton");
        f.Click("offlineMultiPlayerButton");
        f.FinishSlide();
        return (twoPlayers, Centre("twoDplane"));
    }

    /// <summary>Where the plane camera puts a cell's centre in the 1280 × 720 window (top-left origin).</summary>
    private static Vector2 PlaneCellPixel(int column, int row)
    {
        var host = HeadlessHost.Create(new MemorySettingsStore());
        var cam = host.Scene.CreateObject("cam");
        cam.LocalPosition = new Vector3(6.5f, 6.5f, -22.4f);
        var p = cam.AddComponent<Camera>().WorldToScreenPoint(new Vector3(column, row, 0), new Vector2(1280, 720));
        return new Vector2(p.X, 720 - p.Y);
    }

}
