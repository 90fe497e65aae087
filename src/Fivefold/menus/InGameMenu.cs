using System.Globalization;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>Shows the in-match panel only in matches against the computer.</summary>
public sealed class InGameMenu : Behaviour
{
    public int ai;
    public GameObject? canvasInGame;

    protected override void Start()
    {
        ai = Settings.GetInt(SettingsKeys.AI);
        Log.Info("AI = " + ai.ToString(CultureInfo.InvariantCulture));
        canvasInGame?.SetActive(ai == 1);
    }
}
