using Fivefold.Engine;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// The window's size and position, kept in the settings between runs. A stored position is used
/// only when enough of the window's top would land on a screen that the player can grab it;
/// otherwise the window opens where the system puts it.
/// </summary>
internal static class WindowPlacement
{
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string MaximizedKey = "windowMaximized";

    public const int MinWidth = 480;
    public const int MinHeight = 320;

    /// <summary>How much of the window's top strip must lie on one screen for its position to be restored.</summary>
    private const int GrabWidth = 120;
    private const int GrabHeight = 32;

    public readonly record struct Rect(int X, int Y, int Width, int Height);

    /// <summary>The stored size, or null when none is stored or it is unusable.</summary>
    public static (int Width, int Height)? StoredSize(ISettingsStore settings)
    {
        if (!settings.HasKey(WidthKey) || !settings.HasKey(HeightKey))
        {
            return null;
        }

        var w = settings.GetInt(WidthKey);
        var h = settings.GetInt(HeightKey);
        return w is >= MinWidth and <= 16384 && h is >= MinHeight and <= 16384 ? (w, h) : null;
    }

    /// <summary>The stored position if a window of this size placed there can be grabbed on one of the screens.</summary>
    public static (int X, int Y)? StoredPosition(ISettingsStore settings, int width, IReadOnlyList<Rect> screens)
    {
        if (!settings.HasKey(XKey) || !settings.HasKey(YKey))
        {
            return null;
        }

        var x = settings.GetInt(XKey);
        var y = settings.GetInt(YKey);
        return OnAScreen(new Rect(x, y, width, GrabHeight), screens) ? (x, y) : null;
    }

    /// <summary>Whether a grabbable part of the window's top strip lies on one screen.</summary>
    internal static bool OnAScreen(Rect top, IReadOnlyList<Rect> screens)
    {
        foreach (var s in screens)
        {
            // The title bar sits at and just above the content's top; its top must be on the screen.
            var w = Math.Min(top.X + top.Width, s.X + s.Width) - Math.Max(top.X, s.X);
            var h = Math.Min(top.Y + GrabHeight, s.Y + s.Height) - Math.Max(top.Y, s.Y);
            if (w >= Math.Min(GrabWidth, top.Width) && h >= GrabHeight && top.Y >= s.Y)
            {
                return true;
            }
        }

        return false;
    }

    public static void Save(ISettingsStore settings, Rect window)
    {
        if (window.Width < MinWidth || window.Height < MinHeight)
        {
            return;
        }

        settings.SetInt(XKey, window.X);
        settings.SetInt(YKey, window.Y);
        settings.SetInt(WidthKey, window.Width);
        settings.SetInt(HeightKey, window.Height);
    }

    /// <summary>The screens the window system reports, in its desktop coordinates.</summary>
    public static List<Rect> Screens()
    {
        var list = new List<Rect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new Rect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        return list;
    }

    /// <summary>The window's content area now, in desktop coordinates.</summary>
    public static Rect Current()
    {
        var p = Raylib.GetWindowPosition();
        return new Rect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
