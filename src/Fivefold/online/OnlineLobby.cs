/*
 * Drives the lobby's online card: the buttons pass requests to the engine's one OnlineSession, and
 * the card shows what that session reports. Build makes the widgets and wires them to the press
 * methods; Start hides the card, or opens it and acts at once when a request waits in OnlineState.
 * The press methods do not write the status line themselves: the session raises its Version, and
 * Update runs ShowState, which redraws when that number differs from the one last drawn. A change
 * the session does not count, such as a copied code, has to reset shownVersion to be seen.
 */
using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Online;

namespace Fivefold;

/// <summary>
/// The lobby's online card, over the local-network lobby: invite a friend (the code shown large,
/// with a copy button), join with a friend's code, or a quick match on the board chosen in the
/// menu, each cancelled at any time. Closing the card withdraws what is waiting.
/// </summary>
public sealed class OnlineLobby : Behaviour
{
    public GameObject? card;
    public UiText? statusText;
    public UiText? codeText;
    public UiButton? copyButton;
    public UiButton? cancelButton;
    public UiTextField? codeField;
    /// <summary>
    /// Turns a text key into words. Until Build replaces it, the key itself is shown.
    /// </summary>
    public Func<string, string> say = key => key;
    public Language language = Language.English;

    /// <summary>
    /// Session versions start at 0 and only grow, so -1 matches none of them and forces a redraw on
    /// the next frame.
    /// </summary>
    private int shownVersion = -1;
    /// <summary>
    /// Holds for one invitation: set once the code reaches the clipboard, cleared by the next
    /// InvitePress.
    /// </summary>
    private bool copied;

    /// <summary>
    /// Creates the session on first use and registers it with the engine, so reading this property
    /// has a side effect.
    /// </summary>
    private OnlineSession Session => OnlineSession.For(Engine);

    /// <summary>The board chosen in the menu, as the stored preset's shape says.</summary>
    private OnlineBoard ChosenBoard => Settings.HasKey(SettingsKeys.Shape) && Settings.GetInt(SettingsKeys.Shape) is >= 0 and <= 2 and var s ? (OnlineBoard)s : OnlineBoard.Plane;

    protected override void Start()
    {
        Show(false);
        var state = Engine.Own<OnlineState>();
        if (state.Start is { } start)
        {
            // The request is cleared before it is acted on: OnlineState belongs to the engine, so
            // a lobby built later would otherwise repeat it.
            state.Start = null;
            Show(true);
            switch (start)
            {
                case OnlineStart.Invite:
                    InvitePress();
                    break;
                case OnlineStart.Quick:
                    QuickPress();
                    break;
                case OnlineStart.JoinCode:
                    JoinCode(state.JoinCode ?? "");
                    break;
            }
        }
    }

    protected override void Update() => ShowState();

    public void OpenPress()
    {
        Show(true);
        // The board chosen in the menu is not part of the session's version, so opening the card
        // redraws to name the current one.
        shownVersion = -1;
    }

    public void ClosePress()
    {
        Session.Cancel();
        Show(false);
    }

    public void InvitePress()
    {
        copied = false;
        Session.Invite(ChosenBoard);
    }

    public void QuickPress() => Session.Quick(ChosenBoard);

    public void JoinPress() => JoinCode(codeField?.Text ?? "");

    public void CancelPress() => Session.Cancel();

    public void CopyPress()
    {
        // The code is empty until the session holds a ticket, and then there is nothing to copy.
        if (Session.Code.Length == 0)
        {
            return;
        }

        if (Engine.Own<OnlineState>().Clipboard is { } clip)
        {
            clip(Session.Code);
            copied = true;
            shownVersion = -1;
        }
        else
        {
            Log.Info("OnlineLobby: no clipboard on this host");
        }
    }

    private void JoinCode(string code)
    {
        // Puts a code from the command line in the field as well; from the button this writes back
        // the text just read.
        codeField?.Text = code;
        Session.JoinCode(code);
    }

    private void Show(bool on)
    {
        if (card != null)
        {
            // Hiding is only a zero scale: the objects stay in the scene and ShowState goes on
            // writing their texts.
            card.LocalScale = on ? Vector3.One : Vector3.Zero;
        }
    }

