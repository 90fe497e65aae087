using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// Between two players at one computer, says whose turn it is and which pieces are theirs: the
/// board shows whose pieces are whose, but not who moves next. Empty once the match has ended.
/// </summary>
public sealed class TurnIndicator : Behaviour
{
    public Singlemode? match;
    public UiText? text;
    public string firstTurn = "";
    public string secondTurn = "";
    public Vector4 firstColor = Vector4.One;
    public Vector4 secondColor = Vector4.One;

    protected override void Update()
    {
        if (match == null || text == null)
        {
            return;
        }

        var first = match.playerstr != "player2";
        var shown = match.gameOverState ? "" : first ? firstTurn : secondTurn;
        if (!ReferenceEquals(text.Text, shown))
        {
            text.Text = shown;
            text.Color = first ? firstColor : secondColor;
        }
    }
}
