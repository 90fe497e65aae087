using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Fivefold.Engine;

/// <summary>
/// Something attached to a scene object. Instantiate gives the copy a fresh instance (so
/// private state and constructor-made grids are its own) and copies the public settings:
/// public fields and public read-write properties; see <see cref="ComponentCopier"/>.
/// The members that copying reads are kept for every component type in a trimmed build.
/// </summary>
[DynamicallyAccessedMembers(ComponentCopier.CopiedMembers)]
public abstract class Component
{
    private bool awoken;

    public GameObject GameObject { get; internal set; } = null!;

    public string Name => GameObject.Name;

    protected Scene Scene => GameObject.Scene ?? throw new InvalidOperationException("The object is a template.");

    protected GameEngine Engine => Scene.Engine;

    internal Component NewInstanceForCopy()
    {
        try
        {
            return (Component)Activator.CreateInstance(GetType(), nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            // No parameterless constructor: fall back to a member-wise copy of everything.
            var c = (Component)MemberwiseClone();
            c.awoken = false;
            c.ResetAfterMemberwiseCopy();
            return c;
        }
    }

    internal virtual void ResetAfterMemberwiseCopy()
    {
    }

    /// <summary>Engine components with state that is not a public read-write member copy it here.</summary>
    internal virtual void CopyStateFrom(Component source, Func<object?, object?> remap)
    {
    }

    internal void FinishCopy(IReadOnlyDictionary<GameObject, GameObject> map) => OnCloned(map);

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

/// <summary>
/// Copies the public settings of one component onto a fresh one of the same type. References
/// to objects and components inside the copied hierarchy are redirected to their copies;
/// arrays and lists are copied (elements redirected the same way) so the two never share a
/// grid; other references (materials, toggle groups, strings) are shared unless the
/// component's <c>OnCloned</c> replaces them. Event handlers are not copied.
/// </summary>
public static class ComponentCopier
{
    internal const DynamicallyAccessedMemberTypes CopiedMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties |
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<object, object, Func<object?, object?>>[]> Plans = new();

    internal static void Copy(Component source, Component target, Func<object?, object?> remap)
    {
        var type = source.GetType();
        if (!Plans.TryGetValue(type, out var plan))
        {
            plan = BuildPlan(type);
            Plans.TryAdd(type, plan);
        }

        foreach (var step in plan)
        {
            step(source, target, remap);
        }

        target.CopyStateFrom(source, remap);
    }

    private static Action<object, object, Func<object?, object?>>[] BuildPlan([DynamicallyAccessedMembers(CopiedMembers)] Type type)
    {
        var steps = new List<Action<object, object, Func<object?, object?>>>();
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;
        foreach (var f in type.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral)
            {
                continue;
            }

            steps.Add((s, t, remap) => f.SetValue(t, CopyValue(f.GetValue(s), remap)));
        }

        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length != 0 || p.GetGetMethod() == null || p.GetSetMethod() == null ||
                p.DeclaringType == typeof(Component))
            {
                continue;
            }

            steps.Add((s, t, remap) => p.SetValue(t, CopyValue(p.GetValue(s), remap)));
        }

        return steps.ToArray();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A list held by a component was made through its constructor, which a trimmed build therefore keeps.")]
    private static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Component:
                return remap(value);
            case Array array:
                var copy = (Array)array.Clone();
                if (copy.Rank == 1 && IsSceneReference(copy.GetType().GetElementType()!))
                {
                    for (var i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(remap(copy.GetValue(i)), i);
                    }
                }

                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                var remapElements = IsSceneReference(value.GetType().GetGenericArguments()[0]);
                foreach (var item in list)
                {
                    newList.Add(remapElements ? remap(item) : item);
                }

                return newList;
            default:
                return value;
        }
    }

    private static bool IsSceneReference(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) ||
        t == typeof(object);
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

    /// <summary>Late tick: after every behaviour's frame tick, before the routines; sees all of the frame's changes.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    internal override void ResetAfterMemberwiseCopy()
    {
        started = false;
        routines = new List<Routine>();
    }

    // A destroyed object's routines never resume.
    internal override void InvokeDestroy() => StopAllCoroutines();

    /// <summary>
    /// Starts a delayed routine: its first step runs now; it yields null (next frame), a
    /// <see cref="WaitForSeconds"/>, or another <see cref="Routine"/> to wait until that one ends.
    /// </summary>
    public Routine StartCoroutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body);
        if (GameObject.IsDestroyed)
        {
            r.Finished = true;
            return r;
        }

        routines.Add(r);
        r.Step(Engine.Time.Time, Engine.Time.FrameCount);
        return r;
    }

    public void StopCoroutine(Routine routine)
    {
        routine.Finished = true;
        routines.Remove(routine);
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

    internal IReadOnlyList<Routine> Routines => routines;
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

    private Routine? waitingFor;

    /// <summary>Game time at which a wait for seconds ends; negative infinity when it waits for the next frame.</summary>
    internal float ResumeAt => resumeAt;

    internal Routine? WaitingFor => waitingFor;

    internal bool IsDue(float now, long frame) =>
        frame >= notBeforeFrame && now >= resumeAt && (waitingFor == null || waitingFor.Finished);

    internal void Step(float now, long frame)
    {
        // Whatever it yields, a routine never runs twice in one frame.
        notBeforeFrame = frame + 1;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch
        {
            // A routine that threw is over; it must not throw again on every later frame.
            Finished = true;
            throw;
        }

        if (!more)
        {
            Finished = true;
            return;
        }

        resumeAt = body.Current is WaitForSeconds w ? now + w.Seconds : float.NegativeInfinity;
        waitingFor = body.Current as Routine;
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
