using BenchmarkDotNet.Attributes;
using Fivefold.Sim;

namespace Fivefold.Bench;

/// <summary>
/// One reply of the strong level, on each position it met as the second side in a seeded match
/// against the threat player, taken in turn: a spread of openings, middles and ends of a match.
/// </summary>
[MemoryDiagnoser]
public class StrongReplyBenchmark : BoardBenchmark
{
    private readonly List<GamePosition> positions = [];
    private readonly StrongPlayer strong = new();
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var topology = LevelSimulator.TopologyOf(Board);
        var recorder = new StrongPlayer();
        var threat = new ThreatPlayer();
        Arena.Play(topology, (p, s) => threat.Choose(p, s), (p, s) =>
        {
            positions.Add(p.Clone());
            return recorder.Choose(p, s);
        }, Seed);
    }

    [Benchmark]
    public int Reply()
    {
        var p = positions[next];
        next = (next + 1) % positions.Count;
        return strong.Choose(p, next);
    }
}
