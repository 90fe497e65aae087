using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The game's own services, registered with the engine on first use so that every scene,
/// whichever starts first, reaches the same advertising and games service.
/// </summary>
public static class PlatformServices
{
    public static IAdvertising Advertising(GameEngine engine)
    {
        var ads = engine.Services.Get<IAdvertising>();
        if (ads == null)
        {
            ads = new LocalAdvertising(engine);
            engine.Services.Register(ads);
        }

        return ads;
    }

    /// <summary>
    /// The games service. Over the real settings file it keeps its file in the state folder;
    /// over a settings file elsewhere (a run with its own folder) next to that file; over any
    /// other store (a test's) in memory, so nothing leaks into the player's folders.
    /// </summary>
    public static IGamesService Games(GameEngine engine)
    {
        var games = engine.Services.Get<IGamesService>();
        if (games == null)
        {
            string? path = null;
            if (engine.Services.Settings is JsonSettingsStore json)
            {
                var settingsPath = Path.GetFullPath(json.FilePath);
                var folder = settingsPath == Path.GetFullPath(JsonSettingsStore.DefaultPath)
                    ? AppPaths.StateDir
                    : Path.GetDirectoryName(settingsPath)!;
                path = Path.Combine(folder, LocalGamesService.FileName);
            }

            games = new LocalGamesService(path, engine.Services.Log, new GamesScreens(engine), OptionDefaults.ReadPlayerName(engine.Services.Settings));
            engine.Services.Register(games);
        }

        return games;
    }
}
