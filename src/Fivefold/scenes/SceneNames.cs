/*
 * Gives each scene a constant name and registers it with the engine together with the static Build
 * method that fills it.
 */
using Fivefold.Engine;

namespace Fivefold;

public static class SceneNames
{
    public const string Main = "Main";
    public const string Coregame = "Coregame";
    public const string Lobby = "Lobby";
    public const string Multimode = "Multimode";
}

/// <summary>Registers every scene of the game with the engine.</summary>
public static class FivefoldGame
{
    public static void Register(GameEngine engine)
    {
        // Build is passed as a delegate, so registering runs none of them.
        engine.RegisterScene(SceneNames.Main, MainScene.Build);
        engine.RegisterScene(SceneNames.Coregame, CoregameScene.Build);
        engine.RegisterScene(SceneNames.Lobby, LobbyScene.Build);
        engine.RegisterScene(SceneNames.Multimode, MultimodeScene.Build);
    }
}
