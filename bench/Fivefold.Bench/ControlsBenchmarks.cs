using BenchmarkDotNet.Attributes;
using Fivefold.Engine;

namespace Fivefold.Bench;

/// <summary>
/// A take-back and its redo in the middle of a match (after the player's tenth move): the board
/// rebuilt and the record played again, then the two moves played forward. Compare with one
/// computer reply (<see cref="ComputerReplyBenchmark"/>).
/// </summary>
[MemoryDiagnoser]
public class UndoRedoBenchmark : BoardBenchmark
{
    private Singlemode ctl = null!;
    private GameEngine engine = null!;
    private InputFrame idle;

    [GlobalSetup]
    public void Setup()
    {
        (var host, ctl) = MidGame();
        engine = host.Engine;
        idle = InputFrame.Idle(new System.Numerics.Vector2(640, 360));
    }

    /// <summary>With one frame after it, which removes the old board's objects as the game's frames do.</summary>
    [Benchmark]
    public int UndoThenRedo()
    {
        ctl.Undo();
        ctl.Redo();
        engine.Step(Fivefold.Sim.MatchSimulator.FrameTime, idle);
        return ctl.Record.Moves.Count;
    }
}

/// <summary>
/// What keeping the unfinished match costs after a move: the mid-game match written atomically
/// (temporary file, flush to disk, rename), beside one settings write that does the same.
/// </summary>
[MemoryDiagnoser]
public class MatchSaveBenchmark : BoardBenchmark
{
    private readonly string dir = Directory.CreateTempSubdirectory("fivefold-bench-").FullName;
    private MatchSaveStore store = null!;
    private JsonSettingsStore settings = null!;
    private MatchSnapshot snapshot = null!;
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        var (_, ctl) = MidGame();
        var log = new FileLog(null, echoToStderr: false);
        store = new MatchSaveStore(Path.Combine(dir, MatchSaveStore.FileName), log);
        settings = new JsonSettingsStore(Path.Combine(dir, "settings.json"), log);
        snapshot = new MatchSnapshot(ctl.Record, ctl.moveComments.ToArray(), System.Numerics.Quaternion.Identity, false);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark]
    public bool SaveMatch() => store.Save(snapshot);

    [Benchmark(Baseline = true)]
    public int SettingsWrite()
    {
        settings.SetInt(SettingsKeys.pWins, ++counter);
        return counter;
    }
}

/// <summary>
/// What sharing the saved match with other running copies costs: the menu's look at whether
/// another copy holds the save (twice a second while the menu runs), and a match taking the claim
/// and letting it go, each beside the write of the saved match they guard.
/// </summary>
[MemoryDiagnoser]
public class SaveClaimBenchmark
{
    private readonly string dir = Directory.CreateTempSubdirectory("fivefold-bench-").FullName;
    private MatchSaveStore store = null!;
    private MatchSaveStore? other;
    private MatchSnapshot snapshot = null!;

    [GlobalSetup]
    public void Setup()
    {
        store = new MatchSaveStore(Path.Combine(dir, MatchSaveStore.FileName), new FileLog(null, echoToStderr: false));
        var record = new MatchRecord(default, 1);
        for (var k = 0; k < 40; k++)
        {
            record.Add(CellRef.Flat(k));
        }

        snapshot = new MatchSnapshot(record, Enumerable.Repeat("", 40).ToArray(), System.Numerics.Quaternion.Identity, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        other?.Release();
        Directory.Delete(dir, recursive: true);
    }

    [GlobalSetup(Target = nameof(MenuLookWhileHeldElsewhere))]
    public void SetupHeldElsewhere()
    {
        Setup();
        other = new MatchSaveStore(store.FilePath, new FileLog(null, echoToStderr: false));
        other.TryClaim(TimeSpan.Zero);
    }

    [Benchmark]
    public bool MenuLook() => store.ClaimedElsewhere();

    /// <summary>The same look while another copy (a second store on the file) holds the claim: the lock is refused.</summary>
    [Benchmark]
    public bool MenuLookWhileHeldElsewhere() => store.ClaimedElsewhere();

    [Benchmark]
    public bool ClaimAndRelease()
    {
        var held = store.TryClaim(TimeSpan.Zero);
        store.Release();
        return held;
    }

    [Benchmark(Baseline = true)]
    public bool SaveMatch() => store.Save(snapshot);
}
