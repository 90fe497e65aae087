using System.Numerics;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.View;

/// <summary>A loaded match with its board view, and the bounded waits that a turning board needs.</summary>
internal sealed class ViewFixture
{
    private ViewFixture(CoregameFixture f)
    {
        F = f;
        View = f.Scene.Find("Main Camera")!.GetComponent<BoardView>()!;
    }

    public CoregameFixture F { get; }

    public BoardView View { get; }

    public Singlemode Match => F.Match;

    public HeadlessHost Host => F.Host;

    public static ViewFixture Start(BoardPreset preset, int ai, Action<MemorySettingsStore>? configure = null, Vector2? screen = null)
    {
        var f = CoregameFixture.Start(preset, ai, configure: s =>
        {
            configure?.Invoke(s);
        }, frames: 0);
        if (screen is { } size)
        {
            f.Host.Engine.ScreenSize = size;
        }

        f.Host.Step();
        return new ViewFixture(f);
    }

    /// <summary>Steps until no turn or zoom is under way; a turn that never ends fails the test.</summary>
    public void Settle(int frameLimit = 120)
    {
        for (var i = 0; i < frameLimit; i++)
        {
            Host.Step();
            if (View.IsSettled)
            {
                return;
            }
        }

        Assert.Fail($"the board was still turning after {frameLimit} frames");
    }

    /// <summary>A key pressed for one frame and let go, then the turn it starts run to its end.</summary>
    public void PressKey(string key)
    {
        Host.HoldKey(key);
        Host.Step();
        Host.ReleaseKey(key);
        Settle();
    }

    public GameObject Cell(string name) => F.Scene.Find(name) ?? throw new InvalidOperationException($"no cell {name}");

    /// <summary>The computer's move on a cell of the test's choosing, through the match's one door for moves.</summary>
    public GameObject ReplyOn(GameObject cell)
    {
        Match.playerstr = "enemy";
        Assert.True(Match.TryGetCellRef(cell, out var at));
        Assert.Equal(MoveOutcome.Played, Match.PlayMove(at));
        return Match.lastMove!;
    }

    /// <summary>The corners of the board's cells on the screen, as a rectangle (bottom-left origin).</summary>
    public (Vector2 Min, Vector2 Max) ScreenBounds(IEnumerable<GameObject> cells)
    {
        var cam = F.Scene.MainCamera!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in cells)
        {
            var p = cam.WorldToScreenPoint(c.Position, Host.Engine.ScreenSize);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return (min, max);
    }
}
