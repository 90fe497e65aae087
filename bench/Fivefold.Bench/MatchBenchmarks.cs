using BenchmarkDotNet.Attributes;
using Fivefold.Engine;
using Fivefold.Sim;

namespace Fivefold.Bench;

/// <summary>Every benchmark runs once per board preset.</summary>
public abstract class BoardBenchmark
{
    public const int Seed = 3;
    public const int PlayerMoves = 10;

    [ParamsAllValues]
    public BoardPreset Board { get; set; }

    /// <summary>A match on <see cref="Board"/> after the player's tenth move, the player to move.</summary>
    protected (HeadlessHost Host, Singlemode Ctl) MidGame()
    {
        for (var seed = Seed; seed < Seed + 100; seed++)
        {
            if (MatchSimulator.MidGame(Board, seed, PlayerMoves) is { } game)
            {
                return game;
            }
        }

        throw new InvalidOperationException($"no seed reached the middle of a match on the {Board}");
    }
}

/// <summary>
/// One evaluation of a first-side move next to the pieces on a mid-game working grid: the plane,
/// the cylinder with its wrap columns, or the cross that the cube's face in play is unfolded into.
/// </summary>
[MemoryDiagnoser]
public class EvaluationBenchmark : BoardBenchmark
{
    private int[,] snapshot = null!;
    private Singlemode ctl = null!;
    private string face = "";
    private int cellX, cellY;

    [GlobalSetup]
    public void Setup()
    {
        (_, ctl) = MidGame();

        // Between moves the cube's working grid still holds the cross around the face played last,
        // and every tap lays the cross out around the tapped face: the move lies in its centre block.
        face = ctl.cubePlaneParent;
        snapshot = (int[,])ctl.mainArr.Clone();
        var n = ctl.cubeArrWidth;
        var (x0, y0, x1, y1) = ctl.shape == 2 ? (n, n, 2 * n, 2 * n) : (0, 0, ctl.arrWidth, ctl.arrHeight);

        // The most weighted free cell that does not end the match: a real candidate move.
        var best = -1;
        for (var cx = x0; cx < x1; cx++)
        {
            for (var cy = y0; cy < y1; cy++)
            {
                if (snapshot[cx, cy] > best && !Wins(cx, cy))
                {
                    (best, cellX, cellY) = (snapshot[cx, cy], cx, cy);
                }
            }
        }

        if (best < 0)
        {
            throw new InvalidOperationException($"no free cell to evaluate on the {Board}");
        }
    }

    /// <summary>Whether a first-side piece on the cell would complete a run (the move must not end the match).</summary>
    private bool Wins(int cx, int cy) => snapshot[cx, cy] < ctl.emptyField || Longest(cx, cy) >= ctl.amoeba;

    private int Longest(int cx, int cy)
    {
        var best = 0;
        foreach (var (dx, dy) in new[] { (1, 0), (0, 1), (1, 1), (1, -1) })
        {
            var n = 1 + Run(cx, cy, dx, dy) + Run(cx, cy, -dx, -dy);
            best = Math.Max(best, n);
        }

        return best;
    }

    private int Run(int cx, int cy, int dx, int dy)
    {
        var n = 0;
        for (var s = 1; ctl.InsideWorkingGrid(cx + dx * s, cy + dy * s) && snapshot[cx + dx * s, cy + dy * s] == 3; s++)
        {
            n++;
        }

        return n;
    }

    [Benchmark]
    public int Evaluate()
    {
        Buffer.BlockCopy(snapshot, 0, ctl.mainArr, 0, sizeof(int) * snapshot.Length);
        ctl.playerstr = "player";
        ctl.cubePlaneParent = face;
        ctl.x = ctl.cubeOffsetX = cellX;
        ctl.y = ctl.cubeOffsetY = cellY;
        ctl.mainArr[cellX, cellY] = 3;
        ctl.evaulate();
        return ctl.streak;
    }
}

/// <summary>One reply of the computer on a mid-game board, each from a fresh copy of the position.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(40)]
public class ComputerReplyBenchmark : BoardBenchmark
{
    private Singlemode ctl = null!;

    [IterationSetup]
    public void Setup()
    {
        (_, ctl) = MidGame();
        ctl.playerstr = "enemy";
    }

    [Benchmark]
    public int Reply()
    {
        if (ctl.shape == 2)
        {
            ctl.Ai3D();
        }
        else
        {
            ctl.Ai2D();
        }

        return ctl.stepCounter;
    }
}

/// <summary>A whole seeded match through the real scene: the computer against the scripted player.</summary>
[MemoryDiagnoser]
public class WholeMatchBenchmark : BoardBenchmark
{
    // An even seed: the player follows the weights on the flat boards, so the match runs long.
    private const int MatchSeed = 8;

    [Benchmark]
    public int Match() => MatchSimulator.Play(Board, MatchSeed, new MemorySettingsStore()).Moves;
}

/// <summary>The frame tick of a running match while nobody touches the board: it must not allocate.</summary>
[MemoryDiagnoser]
public class FrameTickBenchmark : BoardBenchmark
{
    private GameEngine engine = null!;
    private InputFrame idle;

    [GlobalSetup]
    public void Setup()
    {
        engine = MidGame().Host.Engine;
        idle = InputFrame.Idle(new System.Numerics.Vector2(640, 360));
        for (var k = 0; k < 120; k++)
        {
            engine.Step(MatchSimulator.FrameTime, idle);
        }
    }

    [Benchmark]
    public long Tick()
    {
        engine.Step(MatchSimulator.FrameTime, idle);
        return engine.Time.FrameCount;
    }
}
