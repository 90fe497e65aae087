using Fivefold.Engine;

namespace Fivefold.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args);
        if (options.Error != null)
        {
            Console.Error.WriteLine($"fivefold: {options.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.HelpText);
            return 0;
        }

        var display = DisplayCheck.Problem();
        if (display != null)
        {
            Console.Error.WriteLine($"fivefold: {display}");
            return 2;
        }

        var services = EngineServices.CreateDefault(options.Seed);
        var engine = new GameEngine(services);
        FivefoldGame.Register(engine);
        HostFixture.Register(engine);
        var start = ApplyQuickStart(options, services);
        try
        {
            return new DesktopHost(engine, options).Run(start);
        }
        catch (Exception e)
        {
            services.Log.Error($"the game stopped on an unexpected error: {e}");
            return 1;
        }
        finally
        {
            (services.Log as IDisposable)?.Dispose();
        }
    }

    /// <summary>Stores what the command line chose, as the menu would, and names the first scene.</summary>
    internal static string ApplyQuickStart(CommandLine options, EngineServices services)
    {
        if (options.Fixture)
        {
            return HostFixture.SceneName;
        }

        if (options.Difficulty is { } level)
        {
            services.Settings.SetInt(SettingsKeys.Difficulty, level);
        }

        if (!options.StartsMatch)
        {
            return SceneNames.Main;
        }

        if (options.Board is { } board)
        {
            Presets.Store(board, services.Settings, services.Analytics);
        }
        else if (!services.Settings.HasKey(SettingsKeys.Shape))
        {
            // Only the opponent given and no board chosen yet: the plane, not an empty board.
            Presets.Store(BoardPreset.Plane, services.Settings, services.Analytics);
        }

        if (options.AgainstComputer is { } computer)
        {
            services.Settings.SetInt(SettingsKeys.AI, computer ? 1 : 0);
        }

        return SceneNames.Coregame;
    }
}
