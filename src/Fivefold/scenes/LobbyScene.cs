/*
 * Creates one LobbyManager object that carries both the network manager and the Lobby component,
 * then builds the screen and hands its widgets to Lobby. Lobby exists before the buttons because
 * their handlers are bound to that instance. The language is read once from the settings, and the
 * same lookup is passed on as lobby.say, so texts fetched through it match the labels built here.
 * OnlineLobby.Build comes last and gets the same canvas and manager object.
 */
using System.Numerics;
using Eventer;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The lobby scene "Lobby": the game's lobby manager (which stays for the match), with the
/// player and spawnable templates and the match scene as its settings, and the lobby's screen.
/// </summary>
public static class LobbyScene
{
    /// <summary>
    /// Rows start at 334 and step by 34, so the fourth is centred at 436 and ends at 451 on a card
    /// 470 high. A fifth would be centred on the card's bottom edge.
    /// </summary>
    public const int HostRows = 4;

    public static void Build(Scene scene)
    {
        var language = Languages.Of(scene.Engine.Services.Settings);
        string T(string key) => Texts.Get(key, language);

        var managerGo = scene.CreateObject("LobbyManager");
        var manager = managerGo.AddComponent<TestController>();
        var player = Scene.CreateTemplate("Player");
        player.AddComponent<NetworkIdentity>();
        player.AddComponent<PlayerClass>();
        var testnet = Scene.CreateTemplate("testnet");
        testnet.AddComponent<NetworkIdentity>();
        manager.playerPrefab = player;
        manager.spawnPrefabs.Add(testnet);
        manager.playScene = SceneNames.Multimode;
        // Both templates are registered as spawnable as well as being set as playerPrefab and in
        // spawnPrefabs; a new networked template should follow the same pattern.
        manager.RegisterSpawnable(player);
        manager.RegisterSpawnable(testnet);

        var lobby = managerGo.AddComponent<Lobby>();
        lobby.manager = manager;
        lobby.say = T;
        lobby.language = language;

        var root = MenuWidgets.Canvas(scene, "lobbyCanvas", 0);
        MenuWidgets.Fill(scene, root, "lobbyBackdrop", MenuWidgets.Backdrop, blocks: false);
        MenuWidgets.Label(scene, root, "lobbyTitle", T(NetTexts.LobbyTitle), new(0.5f, 0f), new(0, 70), new(900, 70), 54, color: MenuWidgets.Gold);

        var card = MenuWidgets.Panel(scene, root, "lobbyCard", new(0.5f, 0.5f), new(0, 10), new(1000, 470));
        MenuWidgets.Button(scene, card, "hostButton", T(NetTexts.Host), new(0.5f, 0f), new(-130, 60), new(420, 70), MenuWidgets.Primary, lobby.HostPress, 30);
        // Five ASCII digits are enough for the highest port, 65535. These limits work on
        // characters, not on the number's range.
        lobby.portField = Field(scene, card, "portField", new(330, 60), new(240, 60), T(NetTexts.Port), 5, char.IsAsciiDigit);
        var portCaption = MenuWidgets.Label(scene, lobby.portField.GameObject, "portCaption", T(NetTexts.Port), new(1f, 0.5f), new(-60, 0), new(100, 40), 20, color: MenuWidgets.MutedText);
        portCaption.Align = TextAlign.Right;

        // The accepted characters cover host names, IPv4 addresses, and IPv6 addresses with
        // brackets and a zone after a percent sign.
        var field = Field(scene, card, "addressField", new(-130, 150), new(620, 60), T(NetTexts.AddressHint), 80,
            c => char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-' or '[' or ']' or '_' or '%');
        lobby.address = field;
        MenuWidgets.Button(scene, card, "joinButton", T(NetTexts.Join), new(0.5f, 0f), new(330, 150), new(240, 60), MenuWidgets.Primary, lobby.JoinPress, 28);

        lobby.statusText = MenuWidgets.Label(scene, card, "lobbyStatus", "", new(0.5f, 0f), new(0, 225), new(940, 44), 26, color: MenuWidgets.Gold);
        lobby.addressesText = MenuWidgets.Label(scene, card, "hostAddresses", "", new(0.5f, 0f), new(0, 262), new(940, 30), 20, color: MenuWidgets.TextColor);
        lobby.foundTitle = MenuWidgets.Label(scene, card, "foundTitle", "", new(0.5f, 0f), new(0, 296), new(940, 36), 22, color: MenuWidgets.MutedText);
        lobby.hostRows = new UiButton?[HostRows];
        for (var k = 0; k < HostRows; k++)
        {
            // A for loop has one k for all its lambdas. Without this copy each row would report 4,
            // the value of k after the loop.
            var row = k;
            var b = MenuWidgets.Button(scene, card, "foundHost" + k, "", new(0.5f, 0f), new(0, 334 + 34 * k), new(760, 30), MenuWidgets.Secondary, () => lobby.HostRowPress(row), 20);
            // Zero scale keeps an empty row out of sight while its object stays active.
            b.GameObject.LocalScale = Vector3.Zero;
            lobby.hostRows[k] = b;
        }

        MenuWidgets.Button(scene, root, "lobbyBack", T(NetTexts.Back), new(0f, 1f), new(150, -60), new(200, 56), MenuWidgets.Secondary, lobby.BackPress, 26);
        OnlineLobby.Build(scene, root, managerGo, language);
    }

    private const float FieldMargin = 16, FieldFont = 26;

    /// <summary>A one-line field whose text scrolls inside its box rather than running past it.</summary>
    private static TextField Field(Scene scene, GameObject card, string name, Vector2 at, Vector2 size, string placeholder, int maxLength, Func<char, bool> accepts)
    {
        // The box is both a button, which takes the click and focuses the field, and the parent of
        // a separate text object inset by the margin.
        var fieldGo = MenuWidgets.Box(scene, card, name, new(0.5f, 0f), at, size);
        var fieldButton = fieldGo.AddComponent<UiButton>();
        fieldButton.Color = MenuWidgets.Rgb(0x26, 0x32, 0x50);
        var field = fieldGo.AddComponent<TextField>();
        fieldButton.OnClick += field.Focus;
        // "portField" gets a child named "portText". A name without "Field" would leave box and
        // child with the same name.
        var fieldTextGo = scene.CreateObject(name.Replace("Field", "Text", StringComparison.Ordinal), fieldGo);
        var fieldTextRect = fieldTextGo.AddComponent<UiRect>();
        fieldTextRect.Stretch = true;
        fieldTextRect.Margin = FieldMargin;
        field.text = fieldTextGo.AddComponent<UiText>();
        field.text.FontSize = FieldFont;
        field.text.Align = TextAlign.Left;
        field.text.Wrap = false;
        field.placeholder = placeholder;
        field.maxLength = maxLength;
        field.accepts = accepts;
        // The room for text, measured in font sizes: the port field has (240 - 32) / 26 = 8, the
        // address field about 22.6. It must use the same margin and font size as the text above.
        field.visibleEms = (size.X - 2 * FieldMargin) / FieldFont;
        return field;
    }
}
