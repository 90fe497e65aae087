using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The online match scene: the camera carrying <see cref="Onlinemode"/> and the board view, the
/// same board, piece and ring templates as every match, and the match screen with the objects
/// the controller finds by name ("WinButton", "LoseButton", "DrawButton", "Replay", "Menu", "Main Camera").
/// </summary>
public static class OnlineScene
{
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
        var match = camera.AddComponent<Onlinemode>();
        match.say = T;
        var view = camera.AddComponent<BoardView>();
        view.match = match;
        CoregameScene.AssignTemplates(match);

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        view.overlay = scene.CreateObject("BoardOverlay", canvas);
        view.overlay.AddComponent<UiRect>().Stretch = true;

        var turnGo = MenuWidgets.Box(scene, canvas, "TurnText", new(0.5f, 0f), new(0f, 44f), new(1100f, 50f));
        match.turnText = turnGo.AddComponent<UiText>();
        match.turnText.FontSize = 28;
        match.turnText.Color = new Vector4(0.95f, 0.93f, 0.85f, 1f);

        // The first side wins on "WinButton": on the second side's screen that is a loss.
        var firstScreen = (OnlineSession.Current(scene.Engine)?.LocalSide ?? 1) != MatchController.SecondSide;
        var firstWins = firstScreen ? (T(NetTexts.YouWon), WinColor) : (T(NetTexts.YouLost), LoseColor);
        var secondWins = firstScreen ? (T(NetTexts.YouLost), LoseColor) : (T(NetTexts.YouWon), WinColor);
        Result(scene, canvas, "WinButton", firstWins.Item1, firstWins.Item2, Clips.Win);
        Result(scene, canvas, "LoseButton", secondWins.Item1, secondWins.Item2, Clips.Lose);
        Result(scene, canvas, "DrawButton", T(NetTexts.DrawLine), DrawColor, Clips.Draw);

        var endMenu = MenuWidgets.Box(scene, canvas, "EndMenu", new(0f, 0.5f), new(190f, 60f), new(320f, 160f));
        var replay = MenuWidgets.Button(scene, endMenu, "Replay", T(NetTexts.Rematch), new(0.5f, 0f), new(0f, 30f), new(300f, 56f), ButtonColor, match.RematchPress, 26);
        replay.GameObject.LocalScale = Vector3.Zero;
        MenuWidgets.Button(scene, endMenu, "Menu", T(NetTexts.ToLobby), new(0.5f, 0f), new(0f, 100f), new(300f, 56f), ButtonColor, match.LobbyPress, 26);
    }

    private static void Result(Scene scene, GameObject canvas, string name, string text, Vector4 color, string clip)
    {
        var b = MenuWidgets.Button(scene, canvas, name, "", new(0f, 0.5f), new(190f, -110f), new(360f, 90f), color, null, 30);
        b.GameObject.AddComponent<AudioSource>().Clip = clip;
        b.GameObject.AddComponent<UiImage>().Color = color;
        b.GameObject.GetComponent<UiText>()!.Text = text;
        b.Enabled = false;
        b.GameObject.LocalScale = Vector3.Zero;
    }
}
