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

        var firstScreen = (OnlineSession.Current(scene.Engine)?.LocalSide ?? 1) != MatchController.SecondSide;
        match.turnText = MultimodeScene.BuildScreen(scene, view, firstScreen, T, match.RematchPress, match.LobbyPress, 1100f).Turn;

        // The arrows and Enter play here as at one computer.
        var keys = camera.AddComponent<MatchControls>();
        keys.match = match;
        keys.cursor = CoregameScene.BuildCellCursor(scene, match);
    }
}
