using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Tests.Support;

/// <summary>
/// A loaded "Coregame" match on the headless host: the preset and opponent mode stored as the
/// menu stores them, the scene loaded, and one frame stepped (scene start, first frame tick).
/// </summary>
public sealed class CoregameFixture
{
    private CoregameFixture(HeadlessHost host, MemorySettingsStore settings)
    {
        Host = host;
        Settings = settings;
    }

    public HeadlessHost Host { get; }

    public MemorySettingsStore Settings { get; }

    public Scene Scene => Host.Scene;

    /// <summary>The match controller on the camera; valid after <see cref="Load"/>.</summary>
    public Singlemode Match { get; private set; } = null!;

    public int[,] MainArr => Match.mainArr;

    /// <summary>Lines written to the engine's log so far ("INFO …" / "ERROR …").</summary>
    public IReadOnlyList<string> LogLines => Host.Log?.Lines ?? [];

    /// <summary>
    /// Stores <paramref name="preset"/> and "AI" (1 against the computer, 0 two players), lets
    /// <paramref name="configure"/> change the store further, loads "Coregame" and steps
    /// <paramref name="frames"/> frames (0 leaves scene start for the first step).
    /// </summary>
    public static CoregameFixture Start(
        BoardPreset? preset = BoardPreset.Plane,
        int ai = 0,
        int seed = 1,
        Action<MemorySettingsStore>? configure = null,
        int frames = 1)
    {
        var settings = new MemorySettingsStore();
        var host = HeadlessHost.Create(settings, seed);
        FivefoldGame.Register(host.Engine);
        if (preset is { } p)
        {
            Presets.Store(p, settings, host.Analytics!);
        }

        settings.SetInt(SettingsKeys.AI, ai);
        configure?.Invoke(settings);

        var fixture = new CoregameFixture(host, settings);
        fixture.Load();
        if (frames > 0)
        {
            host.Step(frames);
        }

        return fixture;
    }

    /// <summary>Loads "Coregame" now and finds its controller (scene start runs on the next step).</summary>
    public void Load()
    {
        Host.Load(SceneNames.Coregame);
        Match = Scene.Find("Main Camera")?.GetComponent<Singlemode>()
                ?? throw new InvalidOperationException("Coregame has no camera with a Singlemode");
    }

    /// <summary>The flat-board cell object of index n ("playGround" + n).</summary>
    public GameObject CellObject(int n) =>
        Scene.Find("playGround" + n) ?? throw new InvalidOperationException($"no cell playGround{n}");

    /// <summary>Taps cell n of a flat board: press and release on consecutive frames.</summary>
    public void TapCell(int n) => Host.TapObject("playGround" + n);

    /// <summary>Taps the flat-board cell at column x, row y.</summary>
    public void TapCell(int x, int y) => TapCell(x + Match.arrWidth * y);

    /// <summary>Taps any cell object by its name (cube cells: "playGround_S2_" + n).</summary>
    public void TapNamed(string objectName) => Host.TapObject(objectName);

    /// <summary>Presses on cell n, holds for <paramref name="seconds"/>, and releases there.</summary>
    public void HoldCell(int n, float seconds)
    {
        var point = Host.ScreenPointOf("playGround" + n);
        Host.Press(point);
        Host.StepSeconds(seconds);
        Host.Release();
    }

    /// <summary>Presses at one screen point, moves to another in one frame, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Press(from);
        Host.MoveTo(to);
        Host.Release();
    }

    public int Cell(int x, int y) => Match.mainArr[x, y];
}
