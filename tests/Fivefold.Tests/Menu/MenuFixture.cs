/*
 * Starts the main menu scene on a headless host with an in-memory settings store and gives tests
 * short ways to reach its controllers, objects and texts. Start is the only way to build one; the
 * lookups then go through the host's current scene, so they follow a scene change.
 */
using Fivefold.Engine;
using Fivefold.Tests.Support;
using MemorySettingsStore = Fivefold.Tests.Support.MemorySettingsStore;

namespace Fivefold.Tests.Menu;

/// <summary>The "Main" scene on the headless host, started (one frame stepped). A step of 0.02 s is exactly one fixed tick.</summary>
internal sealed class MenuFixture
{
    private MenuFixture(HeadlessHost host, MemorySettingsStore settings)
    {
        Host = host;
        Settings = settings;
    }

    public HeadlessHost Host { get; }

    public MemorySettingsStore Settings { get; }

    public Scene Scene => Host.Scene;

    /// <summary>
    /// Looked up on each use, and throws once a scene without a menu controller is loaded.
    /// </summary>
    public Fivefold.Menu Menu => Controller<Fivefold.Menu>();

    public MenuExit Exit => Controller<MenuExit>();

    public IReadOnlyList<string> LogLines => Host.Log?.Lines ?? [];

    public static MenuFixture Start(Action<MemorySettingsStore>? configure = null)
    {
        var settings = new MemorySettingsStore();
        // Must run before the scene loads, because the menu reads the stored values when it
        // starts.
        configure?.Invoke(settings);
        var host = HeadlessHost.Create(settings, seed: 1, deltaTime: GameTime.FixedDeltaTime);
        FivefoldGame.Register(host.Engine);
        host.Load(SceneNames.Main);
        host.Step();
        return new MenuFixture(host, settings);
    }

    public T Controller<T>() where T : Component =>
        Scene.FindAny("menuController")?.GetComponent<T>() ?? throw new InvalidOperationException("no menu controller");

    /// <summary>
    /// Throws on an unknown name, so a mistyped control fails by name instead of as a null
    /// reference. Inactive objects are found too, which IsActive relies on.
    /// </summary>
    public GameObject Object(string name) => Scene.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public bool IsActive(string name) => Object(name).ActiveInHierarchy;

    public string Text(string name) => Object(name).GetComponent<UiText>()!.Text;

    public void Click(string control) => Host.Click(control);

    /// <summary>Lets the start menu's slide finish.</summary>
    public void FinishSlide() => Host.StepSeconds(MainScene.SlideSeconds + 0.1f);

    public LocalAdvertising Ads => (LocalAdvertising)PlatformServices.Advertising(Host.Engine);

    public LocalGamesService Games => (LocalGamesService)PlatformServices.Games(Host.Engine);
}
