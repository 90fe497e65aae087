using System.Globalization;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>Shows the in-match panel only in matches against the computer.</summary>
public sealed class InGameMenu : Behaviour
{
    public int ai;
    public GameObject? canvasInGame;

    /// <summary>The opponent this match was asked for, when the scene was handed one.</summary>
    internal int? chosenAi;

    protected override void Start()
    {
        ai = chosenAi ?? Settings.GetInt(SettingsKeys.AI);
        Log.Info("AI = " + ai.ToString(CultureInfo.InvariantCulture));
        canvasInGame?.SetActive(ai == 1);
    }
}
