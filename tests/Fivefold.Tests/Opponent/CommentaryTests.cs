/*
 * Checks the remark the computer opponent makes about a player's move: which list it comes from,
 * when the panel is left alone, and that the texts keep their exact wording. The Commenting helper
 * sets up a controller with two weights on its grid, AI_interrupts2D reads them, and the tests
 * look at the text left in aiText and at the ranges asked of the fixture's random source. The last
 * test reads the Commentary lists directly, without a controller.
 */
namespace Fivefold.Tests.Opponent;

public class CommentaryTests
{
    /// <summary>
    /// The defaults satisfy every condition for a remark, so a test can break one at a time. Step 4
    /// matters: at step 3 the panel stays silent.
    /// </summary>
    private static OpponentFixture Commenting(int highest, int tapped, string lang = "EN")
    {
        var f = OpponentFixture.Plane();
        f.Ctl.aiComment = 1;
        f.Ctl.lang = lang;
        f.Ctl.stepCounter = 4;
        f.Ctl.mainArr[0, 13] = highest;
        f.Ctl.mainArr[7, 7] = tapped;
        // The offsets repeat the indices of the tapped weight; move one and the other must follow.
        f.Ctl.cubeOffsetX = 7;
        f.Ctl.cubeOffsetY = 7;
        return f;
    }

    /// <summary>
    /// The rows close in on the borders between grades: 4 of 7 (0.57) is weak but 6 of 10 (0.6) is
    /// fair, and 6 of 7 (0.86) is fair but 9 of 10 is strong.
    /// </summary>
    [Theory]
    [InlineData(7, 4, "weak")]
    [InlineData(7, 5, "fair")]
    [InlineData(7, 6, "fair")]
    [InlineData(7, 7, "strong")]
    [InlineData(10, 4, "weak")]
    [InlineData(10, 5, "weak")]
    [InlineData(10, 6, "fair")]
    [InlineData(10, 8, "fair")]
    [InlineData(10, 9, "strong")]
    [InlineData(10, 10, "strong")]
    public void A_move_is_graded_by_its_weight_against_the_highest_weight(int highest, int tapped, string grade)
    {
        var f = Commenting(highest, tapped);

        f.Ctl.AI_interrupts2D();

        var list = grade switch { "weak" => Commentary.WeakEn, "fair" => Commentary.FairEn, _ => Commentary.StrongEn };
        // Exactly one draw, over the whole list. The lists differ in length (7, 13 and 19), so the
        // range alone tells which one was picked.
        Assert.Equal([(0, list.Length)], f.Random.Asked);
        Assert.Contains(f.Ctl.aiText!.Text, list);
    }

    /// <summary>
    /// Each row fails a single condition: comments off, step 3, or a highest weight of 6, which is
    /// still too low where 7 is graded.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 10)]
    [InlineData(1, 3, 10)]
    [InlineData(1, 4, 6)]
    public void Comments_off_the_first_two_moves_and_boards_without_weight_leave_the_panel_alone(int aiComment, int step, int highest)
    {
        var f = Commenting(highest, 4);
        f.Ctl.aiComment = aiComment;
        f.Ctl.stepCounter = step;

        f.Ctl.AI_interrupts2D();

        Assert.Equal("initial", f.Ctl.aiText!.Text);
        Assert.Empty(f.Random.Asked);
    }

    [Theory]
    [InlineData("EN", "My odds of winning has just increased.")]
    [InlineData("", "My odds of winning has just increased.")]
    [InlineData("de", "My odds of winning has just increased.")]
    [InlineData("HU", "Nőnek az esélyeim\u2026")]
    [InlineData("RU", "растут мои шансы.")]
    public void The_language_picks_the_list(string lang, string expected)
    {
        var f = Commenting(10, 4, lang);
        // A weight of 4 against 10 is weak, so the queued 1 takes the second weak text. An empty
        // or unlisted code gets the English one.
        f.Random.Queue(1);

        f.Ctl.AI_interrupts2D();

        Assert.Equal(expected, f.Ctl.aiText!.Text);
    }

    [Fact]
    public void The_lists_hold_the_game_texts_exactly()
    {
        foreach (var lang in Enum.GetValues<Language>())
        {
            var (strong, fair, weak) = Commentary.For(lang);
            Assert.Equal((19, 13, 7), (strong.Length, fair.Length, weak.Length));
            Assert.All(strong.Concat(fair).Concat(weak), t => Assert.False(string.IsNullOrWhiteSpace(t)));
        }

        // Compared character by character, trailing spaces included, so an edit to one of these
        // texts must be repeated here.
        Assert.Equal("Nőnek az esélyeim\u2026", Commentary.WeakHu[1]);
        Assert.Equal("ой, уверен что хотел сделать именно этот шаг? ", Commentary.WeakRu[4]);
        Assert.Equal("Great move!!", Commentary.StrongEn[0]);
        Assert.Equal("If you have a move like this agan, I must give up finishing the game.", Commentary.StrongEn[16]);
        Assert.Equal("Szólok a programozómnak, hogy okosítson.", Commentary.StrongHu[18]);
        Assert.Equal("Nem rossz... sőt, nagyon is jó lépés!", Commentary.StrongHu[15]);
        Assert.Equal("Хороший шаг, если играешь на ничью", Commentary.FairRu[12]);
        Assert.Equal("Have you bet against yourself?", Commentary.WeakEn[6]);
    }
}
