using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// Says whose turn it is and which pieces are whose: between two players at one computer which
/// player moves; against the computer that the person plays black, and whether it is their turn
/// or the computer's. The board shows whose pieces are whose, but not who moves next. Empty once
/// the match has ended.
/// </summary>
public sealed class TurnIndicator : Behaviour
{
    public Singlemode? match;
    public UiText? text;
    public bool againstComputer;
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

        // Against the computer: the person's turn unless the computer's reply is being worked out.
        var first = againstComputer
            ? !match.ThinkingShown && match.SeatOf(match.SideToMove) == match.person
            : match.playerstr != "player2";
        var shown = match.gameOverState || match.reviewing ? "" : first ? firstTurn : secondTurn;
        if (!ReferenceEquals(text.Text, shown))
        {
            text.Text = shown;
            text.Color = first ? firstColor : secondColor;
        }
    }
}
