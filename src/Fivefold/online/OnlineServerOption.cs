using System.Numerics;
using Fivefold.Engine;
using Fivefold.Online;

namespace Fivefold;

/// <summary>
/// The options row "Online server": the address the game's online play connects to. It is checked
/// as it is typed (a note under it says when it is no nats:// or tls:// address) and stored, like the
/// other options, when the options close with the done button; an address that is not one is not stored.
/// </summary>
public sealed class OnlineServerOption : Behaviour
{
    public Menu? menu;
    public UiTextField? field;
    public UiText? label;
    public UiText? note;

    private string labelledIn = "";

    protected override void Start()
    {
        if (field != null)
        {
            field.Text = Settings.HasKey(OnlineSession.ServerKey) ? Settings.GetString(OnlineSession.ServerKey) : OnlineClient.DefaultServer;
            field.OnValueChanged += _ => Check();
        }
    }

    protected override void Update()
    {
        var language = menu?.menuLanguage ?? "EN";
        if (language == labelledIn)
        {
            return;
        }

        labelledIn = language;
        label?.Text = Texts.Get(OnlineTexts.ServerLabel, Languages.FromCode(language));
        Check();
    }

    /// <summary>Whether the typed address can be used; the note says so.</summary>
    public bool Check()
    {
        var ok = OnlineClient.IsServerAddress(field?.Text, out _);
        note?.Text = ok ? "" : Texts.Get(OnlineTexts.ServerBad, Languages.FromCode(labelledIn));
        return ok;
    }

    /// <summary>Stores the address when it is one; the done button of the options calls it.</summary>
    public void Store()
    {
        if (field != null && OnlineClient.IsServerAddress(field.Text, out var url))
        {
            Settings.SetString(OnlineSession.ServerKey, url);
        }
    }

    public static void Build(Scene scene, Menu menu, GameObject card, UiButton done, float column, float width, int focusColumn)
    {
        var option = menu.GameObject.AddComponent<OnlineServerOption>();
        option.menu = menu;
        option.label = MenuWidgets.Label(scene, card, "onlineServerLabel", "", new(0f, 0f), new(column, 508), new(width, 30), 22, TextAlign.Left);
        var go = MenuWidgets.Box(scene, card, "onlineServer", new(0f, 0f), new(column, 542), new(width, 42));
        var field = go.AddComponent<UiTextField>();
        field.MaxLength = 200;
        field.FontSize = 22;
        field.Placeholder = OnlineClient.DefaultServer;
        field.FocusColumn = focusColumn;
        option.field = field;
        option.note = MenuWidgets.Label(scene, card, "onlineServerNote", "", new(0f, 0f), new(column, 576), new(width, 24), 18, TextAlign.Left, color: MenuWidgets.Danger);
        done.OnClick += option.Store;
    }
}