    private void ShowState()
    {
        // Current, unlike For, does not create a session, so merely drawing the card starts
        // nothing. No session counts as version 0 and Idle, which the initial -1 lets through
        // once.
        var s = OnlineSession.Current(Engine);
        var version = s?.Version ?? 0;
        if (version == shownVersion || statusText == null)
        {
            return;
        }

        shownVersion = version;
        var status = s?.Status ?? OnlineStatus.Idle;
        var board = Texts.Get(NetTexts.Board((int)ChosenBoard), language);
        var key = status switch
        {
            OnlineStatus.Connecting => OnlineTexts.Connecting,
            OnlineStatus.NoServer => OnlineTexts.NoServer,
            OnlineStatus.NoReferee => OnlineTexts.NoReferee,
            OnlineStatus.Inviting => OnlineTexts.Inviting,
            OnlineStatus.QuickWaiting => OnlineTexts.QuickWaiting,
            OnlineStatus.Joining => OnlineTexts.Joining,
            OnlineStatus.NoSuchCode => OnlineTexts.NoSuchCode,
            OnlineStatus.CodeExpired => OnlineTexts.CodeExpired,
            OnlineStatus.CodeTaken => OnlineTexts.CodeTaken,
            OnlineStatus.Playing => OnlineTexts.Starting,
            _ => OnlineTexts.Idle,
        };
        // Each text gets a single format argument: the server address while connecting or when no
        // server answered, the board's name otherwise.
        var arg = status is OnlineStatus.Connecting or OnlineStatus.NoServer ? OnlineSession.ServerFor(Engine) : board;
        statusText.Text = string.Format(CultureInfo.InvariantCulture, say(key), arg);

        var inviting = status == OnlineStatus.Inviting;
        // Without a session the status is Idle, so s cannot be null when inviting.
        codeText?.Text = inviting ? s!.Code : "";
        if (copyButton != null)
        {
            copyButton.GameObject.LocalScale = inviting ? Vector3.One : Vector3.Zero;
            // The copied flag may outlast its invitation, so it counts only while one is out.
            copyButton.GameObject.GetComponent<UiText>()?.Text = say(copied && inviting ? OnlineTexts.Copied : OnlineTexts.Copy);
        }

        // Shown for the four statuses in which a request is under way. For Inviting and
        // QuickWaiting the session also tells the service to withdraw the seat; for Connecting and
        // Joining it just closes the connection.
        cancelButton?.GameObject.LocalScale = status is OnlineStatus.Inviting or OnlineStatus.QuickWaiting or OnlineStatus.Connecting or OnlineStatus.Joining
            ? Vector3.One : Vector3.Zero;
    }

    /// <summary>Builds the card (hidden) and the lobby's button that opens it.</summary>
    public static OnlineLobby Build(Scene scene, GameObject lobbyRoot, GameObject host, Language language)
    {
        string T(string key) => Texts.Get(key, language);
        var lobby = host.AddComponent<OnlineLobby>();
        lobby.say = T;
        lobby.language = language;
        MenuWidgets.Button(scene, lobbyRoot, "onlineOpen", T(OnlineTexts.OpenOnline), new(1f, 1f), new(-210, -60), new(380, 56), MenuWidgets.Primary, lobby.OpenPress, 24);

        var canvas = MenuWidgets.Canvas(scene, "onlineCanvas", 20);
        MenuWidgets.Fill(scene, canvas, "onlineShade", MenuWidgets.Dim, blocks: true);
        var card = MenuWidgets.Panel(scene, canvas, "onlineCard", new(0.5f, 0.5f), Vector2.Zero, new(940, 600));
        // The field takes the whole canvas, not the panel in the local of the same name, so hiding
        // it also hides the shade, which would otherwise go on blocking the lobby behind it.
        lobby.card = canvas;
        MenuWidgets.Label(scene, card, "onlineTitle", T(OnlineTexts.Title), new(0.5f, 0f), new(0, 50), new(800, 54), 40, color: MenuWidgets.Gold);

        MenuWidgets.Button(scene, card, "inviteButton", T(OnlineTexts.Invite), new(0.5f, 0f), new(-220, 130), new(400, 64), MenuWidgets.Primary, lobby.InvitePress, 28);
        MenuWidgets.Button(scene, card, "quickButton", T(OnlineTexts.Quick), new(0.5f, 0f), new(220, 130), new(400, 64), MenuWidgets.Primary, lobby.QuickPress, 28);

        var fieldGo = MenuWidgets.Box(scene, card, "codeField", new(0.5f, 0f), new(-150, 215), new(400, 56));
        var field = fieldGo.AddComponent<UiTextField>();
        field.MaxLength = 9;
        field.FontSize = 30;
        field.Placeholder = T(OnlineTexts.CodeHint);
        // Hyphens and spaces may be typed too; OnlineSession.JoinCode normalizes the text before
        // it asks for a seat.
        field.Accepts = c => char.IsAsciiLetterOrDigit(c) || c is '-' or ' ';
        field.OnSubmit += _ => lobby.JoinPress();
        lobby.codeField = field;
        MenuWidgets.Button(scene, card, "joinCodeButton", T(OnlineTexts.JoinCode), new(0.5f, 0f), new(230, 215), new(320, 56), MenuWidgets.Secondary, lobby.JoinPress, 26);

        lobby.statusText = MenuWidgets.Label(scene, card, "onlineStatus", "", new(0.5f, 0f), new(0, 295), new(880, 60), 24, color: MenuWidgets.Gold);
        lobby.codeText = MenuWidgets.Label(scene, card, "inviteCode", "", new(0.5f, 0f), new(-90, 395), new(420, 110), 88, color: MenuWidgets.TextColor);
        lobby.copyButton = MenuWidgets.Button(scene, card, "copyButton", T(OnlineTexts.Copy), new(0.5f, 0f), new(240, 395), new(200, 60), MenuWidgets.Secondary, lobby.CopyPress, 26);
        // Hidden from the start, as there is no code yet; ShowState sets the scale from the status
        // afterwards.
        lobby.copyButton.GameObject.LocalScale = Vector3.Zero;

        lobby.cancelButton = MenuWidgets.Button(scene, card, "onlineCancel", T(OnlineTexts.Cancel), new(0.5f, 1f), new(-140, -50), new(240, 60), MenuWidgets.Danger, lobby.CancelPress, 26);
        lobby.cancelButton.GameObject.LocalScale = Vector3.Zero;
        MenuWidgets.Button(scene, card, "onlineClose", T(OnlineTexts.Close), new(0.5f, 1f), new(140, -50), new(240, 60), MenuWidgets.Secondary, lobby.ClosePress, 26);
        return lobby;
    }
}
