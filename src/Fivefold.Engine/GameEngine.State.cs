namespace Fivefold.Engine;

/// <summary>Runs once a frame, whatever scene is loaded, from when it is added until it is removed.</summary>
public interface IEngineSystem
{
    void Update(GameEngine engine);

    /// <summary>
    /// Seconds until the system must run again though no input comes and no routine is due (a
    /// socket to poll): a host that rests between frames wakes for it. Null: only input wakes it.
    /// </summary>
    float? NextDueIn => null;

    /// <summary>
    /// Takes in what the system waits on (a socket) between frames without running a frame or
    /// handing anything to the game yet; true when something came that a frame must handle.
    /// Called only by a host that says it polls at rest (<see cref="GameEngine.PollsAtRest"/>).
    /// </summary>
    bool PollAtRest() => false;
}

public sealed partial class GameEngine
{
    // The engine that last ran on this thread: the way the game's class-wide facades find the
    // state of the engine they serve, so engines side by side never share that state.
    [ThreadStatic]
    private static GameEngine? current;

    private readonly Dictionary<Type, object> owned = new();
    private readonly List<IEngineSystem> systems = new();

    // What runs this frame: replaced on every change, so a system may add or remove systems
    // (its own end) while it runs, and a frame allocates nothing.
    private IEngineSystem[] running = [];

    /// <summary>The engine created or stepped last on this thread.</summary>
    public static GameEngine? Current => current;

    /// <summary>
    /// This engine's one instance of <typeparamref name="T"/>, made on first use: state that lives
    /// as long as the engine (the run) rather than a scene, instead of a static field.
    /// </summary>
    public T Own<T>()
        where T : class, new()
    {
        if (!owned.TryGetValue(typeof(T), out var o))
        {
            o = new T();
            owned[typeof(T)] = o;
        }

        return (T)o;
    }

    /// <summary>Adds a system that runs every frame after input and before the behaviours, across scene loads.</summary>
    public void AddSystem(IEngineSystem system)
    {
        if (!systems.Contains(system))
        {
            systems.Add(system);
            running = systems.ToArray();
        }
    }

    public bool RemoveSystem(IEngineSystem system)
    {
        var removed = systems.Remove(system);
        running = systems.ToArray();
        return removed;
    }

    public IReadOnlyList<IEngineSystem> Systems => systems;

    /// <summary>
    /// Set by a host that calls <see cref="PollAtRest"/> while it rests and wakes on
    /// <see cref="WakeHost"/>: a system that waits on a socket then needs no frames of its own,
    /// only wake-ups for its timers, as what arrives wakes the host.
    /// </summary>
    public bool PollsAtRest { get; set; }

    /// <summary>Polls every system between frames (see <see cref="IEngineSystem.PollAtRest"/>); true when a frame should run.</summary>
    public bool PollAtRest()
    {
        var due = false;
        foreach (var system in running)
        {
            due |= system.PollAtRest();
        }

        return due;
    }

    /// <summary>
    /// Raised when a scene load is about to replace the scene, with the scene that goes: what its
    /// controllers hold beyond it (a claim on a file) is let go here, as they leave no other trace.
    /// </summary>
    public event Action<Scene>? SceneLeaving;

    private void RaiseSceneLeaving(Scene leaving)
    {
        if (SceneLeaving is not { } handlers)
        {
            return;
        }

        if (!ContainExceptions)
        {
            handlers(leaving);
            return;
        }

        try
        {
            handlers(leaving);
        }
        catch (Exception e)
        {
            Services.Log.Error($"leaving the scene '{leaving.Name}': a handler failed: {e}");
        }
    }

    /// <summary>Raised once by <see cref="Close"/>: the host is about to end the run (its window closes).</summary>
    public event Action<GameEngine>? Closing;

    /// <summary>Tells the game the run ends now, so it can keep what it must; a failing handler is an error line.</summary>
    public void Close()
    {
        var handlers = Closing;
        Closing = null;
        if (handlers == null)
        {
            return;
        }

        current = this;
        foreach (var h in handlers.GetInvocationList().Cast<Action<GameEngine>>())
        {
            try
            {
                h(this);
            }
            catch (Exception e)
            {
                Services.Log.Error($"closing: a handler failed: {e}");
            }
        }
    }

    private void RunSystems()
    {
        foreach (var system in running)
        {
            if (!ContainExceptions)
            {
                system.Update(this);
                continue;
            }

            try
            {
                system.Update(this);
            }
            catch (Exception e)
            {
                Services.Log.Error($"a frame system failed: {e}");
            }
        }
    }
}
