using BenchmarkDotNet.Attributes;
using Fivefold.Engine;

namespace Fivefold.Bench;

/// <summary>
/// The settings store on a real file: a read, a write of the value already stored (a held key
/// writes one every frame), a result's two counters, and a write a frame into a config folder
/// that cannot be created.
/// </summary>
[MemoryDiagnoser]
public class SettingsBenchmarks
{
    private string dir = "";
    private JsonSettingsStore store = null!;
    private JsonSettingsStore blocked = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("fivefold-bench-").FullName;
        var log = new FileLog(null, echoToStderr: false);
        store = new JsonSettingsStore(Path.Combine(dir, "settings.json"), log);
        foreach (var key in new[] { "Height", "Width", "Shift", "CubeWidth", "CubeHeight", "Sequence", "Shape", "Steps", "AI", "AIlang", "pWinsPlane", "pWins" })
        {
            store.SetInt(key, 14);
        }

        File.WriteAllText(Path.Combine(dir, "not-a-folder"), "");
        blocked = new JsonSettingsStore(Path.Combine(dir, "not-a-folder", "settings.json"), log);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark]
    public int Read() => store.GetInt("pWins");

    [Benchmark]
    public void WriteOfTheStoredValue() => store.SetInt("DisplayedAD", 0);

    /// <summary>As a match's end: the board's counter and the total, raised one after the other.</summary>
    [Benchmark]
    public void ResultAsTwoWrites()
    {
        store.SetInt("pWinsPlane", store.GetInt("pWinsPlane") + 1);
        store.SetInt("pWins", store.GetInt("pWins") + 1);
    }

    /// <summary>The same two counters as one locked step.</summary>
    [Benchmark]
    public void ResultAsOneStep() => store.Update(s =>
    {
        s.RaiseCounter("pWinsPlane");
        s.RaiseCounter("pWins");
    });

    [Benchmark]
    public void WriteIntoAFolderThatCannotBeCreated() => blocked.SetInt("MusicVolume", n++);
}
