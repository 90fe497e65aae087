using System.Numerics;

namespace Fivefold.Engine;

/// <summary>One loaded scene: its root objects and the operations the game calls on them.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> pendingDestroy = new();

    // Live objects by name in creation order, so Find costs one lookup plus the same-named objects.
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Creates an empty live object at the scene root.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        if (parent != null && (parent.IsTemplate || parent.Scene != this))
        {
            throw new InvalidOperationException($"'{parent.Name}' is not an object of this scene.");
        }

        var go = new GameObject(name, this, isTemplate: false);
        if (parent == null)
        {
            roots.Add(go);
        }
        else
        {
            go.SetParent(parent, worldPositionStays: false);
        }

        return go;
    }

    /// <summary>Creates a template: an object hierarchy that is only ever copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, isTemplate: true);

    /// <summary>Adds a child to a template hierarchy.</summary>
    public static GameObject CreateTemplateChild(GameObject template, string name)
    {
        var child = new GameObject(name, null, isTemplate: true);
        child.SetParent(template, worldPositionStays: false);
        return child;
    }

    /// <summary>
    /// Deep-copies a template or a live object (components included) to the scene root at a
    /// world position and rotation. The copy is named like the original plus "(Clone)".
    /// </summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<GameObject, GameObject>();
        var componentMap = new Dictionary<Component, Component>();
        var copy = original.CloneHierarchy(this, map);
        original.CloneComponentsInto(map, componentMap);

        // References into the copied hierarchy follow the copy; everything else stays as it was.
        object? Remap(object? o) => o switch
        {
            GameObject g when map.TryGetValue(g, out var gc) => gc,
            Component c when componentMap.TryGetValue(c, out var cc) => cc,
            _ => o,
        };

        foreach (var (source, target) in componentMap)
        {
            ComponentCopier.Copy(source, target, Remap);
        }

        foreach (var target in componentMap.Values)
        {
            target.FinishCopy(map);
        }

        copy.Name = original.Name + "(Clone)";
        roots.Add(copy);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        if (parent != null)
        {
            copy.SetParent(parent, worldPositionStays: true);
        }

        if (copy.ActiveInHierarchy)
        {
            copy.AwakePending();
        }

        return copy;
    }

    /// <summary>A copy at the scene root where the original stands in the world.</summary>
    public GameObject Instantiate(GameObject original) => Instantiate(original, original.Position, original.Rotation);

    /// <summary>The first active object of that name, the earliest created first; null when none is active.</summary>
    public GameObject? Find(string name)
    {
        if (!byName.TryGetValue(name, out var list))
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy)
            {
                return list[i];
            }
        }

        return null;
    }

    /// <summary>Finds an object by name whether or not it is active.</summary>
    public GameObject? FindAny(string name)
    {
        if (!byName.TryGetValue(name, out var list))
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDestroyed)
            {
                return list[i];
            }
        }

        return null;
    }

    internal void IndexName(GameObject go)
    {
        if (!byName.TryGetValue(go.Name, out var list))
        {
            list = new List<GameObject>(1);
            byName[go.Name] = list;
        }

        list.Add(go);
    }

    internal void UnindexName(GameObject go)
    {
        if (byName.TryGetValue(go.Name, out var list))
        {
            list.Remove(go);
            if (list.Count == 0)
            {
                byName.Remove(go.Name);
            }
        }
    }

    /// <summary>Every component of type T in live objects, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots)
        {
            Collect(root, list, includeInactive);
        }

        return list;
    }

    private static void Collect<T>(GameObject o, List<T> list, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf))
        {
            return;
        }

        foreach (var c in o.Components)
        {
            if (c is T t)
            {
                list.Add(t);
            }
        }

        foreach (var child in o.Children)
        {
            Collect(child, list, includeInactive);
        }
    }

    /// <summary>Destroys an object and its children at the end of the frame; it is gone for Find at once.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        go.Walk(MarkDestroyed);
        pendingDestroy.Add(go);
    }

    private static void MarkDestroyed(GameObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        o.IsDestroyed = true;
        foreach (var c in o.Components)
        {
            c.InvokeDestroy();
        }
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        go.Root.PersistAcrossLoads = true;
    }

    /// <summary>The camera that draws the scene and that hit tests go through: the first active one.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var root in roots)
            {
                var cam = FirstCamera(root);
                if (cam != null)
                {
                    return cam;
                }
            }

            return null;
        }
    }

    private static Camera? FirstCamera(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }

        var cam = o.GetComponent<Camera>();
        if (cam != null)
        {
            return cam;
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            cam = FirstCamera(children[i]);
            if (cam != null)
            {
                return cam;
            }
        }

        return null;
    }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0)
        {
            return;
        }

        foreach (var go in pendingDestroy)
        {
            go.Walk(UnindexName);
            if (go.Parent == null)
            {
                roots.Remove(go);
            }
            else
            {
                go.DetachFromParentForDestroy();
            }
        }

        pendingDestroy.Clear();
    }

    internal List<GameObject> TakePersistentRoots()
    {
        var keep = roots.Where(r => r.PersistAcrossLoads && !r.IsDestroyed).ToList();
        foreach (var r in roots)
        {
            if (!r.PersistAcrossLoads)
            {
                // Stops routines and looping sounds of everything the load throws away.
                r.Walk(MarkDestroyed);
            }
        }

        roots.Clear();
        byName.Clear();
        return keep;
    }

    internal void Adopt(GameObject root)
    {
        root.Walk(o =>
        {
            o.Scene = this;
            if (!o.IsDestroyed)
            {
                IndexName(o);
            }
        });
        roots.Add(root);
    }

    /// <summary>
    /// Nearest enabled box collider of an active object along a world ray, among the layers in
    /// <paramref name="layerMask"/> (bit n for layer n; all layers by default).
    /// </summary>
    public RaycastHit? Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        RaycastHit? best = null;
        foreach (var root in roots)
        {
            RaycastNode(root, ray, maxDistance, layerMask, ref best);
        }

        return best;
    }

    /// <summary>Hit test from a screen point (pixels, bottom-left origin) through a camera.</summary>
    public RaycastHit? Raycast(Camera camera, Vector2 screenPoint, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        Raycast(camera.ScreenPointToRay(screenPoint, Engine.ScreenSize), maxDistance, layerMask);

    private static void RaycastNode(GameObject o, Ray ray, float maxDistance, int layerMask, ref RaycastHit? best)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        if ((uint)o.Layer < 32 && (layerMask & (1 << o.Layer)) != 0)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is BoxCollider { Enabled: true } box && Physics.IntersectBox(ray, box, out var distance) &&
                    distance <= maxDistance && (best == null || distance < best.Value.Distance))
                {
                    best = new RaycastHit(o, distance, ray.Origin + ray.Direction * distance);
                }
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RaycastNode(children[i], ray, maxDistance, layerMask, ref best);
        }
    }
}
