using System.Collections;
using System.Globalization;
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The in-match panel, shown only against the computer: it can point out the computer's last move.</summary>
public sealed class InGameMenu : Behaviour
{
    public const int BlinkCount = 3;
    public const float BlinkSeconds = 0.18f;

    public int ai;
    public GameObject? canvasInGame;

    /// <summary>The match whose last computer move the panel shows.</summary>
    public MatchController? match;

    public Vector4 highlightColor = new(1f, 0.84f, 0.2f, 1f);

    internal bool isBlinking;

    protected override void Start()
    {
        ai = Settings.GetInt(SettingsKeys.AI);
        Log.Info("AI = " + ai.ToString(CultureInfo.InvariantCulture));
        canvasInGame?.SetActive(ai == 1);
    }

    /// <summary>Blinks the computer's latest piece. Waits for the match's own flash to end, so the colours are its settled ones.</summary>
    public void ShowLastMove()
    {
        if (isBlinking || match == null || match.isFlasing || match.gameOverState)
        {
            return;
        }

        var piece = match.lastMove;
        var rend = piece == null || piece.IsDestroyed ? null : piece.GetComponent<MeshRenderer>() ?? piece.GetComponentInChildren<MeshRenderer>();
        if (rend == null)
        {
            return;
        }

        StartCoroutine(Blink(rend));
    }

    private IEnumerator Blink(MeshRenderer rend)
    {
        isBlinking = true;
        var settled = rend.Material.Color;
        for (var k = 0; k < BlinkCount; k++)
        {
            rend.Material.Color = highlightColor;
            yield return new WaitForSeconds(BlinkSeconds);
            rend.Material.Color = settled;
            yield return new WaitForSeconds(BlinkSeconds);
        }

        isBlinking = false;
    }
}
