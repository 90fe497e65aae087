using Fivefold.Engine;

namespace Fivefold.Tests.Support;

/// <summary>
/// A random source that answers from a script first, then from a seeded generator, and records
/// every range it is asked for. A scripted number outside the asked range is a broken test, so it throws.
/// </summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> script = new();
    private readonly SeededRandom fallback = new(5);

    public List<(int Min, int Max)> Asked { get; } = new();

    public void Queue(params int[] values)
    {
        foreach (var v in values)
        {
            script.Enqueue(v);
        }
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        if (script.Count == 0)
        {
            return fallback.Range(minInclusive, maxExclusive);
        }

        var v = script.Dequeue();
        if (v < minInclusive || (v >= maxExclusive && maxExclusive > minInclusive))
        {
            throw new InvalidOperationException($"scripted {v} is outside [{minInclusive}, {maxExclusive})");
        }

        return v;
    }
}
