/*
 * Sends real key presses and clicks to a running game through xdotool and judges the result by the
 * stored settings, the window geometry or the pixels on the screen. Click positions are not
 * written down: MenuCentre and OptionsCentres lay out the same menu in a headless fixture at 1280
 * × 720 and return the centres of its controls, so the real window must have that size. The
 * longest test runs one sequence twice, drawing on demand and drawing every frame, and compares
 * the pictures step by step. Each callback ends with Close, and the exit code is checked after the
 * run.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fivefold.Engine;
using Fivefold.Tests.Menu;
using Xunit.Abstractions;

namespace Fivefold.Tests.Desktop;

/// <summary>The keyboard in a real window that has rested: typing reaches the field, one press acts once, and what it changes is shown.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardWindowTests : WindowTest
{
    public KeyboardWindowTests(WindowSession session, ITestOutputHelper output)
        : base(session, output, "keys")
    {
    }

    [Fact]
    public void A_name_typed_into_the_options_is_stored_and_one_Backspace_after_a_rest_deletes_one_letter()
    {
        var display = RequireDisplay();
        var (options, name, done) = OptionsCentres();
        var run = WindowSession.RunHost([], Env(display), TimeSpan.FromSeconds(120), p =>
        {
            var window = FindWindow(display);
            // With --window the coordinates count from the window's own corner. The short sleep
            // lets the game see the pointer arrive before the button goes down, and settle is the
            // time for what the click sets off.
            void Click(Vector2 at, double settle) => WindowSession.Tool("xdotool", display,
                "mousemove", "--window", window, Px(at.X), Px(at.Y), "sleep", "0.2", "click", "1", "sleep", settle.ToString(CultureInfo.InvariantCulture));

            WindowSession.Tool("xdotool", display, "sleep", "1");
            Click(options, 1.5);
            Click(name, 1.0);
            WindowSession.Tool("xdotool", display, "type", "--window", window, "--delay", "120", "Zedx");

            // At rest again before the one press.
            WindowSession.Tool("xdotool", display, "sleep", "1.0", "key", "--window", window, "BackSpace", "sleep", "1.0");
            Click(done, 1.0);
            Close(display, window, p);
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "config", "fivefold", "settings.json"))).RootElement;
        Assert.True(settings.TryGetProperty("PlayerName", out var stored), "no name was stored");
        // From "Zedx", one deletion leaves "Zed". A press that acted twice would give "Ze", and
        // one lost while the window rested would leave "Zedx".
        Assert.Equal("Zed", stored.GetString());
    }

    [Fact]
    public void Tab_in_the_resting_menu_shows_the_focus_ring_without_drawing_every_frame()
    {
        var display = RequireDisplay();
        int before = 0, after = 0;
        var run = WindowSession.RunHost([], Env(display), TimeSpan.FromSeconds(90), p =>
        {
            var window = FindWindow(display);
            var id = ulong.Parse(window, CultureInfo.InvariantCulture);
            WindowSession.Tool("xdotool", display, "sleep", "1.5");
            // The picture before Tab is counted as well, because other things in the menu may be
            // drawn in the same gold.
            before = GoldPixels(display, id);
            WindowSession.Tool("xdotool", display, "key", "--window", window, "Tab", "sleep", "1.0");
            after = GoldPixels(display, id);
            Close(display, window, p);
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        // The margin of 500 pixels keeps small changes elsewhere from passing for a ring.
        Assert.True(after > before + 500, $"no focus ring on the screen after Tab: {before} gold pixels before, {after} after");
    }

    [Fact]
    public void A_window_made_smaller_than_the_game_allows_comes_back_to_its_smallest_size()
    {
        var display = RequireDisplay();
        var size = "";
        var run = WindowSession.RunHost(["--board", "plane", "--opponent", "local"], Env(display), TimeSpan.FromSeconds(90), p =>
        {
            var window = FindWindow(display);
            WindowSession.Tool("xdotool", display, "sleep", "1.0", "windowsize", window, "160", "120");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The window is put back some time after the request, so the geometry is polled for up
            // to ten seconds. The last answer is kept, and the assertion below shows it if the
            // size never came back.
            do
            {
                WindowSession.Tool("xdotool", display, "sleep", "0.2");
                size = WindowSession.Tool("xdotool", display, "getwindowgeometry", window);
            }
            while (!size.Contains("480x320", StringComparison.Ordinal) && watch.Elapsed < TimeSpan.FromSeconds(10));
            Close(display, window, p);
        });
        output.WriteLine(run.Stderr);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Geometry: 480x320", size);
    }

    [Fact]
    public void What_a_resting_window_shows_after_each_change_is_what_it_shows_drawing_every_frame()
    {
        var display = RequireDisplay();
        var (options, name, _) = OptionsCentres();
        var quit = MenuCentre("buttonQuit");
        // One name for each Shot in the sequence below, in the same order, since the comparison
        // pairs them by index. A picture added there needs a name here.
        string[] steps = ["focus", "hover", "toast", "prompt", "caret and selection", "typed text"];

        // Plays the whole sequence in a game process of its own and returns the pictures in order.
        // The flag is the only difference between the two runs.
        List<(int Width, int Height, byte[] Rgb)> Shots(bool always)
        {
            var shots = new List<(int Width, int Height, byte[] Rgb)>();
            var run = WindowSession.RunHost(always ? ["--always-draw"] : [], Env(display), TimeSpan.FromSeconds(120), p =>
            {
                var window = FindWindow(display);
                var id = ulong.Parse(window, CultureInfo.InvariantCulture);
                (int Width, int Height, byte[] Rgb) Read() => X11Screen.Read(display, id) ?? throw new InvalidOperationException("the window could not be read");

                // Until what the window shows holds still (a slide has ended), within a bound.
                void Do(params string[] args)
                {
                    WindowSession.Tool("xdotool", display, [.. args, "sleep", "0.5"]);
                    var watch = System.Diagnostics.Stopwatch.StartNew();
                    var last = Read();
                    while (watch.Elapsed < TimeSpan.FromSeconds(10))
                    {
                        WindowSession.Tool("xdotool", display, "sleep", "0.3");
                        var now = Read();
                        // Fewer than 250 differing pixels counts as still, so that a blinking
                        // caret does not keep the loop going until its time is up. When the bound
                        // is reached the sequence goes on with whatever is shown.
                        if (Differing(last, now) < 250)
                        {
                            return;
                        }

                        last = now;
                    }
                }

                void Shot() => shots.Add(Read());

                // Parks the pointer in the corner, so that the first picture shows the focus ring
                // without a hover highlight.
                Do("mousemove", "--window", window, "5", "5", "sleep", "1");
                Do("key", "--window", window, "Tab");
                Shot();
                Do("mousemove", "--window", window, Px(quit.X), Px(quit.Y));
                Shot();
                Do("key", "--window", window, "F12");
                Shot();
                // Moves the pointer off the button and gives the note time to go. The prompt is
                // held to the 250-pixel limit, which a note still showing a different file name
                // could exceed.
                Do("mousemove", "--window", window, "5", "5", "sleep", "2.5");
                Do("key", "--window", window, "Escape");
                Shot();
                // Dismisses the prompt, so that the click that follows reaches the options button.
                Do("key", "--window", window, "Escape");
                Do("mousemove", "--window", window, Px(options.X), Px(options.Y), "click", "1");
                Do("mousemove", "--window", window, Px(name.X), Px(name.Y), "click", "1");
                Shot();
                Do("type", "--window", window, "Zed");
                Shot();
                Close(display, window, p);
            });
            output.WriteLine(run.Stderr);
            Assert.Equal(0, run.ExitCode);
            return shots;
        }

        // The runs follow one another and do not overlap, as both use the same display and the
        // same config folder.
        var lazy = Shots(always: false);
        var eager = Shots(always: true);
        for (var i = 0; i < steps.Length; i++)
        {
            // A caret may blink on in one run and off in the other (a few dozen pixels); the note names
            // a file by the millisecond (some hundreds). A note, a ring or a highlight missing is thousands.
            var differing = Differing(lazy[i], eager[i]);
            output.WriteLine($"{steps[i]}: {differing} pixels differ");
            Assert.True(differing < (steps[i] == "toast" ? 2000 : 250), $"after the {steps[i]} change the window drawing on demand differs in {differing} pixels from the one drawing every frame");
        }
    }

    /// <summary>
    /// Counts the pixels whose three channel differences add up to more than 24. Going from (10,
    /// 10, 10) to (18, 18, 18) adds up to exactly 24 and is ignored; to (19, 18, 18) it is 25 and
    /// counts.
    /// </summary>
    private static int Differing((int Width, int Height, byte[] Rgb) a, (int Width, int Height, byte[] Rgb) b)
    {
        // With different widths the same index would mean different places in the two pictures, so
        // unequal sizes fail here.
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

    /// <summary>
    /// Works out where a menu control sits without a window. A control that is missing or has no
    /// rectangle ends in an exception, not in a wrong position.
    /// </summary>
    private static Vector2 MenuCentre(string control)
    {
        var f = MenuFixture.Start();
        f.Host.Engine.ScreenSize = new Vector2(1280, 720);
        return f.Object(control).GetComponent<UiRect>()!.ScreenRect(f.Host.Engine.ScreenSize)!.Value.Center;
    }

    // The focus ring's colour, as the controls are drawn.
    private static int GoldPixels(string display, ulong window) =>
        X11Screen.Read(display, window) is { } shot ? X11Screen.Count(shot, (244, 200, 91)) : throw new InvalidOperationException("the window could not be read");

    /// <summary>
    /// Waits until a window with a matching title exists and takes the first id printed.
    /// </summary>
    private static string FindWindow(string display) =>
        WindowSession.Tool("xdotool", display, "search", "--sync", "--name", "^Fivefold").Split('\n')[0].Trim();

    private static void Close(string display, string window, System.Diagnostics.Process p)
    {
        var id = ulong.Parse(window, CultureInfo.InvariantCulture);
        // The wait comes before each request, so the window gets a second to finish by itself and
        // no request goes to a process that has ended. After five requests the loop gives up
        // without failing; the caller's check of the exit code has to show it.
        for (var attempt = 0; attempt < 5 && !p.WaitForExit(1000); attempt++)
        {
            X11Close.Send(display, id);
        }
    }

    /// <summary>
    /// Whole pixels in invariant digits for xdotool, so 640.6 becomes "641" whatever the machine's
    /// culture.
    /// </summary>
    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Window pixels of the options button, and once its panel is in, the name field and Done, at 1280 × 720.</summary>
    private static (Vector2 Options, Vector2 Name, Vector2 Done) OptionsCentres()
    {
        var f = MenuFixture.Start();
        f.Host.Engine.ScreenSize = new Vector2(1280, 720);
        Vector2 Centre(string name) => f.Object(name).GetComponent<UiRect>()!.ScreenRect(f.Host.Engine.ScreenSize)!.Value.Center;
        // Read before the click, while the main menu is still in place.
        var options = Centre("buttonOptions");
        f.Click("buttonOptions");
        // The name field and Done are measured only after the slide has ended. Read earlier, their
        // centres would be those of a panel still on its way, and the clicks would miss.
        f.FinishSlide();
        return (options, Centre("playerName"), Centre("slidersBack"));
    }
}
