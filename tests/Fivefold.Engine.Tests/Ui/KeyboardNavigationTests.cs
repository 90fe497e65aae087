/*
 * Checks how the keyboard reaches UI controls: the order of Tab stops, the keys that act on a
 * focused control, focus scopes, text entry and key-down reporting. Scenes are built inside the
 * Host callback with Canvas and Control, and Stops reads the navigator's current stops by name.
 * Tests then press keys through the host, which moves the focus kept in Engine.Navigator. That
 * focus carries over from one key press to the next, so the order of presses, clicks and steps
 * within a test matters.
 */
using System.Numerics;
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Ui;

public class KeyboardNavigationTests
{
    /// <summary>
    /// Positive y runs downwards here, so a control at y = -200 is above one at y = 200. Works on
    /// the scene because it is called while the scene is being built.
    /// </summary>
    private static T Control<T>(Scene scene, GameObject parent, string name, Vector2 position, Vector2? size = null) where T : Component, new()
    {
        var go = scene.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.Position = position;
        rect.Size = size ?? new Vector2(160, 50);
        return go.AddComponent<T>();
    }

    private static GameObject Canvas(Scene scene, string name, int order)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = order;
        go.AddComponent<UiRect>().Stretch = true;
        return go;
    }

    /// <summary>
    /// Asks the navigator afresh on each call, so the result follows controls that were shown,
    /// hidden or covered since.
    /// </summary>
    private static string[] Stops(HeadlessHost host) => host.Engine.Navigator.Stops().Select(c => c.GameObject.Name).ToArray();

    [Fact]
    public void Tab_visits_what_a_click_could_reach_in_reading_order_and_enter_acts()
    {
        var log = new List<string>();
        GameObject overlay = null!;
        UiSlider slider = null!;
        UiToggle toggle = null!;
        var host = Host(scene =>
        {
            var main = Canvas(scene, "main", 0);
            // Created out of reading order, so the expected order of stops cannot come from the
            // order of creation.
            foreach (var (name, x, y) in new[] { ("bottomRight", 200f, 200f), ("topLeft", -200f, -200f), ("topRight", 200f, -200f), ("bottomLeft", -200f, 200f) })
            {
                // The loop makes a new name variable for each pass, so each handler logs its own
                // button.
                Control<UiButton>(scene, main, name, new(x, y)).OnClick += () => log.Add(name);
            }

            Control<UiButton>(scene, main, "backdrop", new(0, 0)); // no handler: no stop
            Control<UiButton>(scene, main, "offScreen", new(2000, 0)).OnClick += () => log.Add("offScreen");
            var disabled = Control<UiButton>(scene, main, "disabled", new(0, 100));
            disabled.OnClick += () => log.Add("disabled");
            disabled.Enabled = false;

            // A modal panel over the screen: its shade covers everything beneath.
            overlay = Canvas(scene, "overlay", 10);
            var shade = scene.CreateObject("shade", overlay);
            shade.AddComponent<UiRect>().Stretch = true;
            shade.AddComponent<UiImage>().RaycastTarget = true;
            slider = Control<UiSlider>(scene, overlay, "slider", new(0, -60));
            toggle = Control<UiToggle>(scene, overlay, "toggle", new(0, 60));
            // Inactive at first, so that the main canvas can be walked before it is covered.
            overlay.SetActive(false);
        });
        var nav = host.Engine.Navigator;

        Assert.Equal(["topLeft", "topRight", "bottomLeft", "bottomRight"], Stops(host));
        Assert.Null(nav.Focused);
        host.PressKey("tab");
        Assert.Equal(("topLeft", true), (nav.Focused!.GameObject.Name, nav.FocusVisible));
        host.PressKey("tab");
        // The second Tab moved on to topRight, so Return clicks that button and no other.
        host.PressKey("return");
        Assert.Equal(["topRight"], log);

        // Shift+Tab goes back, wrapping round.
        host.HoldKey("left shift");
        host.PressKey("tab");
        // The first press goes back from topRight to topLeft, the second wraps from the first stop
        // to the last.
        host.PressKey("tab");
        host.ReleaseKey("left shift");
        Assert.Equal("bottomRight", nav.Focused!.GameObject.Name);

        // A click takes the focus (and its ring) away.
        host.Click("topLeft");
        Assert.Null(nav.Focused);

        // Under the modal panel only its controls are stops; the arrows move a focused slider.
        overlay.SetActive(true);
        host.Step();
        Assert.Equal(["slider", "toggle"], Stops(host));
        host.PressKey("tab");
        host.PressKey("right");
        // One press of the arrow moves the slider from 0 by 0.05.
        Assert.Equal(0.05f, slider.Value, 4);
        host.PressKey("tab");
        host.PressKey("return");
        Assert.True(toggle.IsOn);

        // The focused control vanishing takes the focus with it.
        overlay.SetActive(false);
        // The focus is checked after a frame has run with the overlay gone.
        host.Step();
        Assert.Null(nav.Focused);
    }

    [Fact]
    public void A_canvas_without_keyboard_navigation_is_reached_only_through_a_shown_focus_scope()
    {
        var clicks = new List<string>();
        GameObject prompt = null!;
        var host = Host(scene =>
        {
            var canvas = Canvas(scene, "match", 0);
            // Takes the menu button out of the Tab order for good: it is missing even later, when
            // the prompt beside it is shown.
            canvas.GetComponent<Canvas>()!.KeyboardNavigation = false;
            Control<UiButton>(scene, canvas, "menu", new(-400, 300)).OnClick += () => clicks.Add("menu");
            prompt = scene.CreateObject("prompt", canvas);
            prompt.AddComponent<UiRect>().Size = new(500, 300);
            prompt.AddComponent<UiFocusScope>();
            Control<UiButton>(scene, prompt, "no", new(-100, 80)).OnClick += () => clicks.Add("no");
            Control<UiButton>(scene, prompt, "yes", new(100, 80)).OnClick += () => clicks.Add("yes");
            // Scale zero hides the prompt, so its focus scope offers no stops and the first Tab
            // and Return do nothing.
            prompt.LocalScale = Vector3.Zero;
        });

        host.PressKey("tab");
        host.PressKey("return");
        Assert.Empty(Stops(host));
        Assert.Empty(clicks);

        prompt.LocalScale = Vector3.One;
        host.Step();
        Assert.Equal(["no", "yes"], Stops(host));
        host.PressKey("tab");
        host.PressKey("tab");
        // Two Tabs pass "no" and stop at "yes": they share a height, so the left one comes first.
        host.PressKey("return");
        Assert.Equal(["yes"], clicks);
    }

    [Fact]
    public void A_text_field_takes_the_focus_from_a_click_or_tab_and_takes_typing_backspace_and_its_limits()
    {
        UiTextField field = null!;
        var host = Host(scene =>
        {
            var canvas = Canvas(scene, "main", 0);
            field = Control<UiTextField>(scene, canvas, "name", new(0, 0), new(300, 50));
            field.MaxLength = 6;
            // The empty handler makes this button a Tab stop, so that Tab later has two stops to
            // choose from. The field is higher up and comes first.
            Control<UiButton>(scene, canvas, "other", new(0, 200)).OnClick += () => { };
        });
        var submitted = new List<string>();
        field.OnSubmit += submitted.Add;

        host.Type("ignored"); // nothing has the focus
        host.Click("name");
        host.Type("Ada L\u0007ovelace");
        Assert.Equal("Ada Lo", field.Text); // the bell is no text; six characters at most
        // Two backspaces cut "Ada Lo" to "Ada ", and the accented letter then makes five
        // characters, within the limit of six.
        host.Type("\b\bé");
        host.PressKey("return");
        Assert.Equal(["Ada é"], submitted);

        // Elsewhere the typing goes nowhere; Tab comes back to the field.
        host.Click("other");
        host.Type("x");
        host.PressKey("tab");
        Assert.Same(field, host.Engine.Navigator.Focused);
        Assert.Equal("Ada é", field.Text);

        // Taking the focus selects the whole text: the first typing replaces it. A second click goes on at the end.
        Assert.True(field.AllSelected);
        host.Type("Bo");
        // Typing over the selection leaves none of the old text, whereas plain appending would
        // have given "Ada éB" at the limit of six.
        Assert.Equal("Bo", field.Text);
        host.Click("other");
        host.Click("name");
        host.Click("name");
        host.Type("b");
        Assert.Equal("Bob", field.Text);
    }

    [Fact]
    public void A_key_goes_down_once_per_press_and_again_on_a_reported_repeat()
    {
        var downs = new List<bool>();
        var host = Host(scene => scene.CreateObject("probe").AddComponent<KeyProbe>().Downs = downs);

        host.HoldKey("tab");
        host.Step(3);
        host.ReleaseKey("tab");
        host.Step();
        // Steps the engine directly to pass a frame in which no key is held but tab is listed in
        // KeysPressed, as a keyboard repeat would report it.
        host.Engine.Step(1f / 60, new InputFrame(Vector2.Zero, false, InputFrame.NoKeys) { KeysPressed = new HashSet<string> { "tab" } });

        // One entry per frame: three while held, one after the release, one for the repeat.
        // Holding or releasing a key runs no frame by itself.
        Assert.Equal([true, false, false, false, true], downs);
    }

    private sealed class KeyProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, as Update adds to it without a check. The test
        /// passes in its own list and reads the results there.
        /// </summary>
        public List<bool> Downs = null!;

        protected internal override void Update() => Downs.Add(Input.GetKeyDown("tab"));
    }
}
