using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>Interstitial advertisements at the service's default placement.</summary>
public interface IAdvertising
{
    /// <summary>Fetches an interstitial for the default placement, if none is waiting.</summary>
    void CacheInterstitial();

    bool IsInterstitialCached();

    /// <summary>Shows the cached interstitial and uses it up; nothing happens when none is cached.</summary>
    void ShowInterstitial();
}

/// <summary>
/// There is no ad network: the "interstitial" is a house card for the game itself, shown as a
/// full-window overlay above every other canvas. It survives scene loads and stays until the
/// player closes it.
/// </summary>
public sealed class LocalAdvertising : IAdvertising
{
    public const string OverlayName = "interstitialCanvas";
    public const string CloseButtonName = "interstitialClose";
    public const int OverlaySortOrder = 1000;

    private readonly GameEngine engine;
    private bool cached;
    private GameObject? overlay;

    public LocalAdvertising(GameEngine engine) => this.engine = engine;

    /// <summary>How many interstitials have been shown; the overlay itself is the player's view of it.</summary>
    public int ShownCount { get; private set; }

    public bool IsShowing => overlay is { IsDestroyed: false } o && o.ActiveSelf;

    public void CacheInterstitial() => cached = true;

    public bool IsInterstitialCached() => cached;

    public void ShowInterstitial()
    {
        if (!cached)
        {
            return;
        }

        cached = false;
        ShownCount++;
        if (overlay == null || overlay.IsDestroyed)
        {
            overlay = Build(engine.Scene);
        }

        overlay.SetActive(true);
    }

    private GameObject Build(Scene scene)
    {
        var root = MenuWidgets.Canvas(scene, OverlayName, OverlaySortOrder);
        scene.DontDestroyOnLoad(root);
        MenuWidgets.Fill(scene, root, "interstitialShade", MenuWidgets.Dim, blocks: true);
        var card = MenuWidgets.Panel(scene, root, "interstitialCard", new(0.5f, 0.5f), Vector2.Zero, new(720, 420));
        MenuWidgets.Label(scene, card, "interstitialTitle", "Fivefold", new(0.5f, 0f), new(0, 80), new(640, 80), 64, color: MenuWidgets.Gold);
        MenuWidgets.Label(scene, card, "interstitialText",
            "Five in a row on a plane, around a cylinder and over the six faces of a cube.",
            new(0.5f, 0f), new(0, 190), new(600, 100), 28);
        MenuWidgets.Label(scene, card, "interstitialNote", "Ad", new(1f, 0f), new(-44, 30), new(60, 30), 20, color: MenuWidgets.MutedText);
        MenuWidgets.Button(scene, card, CloseButtonName, "Close", new(0.5f, 1f), new(0, -60), new(220, 64), MenuWidgets.Primary,
            () => root.SetActive(false));
        return root;
    }
}
