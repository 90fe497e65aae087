/*
 * Checks how pointer and key input reaches game code, and how a gesture is shared out between the
 * board and the UI. Screen builds a scene with one button and a Reader that logs the input state
 * at each Update; the tests then drive the host and compare that log with the expected frames.
 * Press, MoveTo, Release and Step each advance the host by a frame, so indexes into the log follow
 * the order of calls.
 */
using System.Numerics;
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Input;

public class TouchTests
{
    /// <summary>Records what the game would read in its frame tick.</summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<(int Count, Touch? Touch, bool Escape)> Frames = new();

        /// <summary>
        /// GetTouch throws when there is no touch, so the count is tested first and null is logged
        /// instead.
        /// </summary>
        protected internal override void Update() =>
            Frames.Add((Input.TouchCount, Input.TouchCount > 0 ? Input.GetTouch(0) : null, Input.GetKey("escape")));
    }

    private static (HeadlessHost Host, Reader Reader, UiButton Button) Screen()
    {
        // Both are assigned inside the build callback, which has run by the time Host returns.
        Reader reader = null!;
        UiButton button = null!;
        var host = Host(scene =>
        {
            reader = scene.CreateObject("reader").AddComponent<Reader>();
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var b = scene.CreateObject("button", canvas);
            b.AddComponent<UiRect>().Size = new Vector2(200, 100); // centred: x 540..740, y 310..410
            button = b.AddComponent<UiButton>();
        });
        return (host, reader, button);
    }

    [Fact]
    public void The_pointer_is_touch_zero_with_phases_and_movement_from_the_bottom_left()
    {
        var (host, reader, _) = Screen();
        host.Press(new Vector2(100, 50));
        host.Step();                          // held still
        host.MoveTo(new Vector2(110, 80));    // dragged up and right
        host.Release();
        host.Step();

        var f = reader.Frames;
        // Positions are measured from the bottom left, so moving from (100, 50) to (110, 80) gives
        // a positive delta of (10, 30).
        Assert.Equal(new Touch(new Vector2(100, 50), TouchPhase.Began, Vector2.Zero), f[0].Touch);
        Assert.Equal(TouchPhase.Stationary, f[1].Touch!.Value.Phase);
        Assert.Equal(new Touch(new Vector2(110, 80), TouchPhase.Moved, new Vector2(10, 30)), f[2].Touch);
        Assert.Equal(TouchPhase.Ended, f[3].Touch!.Value.Phase);
        // The frame of the release still carries the touch, as Ended; the count drops to 0 one
        // frame later.
        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, f.Select(x => x.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Input.GetTouch(0));
    }

    [Fact]
    public void A_gesture_that_starts_on_a_control_belongs_to_the_ui()
    {
        var (host, reader, button) = Screen();
        var clicks = 0;
        button.OnClick += () => clicks++;

        host.Press(new Vector2(640, 360));    // on the button
        host.MoveTo(new Vector2(100, 100));   // dragged off it: still the UI's gesture
        host.MoveTo(new Vector2(640, 360));
        host.Release();
        Assert.All(reader.Frames, fr => Assert.Equal(0, fr.Count));
        Assert.Equal(1, clicks);

        host.Press(new Vector2(100, 100));    // on the board
        host.MoveTo(new Vector2(640, 360));   // dragged over the button: still a board touch
        host.Release();
        Assert.Equal(1, clicks);
        // The first gesture logged four frames (press, two moves, release), so Skip(4) starts at
        // the second press.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended },
            reader.Frames.Skip(4).Select(fr => fr.Touch!.Value.Phase));

        host.Press(new Vector2(640, 360));
        host.MoveTo(new Vector2(100, 100));
        host.Release();                       // released off the button: no click
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Keys_are_held_by_name_until_released()
    {
        var (host, reader, _) = Screen();
        host.Step();
        host.HoldKey("escape");
        host.Step(2);
        // HoldKey and ReleaseKey log no frame themselves; the steps around them give the four
        // entries.
        host.ReleaseKey("escape");
        host.Step();
        Assert.Equal(new[] { false, true, true, false }, reader.Frames.Select(f => f.Escape));
    }
}
