using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Cube;

/// <summary>
/// A bare scene holding one match controller, a camera and the match scene's own templates,
/// with the board sizes of the cylinder and cube presets. Nothing is stepped unless a test steps it.
/// </summary>
internal sealed class BoardFixture
{
    private BoardFixture()
    {
        var services = new EngineServices(new MemorySettingsStore(), Random, new FileLog(null, echoToStderr: false), new RecordingAnalytics(), new RecordingLinkOpener());
        Host = new HeadlessHost(new GameEngine(services));
        Host.Engine.RegisterScene("BoardTest", _ => { });
        Host.Load("BoardTest");
        var camera = Host.Scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        M = Host.Scene.CreateObject("controller").AddComponent<Singlemode>();
        M.mainCamera = camera.GetComponent<Camera>();
        CoregameScene.AssignTemplates(M);
    }

    public HeadlessHost Host { get; }

    /// <summary>The controller's random source; queue numbers to steer its picks.</summary>
    public ScriptedRandom Random { get; } = new();

    public Singlemode M { get; }

    public Scene Scene => Host.Scene;

    public static BoardFixture Cube(bool build = true)
    {
        var f = new BoardFixture();
        var m = f.M;
        m.shape = 2;
        m.cubeArrWidth = m.cubeArrHeight = 8;
        m.cubePlaneArrSize = 64;
        m.amoeba = 5;
        m.maxStep = 384;
        if (build)
        {
            m.CubeGenerator();
            m.CubeTableGenerator();
        }

        return f;
    }

    public static BoardFixture Cylinder(bool build = true)
    {
        var f = new BoardFixture();
        var m = f.M;
        m.shape = 1;
        m.arrWidth = 24;
        m.arrHeight = 12;
        m.arrShift = 4;
        m.arrSize = 288;
        m.amoeba = 5;
        m.maxStep = 288;
        if (build)
        {
            m.CylinderGenerator();
            m.CylinderTableGenerator();
        }

        return f;
    }

    public GameObject Cell(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no cell '{name}'");

    /// <summary>The cells that carry a win ring, by name, in the order the rings were laid.</summary>
    public List<string> RingedCells()
    {
        var rings = M.gameOverCenter!.Children.Where(r => !r.IsDestroyed && r.Name != "veryFirstWinRing").ToList();
        var cells = Scene.FindAll<BoxCollider>().Select(c => c.GameObject).Where(c => c.Name.StartsWith("playGround")).ToList();
        // A ring stands just off its cell, a tenth of a unit toward the viewer.
        return rings.Select(r => cells.Single(c => Vector3.Distance(c.Position, r.Position) < 0.2f).Name).ToList();
    }
}
