using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The options rows for how a match shows the board. Like the menu's other options they act on
/// the toggles at once and are stored only when the options are closed with the done button.
/// </summary>
public sealed class ViewOptions : Behaviour
{
    public Menu? menu;
    public UiToggle? markLastMoves, pointToReplies, showCoordinates;

    private string labelledIn = "";

    protected override void Start()
    {
        if (markLastMoves != null)
        {
            markLastMoves.IsOn = ViewOptionReads.MarkLastMoves(Settings);
        }

        if (pointToReplies != null)
        {
            pointToReplies.IsOn = ViewOptionReads.PointToReplies(Settings);
        }

        if (showCoordinates != null)
        {
            showCoordinates.IsOn = ViewOptionReads.ShowCoordinates(Settings);
        }
    }

    protected override void Update()
    {
        // The labels follow the menu's language, which the language toggles change live.
        var language = menu?.menuLanguage ?? "EN";
        if (language == labelledIn)
        {
            return;
        }

        labelledIn = language;
        Label(markLastMoves, ViewTexts.MarkLastMoves, language);
        Label(pointToReplies, ViewTexts.PointToReplies, language);
        Label(showCoordinates, ViewTexts.ShowCoordinates, language);
    }

    /// <summary>Stores the three options; the done button of the options calls it.</summary>
    public void Store()
    {
        Write(markLastMoves, SettingsKeys.ShowLastMoves);
        Write(pointToReplies, SettingsKeys.PointToReplies);
        Write(showCoordinates, SettingsKeys.ShowCoordinates);
    }

    private void Write(UiToggle? toggle, string key)
    {
        if (toggle != null)
        {
            Settings.SetInt(key, toggle.IsOn ? 1 : 0);
        }
    }

    private static void Label(UiToggle? toggle, string key, string language)
    {
        if (toggle != null)
        {
            toggle.Label = Texts.Get(key, Languages.FromCode(language));
        }
    }
}
