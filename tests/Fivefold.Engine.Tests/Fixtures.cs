/*
 * Supplies the engine tests with a ready host and with comparisons that allow for rounding. Host
 * registers the caller's build callback under a name and loads it, so objects the callback
 * captures are set once Host returns.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Engine.Tests;

/// <summary>A headless engine with one scene built by the test.</summary>
internal static class Fixtures
{
    public static HeadlessHost Host(Action<Scene> build, string scene = "Test", float deltaTime = 1f / 60f)
    {
        // The fixed seed and frame time keep runs repeatable.
        var host = HeadlessHost.Create(new MemorySettingsStore(), seed: 7, deltaTime: deltaTime);
        host.Engine.RegisterScene(scene, build);
        host.Load(scene);
        return host;
    }

    public static Scene EmptyScene() => Host(_ => { }).Scene;

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same orientation (q and −q are the same turn).</summary>
    public static void SameTurn(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        // The dot product is the cosine of half the angle between the turns, so 1e-4 permits about
        // 1.6 degrees.
        Assert.True(dot >= 1 - tolerance, $"expected {expected}, got {actual}");
    }
}
