using System.Collections;
using System.Numerics;

namespace Fivefold.Engine;

/// <summary>Something attached to a scene object. Copied member-wise by Instantiate.</summary>
public abstract class Component
{
    private bool awoken;

    public GameObject GameObject { get; internal set; } = null!;

    public string Name => GameObject.Name;

    protected Scene Scene => GameObject.Scene ?? throw new InvalidOperationException("The object is a template.");

    protected GameEngine Engine => Scene.Engine;

    /// <summary>
    /// Copy for a cloned object. The default is a member-wise copy; references to objects
    /// inside the copied hierarchy are redirected to their copies by <see cref="Remap"/>.
    /// </summary>
    internal virtual Component CloneFor(GameObject copy, Dictionary<GameObject, GameObject> map)
    {
        var c = (Component)MemberwiseClone();
        c.awoken = false;
        c.OnCloned(map);
        return c;
    }

    /// <summary>Lets a copy give itself fresh mutable state (a material, a sound source).</summary>
    protected virtual void OnCloned(IReadOnlyDictionary<GameObject, GameObject> map)
    {
    }

    internal void InvokeAwake()
    {
        if (awoken)
        {
            return;
        }

        awoken = true;
        Awake();
    }

    /// <summary>Called once when the component first becomes live in an active object.</summary>
    protected virtual void Awake()
    {
    }

    internal virtual void InvokeDestroy()
    {
    }
}

/// <summary>A component with scene start, frame tick, fixed tick and delayed routines.</summary>
public abstract class Behaviour : Component
{
    internal bool started;
    private List<Routine> routines = new();

    public bool Enabled { get; set; } = true;

    internal bool IsLive => Enabled && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    protected GameTime Time => Engine.Time;

    protected Input Input => Engine.Input;

    protected ISettingsStore Settings => Engine.Services.Settings;

    protected IRandom Random => Engine.Services.Random;

    protected ILog Log => Engine.Services.Log;

    protected IAnalytics Analytics => Engine.Services.Analytics;

    /// <summary>Scene start: once, before the first frame tick.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Frame tick.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Fixed tick, 50 per second.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    internal override Component CloneFor(GameObject copy, Dictionary<GameObject, GameObject> map)
    {
        var b = (Behaviour)base.CloneFor(copy, map);
        b.started = false;
        b.routines = new List<Routine>();
        return b;
    }

    /// <summary>
    /// Starts a delayed routine: its first step runs now; it yields null (next frame) or a
    /// <see cref="WaitForSeconds"/>.
    /// </summary>
    public Routine StartCoroutine(IEnumerator body)
    {
        var r = new Routine(body);
        routines.Add(r);
        r.Step(Engine.Time.Time, Engine.Time.FrameCount);
        return r;
    }

    public void StopAllCoroutines()
    {
        foreach (var r in routines)
        {
            r.Finished = true;
        }

        routines.Clear();
    }

    internal void StepRoutines(float now, long frame)
    {
        if (routines.Count == 0)
        {
            return;
        }

        // Routines started during this pass wait for the next frame.
        var count = routines.Count;
        for (var i = 0; i < count && i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.Finished && r.IsDue(now, frame))
            {
                r.Step(now, frame);
            }
        }

        routines.RemoveAll(r => r.Finished);
    }

    internal int RoutineCount => routines.Count;
}

public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

public sealed class Routine
{
    private readonly IEnumerator body;
    private float resumeAt = float.NegativeInfinity;
    private long notBeforeFrame;

    internal Routine(IEnumerator body) => this.body = body;

    public bool Finished { get; internal set; }

    internal bool IsDue(float now, long frame) => frame >= notBeforeFrame && now >= resumeAt;

    internal void Step(float now, long frame)
    {
        // Whatever it yields, a routine never runs twice in one frame.
        notBeforeFrame = frame + 1;
        if (!body.MoveNext())
        {
            Finished = true;
            return;
        }

        resumeAt = body.Current is WaitForSeconds w ? now + w.Seconds : float.NegativeInfinity;
    }
}

/// <summary>Box collider in the object's local space.</summary>
public sealed class BoxCollider : Component
{
    /// <summary>A disabled collider is skipped by hit tests.</summary>
    public bool Enabled { get; set; } = true;

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;
}
