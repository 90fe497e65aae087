using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The options rows for how a match shows the board. Like the menu's other options they act on
/// the toggles at once and are stored only when the options are closed with the done button.
/// </summary>
public sealed class ViewOptions : Behaviour
{
    public Menu? menu;
    public UiToggle? markLastMoves, showCoordinates;

    /// <summary>Turn to the other side's move, point an arrow at it, or neither: each click takes the next.</summary>
    public UiButton? followReplies;

    internal int follow;

    private string labelledIn = "";

    protected override void Start()
    {
        if (followReplies != null)
        {
            followReplies.OnClick += () =>
            {
                follow = (follow + 1) % 3;
                labelledIn = "";
            };
        }

        ShowStored();
        if (menu != null)
        {
            menu.OptionsClosed += ShowStored;
        }
    }

    /// <summary>The three options as stored: at the start, and when the options close without being kept.</summary>
    private void ShowStored()
    {
        if (markLastMoves != null)
        {
            markLastMoves.IsOn = ViewOptionReads.MarkLastMoves(Settings);
        }

        follow = ViewOptionReads.FollowReplies(Settings);
        labelledIn = "";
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
        if (followReplies?.GameObject.GetComponent<UiText>() is { } caption)
        {
            caption.Text = ViewTexts.Follow(follow, Languages.FromCode(language));
        }
        Label(showCoordinates, ViewTexts.ShowCoordinates, language);
    }

    /// <summary>Stores the three options; the done button of the options calls it.</summary>
    public void Store()
    {
        Write(markLastMoves, SettingsKeys.ShowLastMoves);
        Settings.SetInt(SettingsKeys.PointToReplies, follow);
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
