/*
 * Binds each scene name to the Build method that fills that scene. Register passes the methods to
 * the engine as delegates and builds nothing itself, so adding a scene takes both a constant here
 * and a line there.
 */
using Fivefold.Engine;

namespace Fivefold;

public static class SceneNames
{
    public const string Main = "Main";
    public const string Coregame = "Coregame";
    public const string Lobby = "Lobby";
    public const string Multimode = "Multimode";
    public const string Online = "Online";
}

/// <summary>Registers every scene of the game with the engine.</summary>
public static class FivefoldGame
{
    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(SceneNames.Main, MainScene.Build);
        engine.RegisterScene(SceneNames.Coregame, CoregameScene.Build);
        engine.RegisterScene(SceneNames.Lobby, LobbyScene.Build);
        engine.RegisterScene(SceneNames.Multimode, MultimodeScene.Build);
        engine.RegisterScene(SceneNames.Online, OnlineScene.Build);
    }
}
