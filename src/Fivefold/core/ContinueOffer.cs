using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The main menu's "Continue": shown when an unfinished match is saved, it opens that match
/// again as it was left. A save that cannot be read is set aside when the menu opens, so the
/// button never offers it.
/// </summary>
public sealed class ContinueOffer : Behaviour
{
    public Menu? menu;
    public UiButton? button;

    private MatchSnapshot? saved;
    private string shownLanguage = "";

    protected override void Start()
    {
        saved = MatchSaveStore.For(Engine).Load();
        if (button != null)
        {
            button.GameObject.SetActive(saved != null);
        }
    }

    protected override void Update()
    {
        // The menu's language follows its toggles; so does the button's word.
        var language = menu?.menuLanguage ?? "EN";
        if (button != null && language != shownLanguage && button.GameObject.GetComponent<UiText>() is { } text)
        {
            shownLanguage = language;
            text.Text = ControlTexts.Get(ControlTexts.Continue, language);
        }
    }

    /// <summary>Stores the saved match's board and opponent, as a board button would, and opens it.</summary>
    public void ContinuePress()
    {
        if (saved == null)
        {
            return;
        }

        menu?.PlayClick();
        var board = saved.Record.Board;
        var p = Presets.Of(saved.Preset);
        Settings.SetInt(SettingsKeys.Height, p.Height);
        Settings.SetInt(SettingsKeys.Width, p.Width);
        Settings.SetInt(SettingsKeys.Shift, p.Shift);
        Settings.SetInt(SettingsKeys.CubeWidth, p.CubeWidth);
        Settings.SetInt(SettingsKeys.CubeHeight, p.CubeHeight);
        Settings.SetInt(SettingsKeys.Sequence, p.Sequence);
        Settings.SetInt(SettingsKeys.Shape, p.Shape);
        Settings.SetInt(SettingsKeys.Steps, p.Steps);
        Settings.SetInt(SettingsKeys.AI, board.Ai);
        Engine.Own<ResumeRequest>().Pending = saved;
        Engine.LoadScene(SceneNames.Coregame);
    }
}
