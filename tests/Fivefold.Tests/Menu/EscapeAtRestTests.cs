using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Tests.Menu;

/// <summary>Escape in a window that rests between presses: each press acts once, though no fixed tick saw the key up between them.</summary>
public sealed class EscapeAtRestTests
{
    [Fact]
    public void A_second_Escape_after_a_rest_answers_the_exit_prompt()
    {
        var f = MenuFixture.Start();
        var engine = f.Host.Engine;
        var escape = new HashSet<string> { MenuExit.EscapeKey };

        // As the window hands a tap over: held for the one frame and reported pressed; a tick is owed after the rest.
        void Tap() => engine.Step(GameTime.FixedDeltaTime * 1.5f, new InputFrame(Vector2.Zero, false, escape) { KeysPressed = escape });

        Tap();
        Assert.True(f.IsActive("exitCard"), "the first Escape opened no prompt");

        // One short frame as the prompt is drawn, too short for a tick, then the window rests.
        engine.Step(GameTime.FixedDeltaTime / 4, InputFrame.Idle(Vector2.Zero));
        Tap();
        Assert.False(f.IsActive("exitCard"), "the second Escape left the prompt open");
        Tap();
        Assert.True(f.IsActive("exitCard"), "the third Escape opened no prompt");

        // A tap in a frame too short for a tick is taken by the next tick.
        engine.Step(GameTime.FixedDeltaTime / 4, InputFrame.Idle(Vector2.Zero));
        engine.Step(GameTime.FixedDeltaTime / 4, new InputFrame(Vector2.Zero, false, escape) { KeysPressed = escape });
        engine.Step(GameTime.FixedDeltaTime, InputFrame.Idle(Vector2.Zero));
        Assert.False(f.IsActive("exitCard"), "a tap in a frame without a tick was lost");
    }
}
