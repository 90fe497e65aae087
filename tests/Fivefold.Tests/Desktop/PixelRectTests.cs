using Fivefold.Desktop;

namespace Fivefold.Tests.Desktop;

/// <summary>
/// The bands around the board are left undrawn only while each closes in on one rectangle that
/// the scene is then drawn in: a band that does not cover a whole side strip must stop that.
/// </summary>
public sealed class PixelRectTests
{
    private static readonly PixelRect Window = new(0, 0, 1280, 720);

    public static TheoryData<string, int[], bool, int[]> Bands => new()
    {
        // what, band, closes in, what is left
        { "a strip along the top", [0, 0, 1280, 77], true, [0, 77, 1280, 720] },
        { "a strip along the bottom, past the window", [-5, 656, 1300, 800], true, [0, 0, 1280, 656] },
        { "a strip down the left", [0, 0, 378, 720], true, [378, 0, 1280, 720] },
        { "a strip down the right", [968, 0, 1280, 720], true, [0, 0, 968, 720] },
        { "the whole window", [0, 0, 1280, 720], true, [0, 720, 1280, 720] },
        { "short of the right edge", [0, 0, 1279, 77], false, [0, 0, 1280, 720] },
        { "in the middle", [300, 300, 400, 400], false, [0, 0, 1280, 720] },
        { "no pixels", [0, 0, 1280, 0], false, [0, 0, 1280, 720] },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void A_band_closes_in_only_across_a_whole_side(string what, int[] band, bool closes, int[] left)
    {
        Assert.True(closes == Window.CloseIn(new PixelRect(band[0], band[1], band[2], band[3]), out var got), what);
        Assert.Equal(new PixelRect(left[0], left[1], left[2], left[3]), got);
    }

    [Fact]
    public void Four_bands_leave_the_board_between_them_and_a_fifth_inside_is_refused()
    {
        var hole = Window;
        foreach (var band in new PixelRect[] { new(0, 0, 1280, 77), new(0, 656, 1280, 720), new(0, 77, 378, 656), new(968, 77, 1280, 656) })
        {
            Assert.True(hole.CloseIn(band, out hole));
        }

        Assert.Equal(new PixelRect(378, 77, 968, 656), hole);
        Assert.False(hole.CloseIn(new PixelRect(400, 100, 500, 200), out _));
    }

    [Theory]
    [InlineData(0f, 116f, 567.2f, 868f, 0, 116, 567, 984)]
    [InlineData(10.5f, 0.4f, 10f, 0.2f, 10, 0, 20, 1)]
    [InlineData(10.6f, 0.6f, 10f, 0.8f, 11, 1, 21, 1)]
    public void A_rectangle_covers_the_pixels_whose_centres_it_holds(float x, float y, float w, float h, int x0, int y0, int x1, int y1)
    {
        Assert.Equal(new PixelRect(x0, y0, x1, y1), PixelRect.Covered(x, y, w, h));
    }
}
