using Fivefold.Desktop;

namespace Fivefold.Tests.Desktop;

public sealed class PointerLatchTests
{
    // Each frame lists the button samples taken since the previous frame ('D' down, 'U' up);
    // the expected string is the state the engine gets on each frame.
    [Theory]
    [InlineData("D,D,U,U", "DDUU")] // an ordinary press over several frames
    [InlineData("DU,U,U", "DUU")] // pressed and released between two frames: down one frame, then up
    [InlineData("D,UD,D,U", "DUDU")] // released and pressed again between frames: two gestures
    [InlineData("DUDU,U,U,U", "DUDU")] // a double click inside one frame still gives two clicks
    [InlineData("DUDUDU,U,U,U,U", "DUDUU")] // more clicks than the queue holds: the oldest go, it ends up
    [InlineData("DUD,D,U,U", "DUDU")] // ends held down after a quick click: the hold follows it
    [InlineData(",,", "UUU")] // no samples: nothing changes
    public void Every_click_reaches_the_engine_once(string samples, string expected)
    {
        var latch = new PointerLatch();
        var delivered = "";
        foreach (var frame in samples.Split(','))
        {
            foreach (var s in frame)
            {
                latch.Sample(s == 'D');
            }

            delivered += latch.Next() ? 'D' : 'U';
        }

        Assert.Equal(expected, delivered);
    }
}
