using BenchmarkDotNet.Attributes;
using Fivefold.Sim;

namespace Fivefold.Bench;

/// <summary>
/// A take-back of the person's move with the computer's reply on a board of about 40 moves,
/// and the redo that plays both again (so every invocation starts from the same position).
/// </summary>
[MemoryDiagnoser]
public class UndoBenchmark
{
    [ParamsAllValues]
    public BoardPreset Board { get; set; }

    private Singlemode ctl = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var seed = BoardBenchmark.Seed; seed < BoardBenchmark.Seed + 100; seed++)
        {
            if (MatchSimulator.MidGame(Board, seed, playerMoves: 20) is { } game)
            {
                ctl = game.Ctl;
                return;
            }
        }

        throw new InvalidOperationException($"no seed reached 40 moves on the {Board}");
    }

    [Benchmark]
    public int UndoThenRedo()
    {
        if (!ctl.Undo() || !ctl.Redo())
        {
            throw new InvalidOperationException("undo or redo refused");
        }

        return ctl.Record.Moves.Count;
    }
}
