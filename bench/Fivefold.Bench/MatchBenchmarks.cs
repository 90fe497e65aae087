using BenchmarkDotNet.Attributes;
using Fivefold.Engine;
using Fivefold.Sim;

namespace Fivefold.Bench;

/// <summary>Positions shared by the benchmarks: a plane match after the player's tenth move.</summary>
internal static class Positions
{
    public const int Seed = 3;
    public const int PlayerMoves = 10;

    public static (HeadlessHost Host, Singlemode Ctl) MidGame()
    {
        for (var seed = Seed; seed < Seed + 100; seed++)
        {
            if (MatchSimulator.MidGame(BoardPreset.Plane, seed, PlayerMoves) is { } game)
            {
                return game;
            }
        }

        throw new InvalidOperationException("no seed reached the middle of a match");
    }
}

/// <summary>One evaluation of a first-side move next to the pieces on a mid-game board.</summary>
[MemoryDiagnoser]
public class EvaluationBenchmark
{
    private readonly int[,] snapshot = new int[30, 30];
    private Singlemode ctl = null!;
    private int cellX, cellY;

    [GlobalSetup]
    public void Setup()
    {
        var (_, c) = Positions.MidGame();
        ctl = c;
        Buffer.BlockCopy(ctl.mainArr, 0, snapshot, 0, sizeof(int) * snapshot.Length);

        // The most weighted free cell that does not end the match: a real candidate move.
        var best = -1;
        for (var cx = 0; cx < ctl.arrWidth; cx++)
        {
            for (var cy = 0; cy < ctl.arrHeight; cy++)
            {
                if (snapshot[cx, cy] > best && !Wins(cx, cy))
                {
                    (best, cellX, cellY) = (snapshot[cx, cy], cx, cy);
                }
            }
        }
    }

    /// <summary>Whether a first-side piece on the cell would complete a run (the move must not end the match).</summary>
    private bool Wins(int cx, int cy) => snapshot[cx, cy] < 4 || Longest(cx, cy) >= ctl.amoeba;

    private int Longest(int cx, int cy)
    {
        var best = 0;
        foreach (var (dx, dy) in new[] { (1, 0), (0, 1), (1, 1), (1, -1) })
        {
            var n = 1;
            for (var s = 1; Inside(cx + dx * s, cy + dy * s) && snapshot[cx + dx * s, cy + dy * s] == 3; s++)
            {
                n++;
            }

            for (var s = 1; Inside(cx - dx * s, cy - dy * s) && snapshot[cx - dx * s, cy - dy * s] == 3; s++)
            {
                n++;
            }

            best = Math.Max(best, n);
        }

        return best;
    }

    private bool Inside(int cx, int cy) => cx >= 0 && cy >= 0 && cx < ctl.arrWidth && cy < ctl.arrHeight;

    [Benchmark]
    public int Evaluate() => Evaluate(cellX, cellY);

    private int Evaluate(int cx, int cy)
    {
        Buffer.BlockCopy(snapshot, 0, ctl.mainArr, 0, sizeof(int) * snapshot.Length);
        ctl.playerstr = "player";
        ctl.x = ctl.cubeOffsetX = cx;
        ctl.y = ctl.cubeOffsetY = cy;
        ctl.mainArr[cx, cy] = 3;
        ctl.evaulate();
        return ctl.streak;
    }
}

/// <summary>One reply of the computer on a mid-game board, each from a fresh copy of the position.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(40)]
public class ComputerReplyBenchmark
{
    private Singlemode ctl = null!;

    [IterationSetup]
    public void Setup()
    {
        (_, ctl) = Positions.MidGame();
        ctl.playerstr = "enemy";
    }

    [Benchmark]
    public int Reply()
    {
        ctl.Ai2D();
        return ctl.stepCounter;
    }
}

/// <summary>A whole seeded plane match through the real scene: the computer against the scripted player.</summary>
[MemoryDiagnoser]
public class WholeMatchBenchmark
{
    // An even seed: the player follows the weights, so the match runs long.
    private const int Seed = 8;

    [Benchmark]
    public int Match() => MatchSimulator.Play(BoardPreset.Plane, Seed, new MemorySettingsStore()).Moves;
}

/// <summary>The frame tick of a running match while nobody touches the board: it must not allocate.</summary>
[MemoryDiagnoser]
public class FrameTickBenchmark
{
    private GameEngine engine = null!;
    private InputFrame idle;

    [GlobalSetup]
    public void Setup()
    {
        var (host, _) = Positions.MidGame();
        engine = host.Engine;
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
