/*
 * Checks how LineShapes.Of classifies a move from the nine cells of one line around it. Each
 * window is written as text, turned into cell values and compared with the expected shape.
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
        // The move counts as an own piece already placed. Room decides too: "..ox*x..o" leaves
        // five cells between the closed ones and is a Three, while "..ox*x.o." leaves four, too
        // few for a five, and is None.
        var cells = window.Select(ch => ch switch { 'x' or '*' => LineShapes.Own, 'o' => LineShapes.Closed, _ => LineShapes.Empty }).ToArray();

        Assert.Equal(expected, LineShapes.Of(cells));
    }
}
