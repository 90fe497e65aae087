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

        if (options.IconPath != null)
        {
            if (IconArt.Write(options.IconPath) is not { } problem)
            {
                return 0;
            }

            Console.Error.WriteLine($"fivefold: could not write the icon to {options.IconPath}: {problem}");
            return 1;
        }

        ComposeCache.Use();
        MatchRecord? review = null;
        if (options.ReviewPath != null && !TryReadReview(options.ReviewPath, out review))
        {
            return 2;
        }

        var display = DisplayCheck.Problem();
        if (display != null)
        {
            Console.Error.WriteLine($"fivefold: {display}");
            return 2;
        }

        // The font's glyphs take longer to make than the rest of the start before the window opens.
        FontAtlas.Prefetch();

        // The GL driver's libraries take a third of the window's opening to load: a worker loads them
        // meanwhile. After the font's worker is made: a new thread waits for the loader's lock.
        GlPreload.Start();
        ShaderWarmup.Start(GlPreload.Loaded, FontAtlas.Shape());
        var services = EngineServices.CreateDefault(options.Seed);
        var engine = new GameEngine(services);
        FivefoldGame.Register(engine);
        HostFixture.Register(engine);
        var start = review != null && Singlemode.RequestReview(engine, review) ? SceneNames.Coregame : ApplyQuickStart(options, services, engine.Own<MatchChoice>());
        var seat = engine.Own<SeatKeeper>();
        seat.Path = Path.Combine(AppPaths.StateDir, "network-seat");
        seat.Log = services.Log;
        var lobbyStart = engine.Own<LobbyStart>();
        lobbyStart.HostPort = options.HostPort;
        lobbyStart.JoinAddress = options.JoinAddress;
        var online = engine.Own<OnlineState>();
        (online.ServerOverride, online.Start, online.JoinCode) = (options.Server, options.Online, options.JoinCode);
        online.Clipboard = Raylib_cs.Raylib.SetClipboardText;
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
            // Closing the window ends a networked match politely: the other player hears it left, not a lost connection.
            NetLobbyManager.For(engine)?.StopAll();
            (services.Log as IDisposable)?.Dispose();
        }
    }

    /// <summary>Reads a match's text file for <c>--review</c>; a file that holds none is said on stderr.</summary>
    internal static bool TryReadReview(string path, out MatchRecord? record)
    {
        record = null;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MatchText.MaxBytes)
            {
                Console.Error.WriteLine($"fivefold: cannot review {path}: the file is far longer than any match");
                return false;
            }

            // Read to a bound, not to the end: a device or a pipe (/dev/zero, /dev/stdin) says no length and may never end.
            var bytes = new byte[MatchText.MaxBytes + 1];
            var n = 0;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None))
            {
                int got;
                while (n < bytes.Length && (got = stream.Read(bytes, n, bytes.Length - n)) > 0)
                {
                    n += got;
                }
            }

            if (n > MatchText.MaxBytes)
            {
                Console.Error.WriteLine($"fivefold: cannot review {path}: the file is far longer than any match");
                return false;
            }

            using var reader = new StreamReader(new MemoryStream(bytes, 0, n), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"fivefold: cannot review {path}: {e.Message}");
            return false;
        }

        if (!MatchText.TryRead(text, out record, out var reason))
        {
            Console.Error.WriteLine($"fivefold: cannot review {path}: {reason}");
            return false;
        }

        return true;
    }

    /// <summary>A networked match from the command line: the lobby opens and hosts or joins at once.</summary>
    private static string ApplyNetworkStart(CommandLine options, EngineServices services)
    {
        // A given board overwrites the stored one; without it a stored shape stays, and the plane
        // fills in only when there is none.
        if (options.Board is { } board)
        {
            Presets.Store(board, services.Settings, services.Analytics);
        }
        else if (!services.Settings.HasKey(SettingsKeys.Shape))
        {
            Presets.Store(BoardPreset.Plane, services.Settings, services.Analytics);
        }

        // Set apart from the 1 (computer) and 0 that ApplyQuickStart stores for local matches.
        services.Settings.SetInt(SettingsKeys.AI, 2);
        return SceneNames.Lobby;
    }

    /// <summary>Stores what the command line chose, as the menu would, and names the first scene.</summary>
    internal static string ApplyQuickStart(CommandLine options, EngineServices services, MatchChoice? choice = null)
    {
        if (options.Fixture)
        {
            return HostFixture.SceneName;
        }

        if (options.Difficulty is { } level)
        {
            services.Settings.SetInt(SettingsKeys.Difficulty, level);
        }

        if (options.StartsNetwork)
        {
            return ApplyNetworkStart(options, services);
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

        // This copy plays what its flags say, whatever another copy stores meanwhile; without
        // --board the stored board is kept, as it is.
        choice?.Choose(options.Board, options.AgainstComputer is { } c ? (c ? 1 : 0) : services.Settings.GetInt(SettingsKeys.AI));

        return SceneNames.Coregame;
    }
}
