/*
 * Tests that what a player sees change in the menu also changes the digest that decides on a
 * redraw. The theory brings a menu into a known state, takes a digest, makes one change and takes
 * another, which must differ. The fact checks when the engine next wants to be woken for the
 * caret, and that the focus ring goes once a panel covers its button.
 */
using System.Numerics;
using Fivefold.Desktop;
using Fivefold.Engine;
using Fivefold.Tests.Menu;

namespace Fivefold.Tests.Desktop;

/// <summary>
/// What decides to draw a frame on demand: every change a player can see in the controls changes
/// the frame's digest, so the window drawing on demand shows what it would drawing always.
/// </summary>
public sealed class RedrawPolicyTests
{
    /// <summary>
    /// Starts from an empty signature on each call, so two results differ only through the state of
    /// the controls or the pointer position passed in.
    /// </summary>
    private static ulong Digest(MenuFixture f, Vector2 mouseTopLeft = default)
    {
        var s = new FrameSignature();
        FrameSignature.AddUi(ref s, f.Host.Engine, mouseTopLeft);
        return s.Value;
    }

    public static TheoryData<string> Changes => ["focus", "caret", "selection", "typed text", "hover", "prompt"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_visible_change_of_the_controls_changes_what_decides_to_draw(string change)
    {
        var f = MenuFixture.Start();
        var engine = f.Host.Engine;
        // The hover case assigns this captured variable, so the second digest, taken after act(),
        // sees the new pointer position while the engine itself is left alone.
        var mouse = new Vector2(2, 2);
        Action act = change switch
        {
            "focus" => () => f.Host.PressKey("tab"),
            "caret" => () => f.Host.StepSeconds(UiTextField.BlinkPeriod / 2),
            "selection" => () => f.Click("playerName"),
            "typed text" => () => f.Host.Type("Z"),
            "hover" => () => mouse = engine.Scene.Find("buttonQuit")!.GetComponent<UiRect>()!.ScreenRect(engine.ScreenSize)!.Value.Center,
            "prompt" => () => f.Host.PressKey(MenuExit.EscapeKey),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        // These cases need the name field on the options panel, so it is opened and clicked first.
        // The selection case then clicks the field a second time.
        if (change is "caret" or "selection" or "typed text")
        {
            f.Click("buttonOptions");
            f.FinishSlide();
            f.Click("playerName");
        }

        // One step before the first digest lets the preparation take effect, so that it cannot
        // pass for the change under test.
        f.Host.Step();
        var before = Digest(f, mouse);
        act();
        Assert.NotEqual(before, Digest(f, mouse));
    }

    [Fact]
    public void A_blinking_caret_wakes_the_window_and_a_ring_never_stays_over_a_panel_that_covers_its_control()
    {
        var f = MenuFixture.Start();
        var engine = f.Host.Engine;
        f.Click("buttonOptions");
        f.FinishSlide();
        f.Click("playerName");
        var due = engine.NextDueIn();
        Assert.True(due is > 0 and <= UiTextField.BlinkPeriod / 2, $"the caret's next blink is not due: {due}");
        f.Click("slidersBack");
        f.FinishSlide();

        // Enter on the focused statistics button opens the panel over it: no ring over the panel.
        var stats = engine.Scene.Find("buttonStatistics")!.GetComponent<UiButton>()!;
        engine.Navigator.Focus(stats);
        // The ring has to be there first, or its absence at the end would prove nothing.
        Assert.NotNull(engine.Navigator.VisibleFocusRect);
        f.Host.PressKey("return");
        f.FinishSlide();
        Assert.True(f.IsActive("statsBack"));
        Assert.Null(engine.Navigator.VisibleFocusRect);
    }
}
