/*
 * Checks how UI controls are laid out, drawn and hit by the pointer. Screen builds a host with one
 * canvas and a board behaviour that stands for the game under the UI, and Control adds a named
 * control with its rect to a parent. Tests then click by name or tap at a point and look at
 * handlers, values, UiDrawList and the board's touch count. That count rises when no control took
 * the press, so it tells a covering control from one that lets touches through. Counters run on
 * through a test, so each expected number includes the earlier taps.
 */
using System.Numerics;
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Ui;

public class ControlTests
{
    /// <summary>
    /// Counts the frames in which a touch began and reached game code. A press taken by the UI does
    /// not show up here.
    /// </summary>
    private sealed class TouchCounter : Behaviour
    {
        public int BoardTouches;

        protected internal override void Update()
        {
            if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began)
            {
                BoardTouches++;
            }
        }
    }

    private static (HeadlessHost Host, GameObject Canvas, TouchCounter Board) Screen()
    {
        GameObject canvas = null!;
        TouchCounter board = null!;
        var host = Host(scene =>
        {
            board = scene.CreateObject("board").AddComponent<TouchCounter>();
            canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
        });
        return (host, canvas, board);
    }

    /// <summary>
    /// Without an anchor or position the control sits in the middle of the canvas, at (640, 360) on
    /// a 1280 by 720 screen, which is where many of the taps below aim.
    /// </summary>
    private static T Control<T>(HeadlessHost host, GameObject parent, string name, Vector2 size, Vector2? anchor = null, Vector2? position = null)
        where T : Component, new()
    {
        var go = host.Scene.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.Size = size;
        rect.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        rect.Position = position ?? Vector2.Zero;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// ScreenRect measures y down from the top while pointer positions measure it up from the
    /// bottom, so y is flipped: on a screen 720 high, 200 becomes 520. The control must have a
    /// screen rect at the time of the call, as a null one is not handled.
    /// </summary>
    private static Vector2 Centre(HeadlessHost host, Component c)
    {
        var r = c.GameObject.GetComponent<UiRect>()!.ScreenRect(host.Engine.ScreenSize)!.Value.Center;
        return new Vector2(r.X, host.Engine.ScreenSize.Y - r.Y);
    }

    [Fact]
    public void A_button_clicks_when_enabled_shows_without_clicking_when_disabled_and_vanishes_at_scale_zero()
    {
        var (host, canvas, board) = Screen();
        var button = Control<UiButton>(host, canvas, "Replay", new Vector2(200, 80));
        var clicks = 0;
        button.OnClick += () => clicks++;
        // Taken while the button is at full size, so the later taps hit the same spot even when it
        // is hidden.
        var at = Centre(host, button);

        host.Click("Replay");
        Assert.Equal(1, clicks);

        button.Enabled = false;
        host.Tap(at);
        Assert.Equal(1, clicks);
        Assert.Contains(host.Engine.UiDrawList(), d => d.Element == button);
        Assert.Equal(0, board.BoardTouches); // a disabled button still covers the board

        button.GameObject.LocalScale = Vector3.Zero;
        // Enabled again, so that the zero scale alone accounts for the missing click.
        button.Enabled = true;
        host.Tap(at);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(host.Engine.UiDrawList(), d => d.Element == button);
        Assert.Equal(1, board.BoardTouches); // a hidden button lets the touch through

        button.GameObject.LocalScale = Vector3.One;
        host.Tap(at);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Controls_inside_a_zero_scaled_or_inactive_parent_are_hidden_too()
    {
        var (host, canvas, _) = Screen();
        var panel = Control<UiImage>(host, canvas, "panel", new Vector2(600, 400));
        var inner = Control<UiButton>(host, panel.GameObject, "inner", new Vector2(100, 40));
        // Seen in the draw list first, so that its later absence is due to the parent.
        Assert.Contains(host.Engine.UiDrawList(), d => d.Element == inner);
        panel.GameObject.LocalScale = Vector3.Zero;
        Assert.DoesNotContain(host.Engine.UiDrawList(), d => d.Element == inner);
        // Scaled back up before the panel is switched off, so the two ways of hiding are tested
        // apart.
        panel.GameObject.LocalScale = Vector3.One;
        panel.GameObject.SetActive(false);
        Assert.Empty(host.Engine.UiDrawList());
    }

    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and anchor x = 1 measures from the right
    /// edge. For 640 by 720 it is min(0.5, 1) = 0.5, so the centre is at 640 - 60 * 0.5 = 610 and
    /// the width is 50. For 2560 by 720 it is min(2, 1) = 1, which gives 2560 - 60 = 2500.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1220, 360, 100)]
    [InlineData(2560, 1440, 2440, 720, 200)]
    [InlineData(2560, 720, 2500, 360, 100)] // wider: the edge control stays at the edge
    [InlineData(640, 720, 610, 360, 50)]    // narrower: everything shrinks to fit the width
    public void The_canvas_scales_with_the_window_and_keeps_anchored_controls_at_their_edges(
        float w, float h, float cx, float cy, float width)
    {
        var (host, canvas, _) = Screen();
        host.Engine.ScreenSize = new Vector2(w, h);
        var b = Control<UiButton>(host, canvas, "edge", new Vector2(100, 40), new Vector2(1, 0.5f), new Vector2(-60, 0));
        // Zero size is enough here, since a stretched rect takes its size from the canvas less the
        // margin on every side.
        var stretched = Control<UiImage>(host, canvas, "backdrop", Vector2.Zero);
        stretched.Rect!.Stretch = true;
        stretched.Rect.Margin = 10;

        var r = b.Rect!.ScreenRect(host.Engine.ScreenSize)!.Value;
        Assert.Equal(cx, r.Center.X, 2);
        Assert.Equal(cy, r.Center.Y, 2);
        Assert.Equal(width, r.Width, 2);
        var s = stretched.Rect.ScreenRect(host.Engine.ScreenSize)!.Value;
        var scale = MathF.Min(w / 1280, h / 720);
        Assert.Equal(new ScreenRect(10 * scale, 10 * scale, w - 20 * scale, h - 20 * scale), s);

        host.Click("edge"); // reachable at its scaled place
    }

    [Fact]
    public void A_slider_follows_the_pointer_within_its_range()
    {
        var (host, canvas, _) = Screen();
        var slider = Control<UiSlider>(host, canvas, "volume", new Vector2(400, 20)); // x 440..840
        var seen = new List<float>();
        slider.OnValueChanged += seen.Add;

        // The value is the pointer's share of the bar: (540 - 440) / 400 = 0.25, then (740 - 440)
        // / 400 = 0.75. An x of 2000 is beyond the end and clamps to 1.
        host.Press(new Vector2(540, 360));
        host.MoveTo(new Vector2(740, 300)); // vertical drift does not matter once held
        host.MoveTo(new Vector2(2000, 360));
        host.Release();
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen);

        slider.Enabled = false;
        // The left end would set the value to 0 if the slider still listened.
        host.Tap(new Vector2(440, 360));
        Assert.Equal(1f, slider.Value);

        slider.MinValue = 10; // ends the wrong way round for a moment must not throw
        Assert.Equal(1f, slider.Value);
        slider.MaxValue = 20;
        Assert.Equal(10f, slider.Value); // re-clamped to the new range
        // NaN must not stick or spoil the clamping: the 25 that follows still ends at the upper
        // limit of 20.
        slider.Value = float.NaN;
        slider.Value = 25;
        Assert.Equal(20f, slider.Value);
    }

    [Fact]
    public void Toggles_of_a_group_act_as_radio_buttons()
    {
        var (host, canvas, _) = Screen();
        var group = new ToggleGroup();
        // ToArray makes the lambda run once. Left as a lazy query, it would create three more
        // toggles whenever States went through it.
        var toggles = new[] { "EN", "HU", "RU" }.Select((n, i) =>
        {
            var t = Control<UiToggle>(host, canvas, n, new Vector2(100, 40), position: new Vector2(-200 + 200 * i, 0));
            t.Group = group;
            return t;
        }).ToArray();
        bool[] States() => toggles.Select(t => t.IsOn).ToArray();

        host.Click("EN");
        Assert.Equal(new[] { true, false, false }, States());
        host.Click("RU");
        Assert.Equal(new[] { false, false, true }, States());
        host.Click("RU"); // the lit one stays lit
        Assert.Equal(new[] { false, false, true }, States());
        group.AllowSwitchOff = true;
        host.Click("RU");
        Assert.Equal(new[] { false, false, false }, States());

        // Belongs to no group, so switching EN on, which turns off others in its own group, must
        // leave it lit.
        var loose = Control<UiToggle>(host, canvas, "loose", new Vector2(100, 40), position: new Vector2(0, 200));
        host.Click("loose");
        host.Click("EN");
        Assert.True(loose.IsOn);
    }

    [Fact]
    public void Images_draw_when_enabled_and_a_panel_that_catches_presses_covers_the_board()
    {
        var (host, canvas, board) = Screen();
        var image = Control<UiImage>(host, canvas, "frame", new Vector2(300, 300));
        host.Tap(new Vector2(640, 360));
        Assert.Equal(1, board.BoardTouches); // a plain image is decoration

        // From here the image takes the press, so the board's count stays at 1 until the image is
        // disabled.
        image.RaycastTarget = true;
        host.Tap(new Vector2(640, 360));
        Assert.Equal(1, board.BoardTouches);

        image.Enabled = false;
        Assert.DoesNotContain(host.Engine.UiDrawList(), d => d.Element == image);
        host.Tap(new Vector2(640, 360));
        Assert.Equal(2, board.BoardTouches);
    }

    [Fact]
    public void The_canvas_drawn_last_takes_the_press()
    {
        var (host, low, _) = Screen();
        low.GetComponent<Canvas>()!.SortOrder = 5;
        var high = host.Scene.CreateObject("popup");
        high.AddComponent<Canvas>().SortOrder = 10;
        // Both buttons fill the same square in the middle of the screen, so the canvas order alone
        // decides which one is hit.
        var under = Control<UiButton>(host, low, "under", new Vector2(200, 200));
        var over = Control<UiButton>(host, high, "over", new Vector2(200, 200));
        var hits = new List<string>();
        under.OnClick += () => hits.Add("under");
        over.OnClick += () => hits.Add("over");

        host.Tap(new Vector2(640, 360));
        high.SetActive(false);
        host.Tap(new Vector2(640, 360));
        // Two taps give two entries: a press goes to one button and is not passed on to the one
        // beneath.
        Assert.Equal(new[] { "over", "under" }, hits);
    }
}
