namespace Fivefold.Desktop;

/// <summary>What the window system can change without input reaching the game: focus, minimised, maximised.</summary>
internal readonly record struct WindowState(bool Focused, bool Minimized, bool Maximized);

/// <summary>
/// Whether a frame is drawn: drawing on demand, only a frame whose digest differs from the last
/// one drawn (or the first, the last of a run, a resized or restated window, a screenshot);
/// nothing while minimised; every frame with --always-draw.
/// </summary>
internal sealed class RedrawPolicy(bool alwaysDraw)
{
    private ulong lastDrawn;
    private ulong lastSeen;
    private bool anyDrawn;
    private WindowState window;
    private bool windowRead;

    /// <summary>The last frame decided on differed from the one before it, drawn or not: something moves.</summary>
    public bool Changed { get; private set; }

    /// <summary>The window was resized or changed state on the last frame decided on.</summary>
    public bool WindowChanged { get; private set; }

    public bool AnyDrawn => anyDrawn;

    public bool ShouldDraw(ulong signature, WindowState windowNow, bool resized, bool last, bool forced)
    {
        Changed = signature != lastSeen;
        lastSeen = signature;
        WindowChanged = (windowRead && windowNow != window) || resized;
        window = windowNow;
        windowRead = true;
        if (windowNow.Minimized && !alwaysDraw && !last)
        {
            return false;
        }

        return alwaysDraw || !anyDrawn || signature != lastDrawn || WindowChanged || last || forced;
    }

    /// <summary>The frame with this digest was drawn and shown.</summary>
    public void Drawn(ulong signature)
    {
        lastDrawn = signature;
        anyDrawn = true;
    }
}
