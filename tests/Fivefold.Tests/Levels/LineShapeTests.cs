/*
 * Pins down how LineShapes.Of reads the window of a line around a move, first with no rule given,
 * then under FiveRule.ExactlyFive. Each case is a string with the move at its centre, turned into
 * cell values and compared with the expected shape.
 */
namespace Fivefold.Tests.Levels;

public class LineShapeTests
{
    // Nine cells with the move in the middle: x the mover's, o the other side's or the edge, . free.
    [Theory]
    [InlineData("..xx*xx..", LineShape.Five)]
    [InlineData("oxxx*xooo", LineShape.Five)]
    [InlineData("...x*xx..", LineShape.OpenFour)]
    [InlineData("..x.*xx..", LineShape.Four)]
    [InlineData("..x.*x.x.", LineShape.OpenThree)]
    [InlineData("o..x*xx..", LineShape.OpenFour)]
    [InlineData("..ox*xx..", LineShape.Four)]
    [InlineData("...x*x...", LineShape.OpenThree)]
    [InlineData("..x.*x...", LineShape.OpenThree)]
    [InlineData("..ox*x...", LineShape.Three)]
    [InlineData("..ox*x..o", LineShape.Three)]
    [InlineData("..ox*x.o.", LineShape.None)]
    [InlineData("....*x...", LineShape.OpenTwo)]
    [InlineData("...o*x...", LineShape.Two)]
    [InlineData("....*....", LineShape.One)]
    [InlineData("...o*...o", LineShape.None)]
    [InlineData("oooo*oooo", LineShape.None)]
    public void A_window_reads_as_what_the_move_makes_of_its_line(string window, LineShape expected)
    {
        // The move counts as the mover's own piece. A five needs room: counted from 0, ..ox*x..o
        // leaves cells 3 to 7 for it and is a three, while ..ox*x.o. leaves only 3 to 6 and is
        // nothing.
        var cells = window.Select(ch => ch switch { 'x' or '*' => LineShapes.Own, 'o' => LineShapes.Closed, _ => LineShapes.Empty }).ToArray();

        Assert.Equal(expected, LineShapes.Of(cells));
    }

    // Under exactly five the window reaches one cell further each way, to see a five's neighbours.
    [Theory]
    [InlineData("...xx*xx...", LineShape.Five)]
    [InlineData("....x*xxx.o", LineShape.Five)]
    [InlineData("..xxx*xx...", LineShape.None)]
    [InlineData("xxxxx*.....", LineShape.None)]
    [InlineData("...xx*x.x..", LineShape.Four)]
    [InlineData("o.xxx*.x...", LineShape.Four)]
    [InlineData(".x.xx*x.x..", LineShape.None)]
    [InlineData("..xx.*.x...", LineShape.Three)]
    [InlineData("...x.*xx.x.", LineShape.OpenFour)]
    [InlineData(".....*.....", LineShape.One)]
    public void Under_exactly_five_a_six_is_no_five_and_a_four_that_only_makes_six_is_no_four(string window, LineShape expected)
    {
        // In .x.xx*x.x.. filling cell 2 joins 1 to 6 and filling 7 joins 3 to 8, both sixes, so no
        // shape remains. Without the piece at 1, filling 2 makes exactly 2 to 6, and the window is
        // a four.
        var cells = window.Select(ch => ch switch { 'x' or '*' => LineShapes.Own, 'o' => LineShapes.Closed, _ => LineShapes.Empty }).ToArray();

        Assert.Equal(expected, LineShapes.Of(cells, FiveRule.ExactlyFive));
    }
}
