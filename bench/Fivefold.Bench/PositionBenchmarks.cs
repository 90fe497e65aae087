using BenchmarkDotNet.Attributes;

namespace Fivefold.Bench;

/// <summary>
/// What the searches stand on: a piece put and taken back on every free cell near the pieces of a
/// middle-game position (a seeded game of the threat player against itself, 24 pieces), and a copy
/// of the whole position.
/// </summary>
[MemoryDiagnoser]
public class PositionBenchmarks
{
    private GamePosition position = null!;
    private int[] near = [];

    [ParamsAllValues]
    public BoardPreset Board { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        position = new GamePosition(Boards.Of(Board).Lines);
        var threat = new ThreatPlayer();
        for (var move = 0; move < 24; move++)
        {
            position.Play(threat.Choose(position.Clone(), move));
        }

        near = Enumerable.Range(0, position.Topology.CellCount).Where(c => position.IsFree(c) && position.Near(c) > 0).ToArray();
    }

    [Benchmark(Description = "Put and Take, each near cell")]
    public int PutTake()
    {
        var sum = 0;
        foreach (var c in near)
        {
            position.Put(c, GamePosition.First);
            sum += position.ScoreOf(near[0], GamePosition.Second);
            position.Take(c);
        }

        return sum;
    }

    [Benchmark]
    public GamePosition Clone() => position.Clone();
}
