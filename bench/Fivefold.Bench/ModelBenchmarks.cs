using BenchmarkDotNet.Attributes;
using Fivefold.Engine;
using Fivefold.Sim;

namespace Fivefold.Bench;

/// <summary>
/// The model alone, as a referee runs it: a new match on the board, then every move of a seeded
/// match (recorded once through the scene) played and judged, with no scene at all.
/// </summary>
[MemoryDiagnoser]
public class ModelMatchBenchmark : BoardBenchmark
{
    private MatchRecord record = null!;

    [GlobalSetup]
    public void Setup()
    {
        MatchRecord? played = null;
        MatchSimulator.Play(Board, Seed, new MemorySettingsStore(), (_, m) => played = m.Record);
        record = played!;
    }

    [Benchmark]
    public MatchStatus PlayRecord()
    {
        var match = new Fivefold.Model.Match(record.Board, record.Seed);
        foreach (var cell in record.Moves)
        {
            match.Play(cell);
        }

        return match.Status;
    }
}
