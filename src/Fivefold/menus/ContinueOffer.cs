using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The main menu's "Continue": shown when an unfinished match is saved, it opens that match
/// again as it was left. A save that cannot be read is set aside when the menu opens, so the
/// button never offers it; nor does it offer a match that another running copy is playing. The
/// offer follows the save while the menu is open, as other copies take, leave or finish it.
/// </summary>
public sealed class ContinueOffer : Behaviour
{
    /// <summary>How often the menu looks again at the save that other copies share.</summary>
    private const float LookEverySeconds = 0.5f;

    public Menu? menu;
    public UiButton? button;

    private MatchSaveStore? store;
    private MatchSnapshot? saved;
    private string shownLanguage = "";
    private float nextLook;
    private (bool Elsewhere, (long, long, long, long)? Stamp)? seen;

    protected override void Start()
    {
        store = MatchSaveStore.For(Engine);
        Look();
    }

    protected override void Update()
    {
        if (Time.Time >= nextLook)
        {
            Look();
        }

        // The menu's language follows its toggles; so does the button's word.
        var language = menu?.menuLanguage ?? "EN";
        if (button != null && language != shownLanguage && button.GameObject.GetComponent<UiText>() is { } text)
        {
            shownLanguage = language;
            text.Text = Texts.Get(ControlTexts.Continue, Languages.FromCode(language));
        }
    }

    /// <summary>Reads the save again when another copy has taken, let go, written or removed it.</summary>
    private void Look()
    {
        nextLook = Time.Time + LookEverySeconds;
        var elsewhere = store!.ClaimedElsewhere();
        var now = (elsewhere, store.Stamp);
        if (seen == now)
        {
            return;
        }

        saved = elsewhere ? null : store.Load();
        seen = (elsewhere, store.Stamp);
        Show(saved != null);
    }

    private void Show(bool offered)
    {
        if (button != null && button.GameObject.ActiveSelf != offered)
        {
            button.GameObject.SetActive(offered);
        }
    }

    /// <summary>Stores the saved match's board and opponent, as a board button would, and opens it.</summary>
    public void ContinuePress()
    {
        if (saved == null || store == null)
        {
            return;
        }

        // The claim is taken before the match is read again: what another copy has played
        // since the menu looked is what opens, and a match it plays now is never opened twice.
        if (!store.TryClaim(MatchSaveStore.ClaimWait))
        {
            Log.Info("resume: another running copy of the game has opened the saved match; Continue is withdrawn");
            Withdraw();
            return;
        }

        if (store.Load() is not { } current)
        {
            store.Release();
            Withdraw();
            return;
        }

        saved = current;
        menu?.PlayClick();
        var board = saved.Record.Board;
        Presets.Write(saved.Preset, Settings);
        Settings.SetInt(SettingsKeys.AI, board.Ai);
        Engine.Own<MatchChoice>().Choose(saved.Preset, board.Ai);
        Engine.Own<ResumeRequest>().Pending = saved;
        Engine.LoadScene(SceneNames.Coregame);
    }

    private void Withdraw()
    {
        saved = null;
        seen = null;
        nextLook = Time.Time + LookEverySeconds;
        Show(false);
    }
}
