using Fivefold.Desktop;

namespace Fivefold.Tests.Desktop;

public sealed class PointerLatchTests
{
    // Each frame lists the polls since the previous frame: 'D' or 'U' is the button's state after
    // a poll, and each 'r' after it a release that the event stream reported in that poll. The
    // expected string is the state the engine gets on each frame.
    [Theory]
    [InlineData("D,D,U,U", "DDUU")] // an ordinary press over several frames
    [InlineData("DU,U,U", "DUU")] // pressed and released between two frames: down one frame, then up
    [InlineData("D,UD,D,U", "DUDU")] // released and pressed again between frames: two gestures
    [InlineData("DUDU,U,U,U", "DUDU")] // a double click inside one frame still gives two clicks
    [InlineData("DUDUDU,U,U,U,U", "DUDUU")] // more clicks than the queue holds: the oldest go, it ends up
    [InlineData("DUD,D,U,U", "DUDU")] // ends held down after a quick click: the hold follows it
    [InlineData(",,", "UUU")] // no samples: nothing changes
    [InlineData("U,Ur,U", "UDU")] // press and release inside one poll: only the events saw it, still one click
    [InlineData("Urr,U,U,U", "DUDU")] // a double tap inside one poll
    [InlineData("D,Dr,U,U", "DDUU")] // the event of a release runs one poll ahead of the state: no extra click
    [InlineData("D,Ur,U", "DUU")] // the release seen by both in the same poll
    [InlineData("D,Dr,Ur,U,U", "DDUDU")] // held, released and tapped again before the state showed the release
    [InlineData("Ur,D,U,U", "DUDU")] // a quick click, then an ordinary one
    public void Every_click_reaches_the_engine_once(string samples, string expected)
    {
        var latch = new PointerLatch();
        var delivered = "";
        foreach (var frame in samples.Split(','))
        {
            for (var i = 0; i < frame.Length; i++)
            {
                var releases = 0;
                while (i + 1 < frame.Length && frame[i + 1] == 'r')
                {
                    releases++;
                    i++;
                }

                latch.Sample(frame[i - releases] == 'D', releases);
            }

            delivered += latch.Next() ? 'D' : 'U';
        }

        Assert.Equal(expected, delivered);
    }
}
