using System.Numerics;
using Eventer;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The networked match scene: the camera carrying <see cref="Multimode"/> as a networked scene
/// object, the board and piece templates, the players' naming script, and the match screen with
/// the objects the controller finds by name ("WinButton", "LoseButton", "Replay", "Menu", "Main Camera").
/// </summary>
public static class MultimodeScene
{
    /// <summary>The identifier of the match controller's object on every peer.</summary>
    public const uint MatchSceneId = 1;

    private static readonly Vector4 ButtonColor = new(0.20f, 0.45f, 0.85f, 1f);
    private static readonly Vector4 WinColor = new(0.18f, 0.62f, 0.30f, 1f);
    private static readonly Vector4 LoseColor = new(0.78f, 0.22f, 0.20f, 1f);
    private static readonly Vector4 DrawColor = new(0.55f, 0.55f, 0.60f, 1f);

    public static void Build(Scene scene)
    {
        var language = Languages.Of(scene.Engine.Services.Settings);
        string T(string key) => Texts.Get(key, language);

        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<NetworkIdentity>().sceneId = MatchSceneId;
        var match = camera.AddComponent<Multimode>();
        match.say = T;
        var view = camera.AddComponent<BoardView>();
        view.match = match;

        // The same board, pieces and rings as the match at one computer; only the plane's root is shared over the wire.
        CoregameScene.AssignTemplates(match);
        match.centerPlane!.AddComponent<NetworkIdentity>();

        var manager = NetLobbyManager.For(scene.Engine);
        manager?.RegisterSpawnable(match.centerPlane);
        scene.CreateObject("NetPlayers").AddComponent<NewBehaviourScript>();

        BuildUi(scene, match, view, manager?.LocalSide ?? 0, T);

        // The arrows and Enter play here as at one computer.
        var keys = camera.AddComponent<MatchControls>();
        keys.match = match;
        keys.cursor = CoregameScene.BuildCellCursor(scene, match);
    }

    private static void BuildUi(Scene scene, Multimode match, BoardView view, int localSide, Func<string, string> t)
    {
        // The first side is the host's: on the joining player's screen its win is a loss.
        var ui = BuildScreen(scene, view, localSide != MatchController.SecondSide, t, match.RematchPress, match.LobbyPress, 900f);
        match.turnText = ui.Turn;
        match.rejoinButton = MenuWidgets.Button(scene, ui.EndMenu, "Rejoin", t(NetTexts.Rejoin), new(0.5f, 0f), new(0f, 30f), new(300f, 56f), WinColor, match.RejoinPress, 26);
        match.rejoinButton.GameObject.LocalScale = Vector3.Zero;
        ui.Menu.GameObject.LocalScale = Vector3.Zero;
    }

    /// <summary>
    /// A match between two computers, whichever service carries it: the view's overlay, the turn
    /// line, the three result boxes as this screen's player sees them, and the box of buttons
    /// under the result (rematch hidden until the end).
    /// </summary>
    internal static (UiText Turn, GameObject EndMenu, UiButton Menu) BuildScreen(
        Scene scene, BoardView view, bool firstScreen, Func<string, string> t, Action rematch, Action lobby, float turnWidth)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();

        // The view's map, coordinates and buttons lie under every control of the match.
        view.overlay = scene.CreateObject("BoardOverlay", canvas);
        view.overlay.AddComponent<UiRect>().Stretch = true;

        var turnGo = MenuWidgets.Box(scene, canvas, "TurnText", new(0.5f, 0f), new(0f, 44f), new(turnWidth, 50f));
        var turn = turnGo.AddComponent<UiText>();
        turn.FontSize = 28;
        turn.Color = new Vector4(0.95f, 0.93f, 0.85f, 1f);

        // The first side wins on "WinButton": on the second side's screen that is a loss.
        var firstWins = firstScreen ? (t(NetTexts.YouWon), WinColor) : (t(NetTexts.YouLost), LoseColor);
        var secondWins = firstScreen ? (t(NetTexts.YouLost), LoseColor) : (t(NetTexts.YouWon), WinColor);
        // The zoomed board keeps clear of the controls; the result keeps its place while hidden.
        view.keepClear.Add((turnGo, false));
        view.keepClear.Add((Result(scene, canvas, "WinButton", firstWins.Item1, firstWins.Item2, Clips.Win), true));
        view.keepClear.Add((Result(scene, canvas, "LoseButton", secondWins.Item1, secondWins.Item2, Clips.Lose), true));
        view.keepClear.Add((Result(scene, canvas, "DrawButton", t(NetTexts.DrawLine), DrawColor, Clips.Draw), true));

        // One box for the buttons under the result, which the board view moves below the board in an upright window.
        var endMenu = MenuWidgets.Box(scene, canvas, "EndMenu", new(0f, 0.5f), new(190f, 60f), new(320f, 160f));
        var replay = MenuWidgets.Button(scene, endMenu, "Replay", t(NetTexts.Rematch), new(0.5f, 0f), new(0f, 30f), new(300f, 56f), ButtonColor, rematch, 26);
        var menu = MenuWidgets.Button(scene, endMenu, "Menu", t(NetTexts.ToLobby), new(0.5f, 0f), new(0f, 100f), new(300f, 56f), ButtonColor, lobby, 26);
        replay.GameObject.LocalScale = Vector3.Zero;
        view.keepClear.Add((replay.GameObject, false));
        view.keepClear.Add((menu.GameObject, false));
        return (turn, endMenu, menu);
    }

    private static GameObject Result(Scene scene, GameObject canvas, string name, string text, Vector4 color, string clip)
    {
        var b = MenuWidgets.Button(scene, canvas, name, "", new(0f, 0.5f), new(190f, -110f), new(360f, 90f), color, null, 30);
        b.GameObject.AddComponent<AudioSource>().Clip = clip;
        b.GameObject.AddComponent<UiImage>().Color = color;
        var label = b.GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = 30;
        b.GameObject.GetComponent<UiText>()!.Text = "";
        b.Enabled = false;
        b.GameObject.LocalScale = Vector3.Zero;
        return b.GameObject;
    }
}
