using System.Numerics;

namespace Fivefold.Engine;

/// <summary>One loaded scene: its root objects and the operations the game calls on them.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> pendingDestroy = new();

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
        var map = new Dictionary<GameObject, GameObject>();
        var copy = original.CloneHierarchy(this, map);
        original.CloneComponentsInto(copy, map);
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

    public GameObject Instantiate(GameObject original) => Instantiate(original, original.LocalPosition, original.LocalRotation);

    /// <summary>The first active object of that name, depth first in creation order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var hit = FindActive(root, name);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    private static GameObject? FindActive(GameObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        foreach (var child in o.Children)
        {
            var hit = FindActive(child, name);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Finds an object by name whether or not it is active.</summary>
    public GameObject? FindAny(string name)
    {
        GameObject? found = null;
        foreach (var root in roots)
        {
            root.Walk(o =>
            {
                if (found == null && !o.IsDestroyed && o.Name == name)
                {
                    found = o;
                }
            });
            if (found != null)
            {
                break;
            }
        }

        return found;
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

        go.Walk(o =>
        {
            o.IsDestroyed = true;
            foreach (var c in o.Components)
            {
                c.InvokeDestroy();
            }
        });
        pendingDestroy.Add(go);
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
            foreach (var cam in FindAll<Camera>())
            {
                if (cam.GameObject.ActiveInHierarchy)
                {
                    return cam;
                }
            }

            return null;
        }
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
                r.Walk(o => o.IsDestroyed = true);
            }
        }

        roots.Clear();
        return keep;
    }

    internal void Adopt(GameObject root)
    {
        root.Walk(o => o.Scene = this);
        roots.Add(root);
    }

    /// <summary>Nearest box collider of an active object along a world ray.</summary>
    public RaycastHit? Raycast(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        RaycastHit? best = null;
        foreach (var root in roots)
        {
            RaycastNode(root, ray, maxDistance, ref best);
        }

        return best;
    }

    private static void RaycastNode(GameObject o, Ray ray, float maxDistance, ref RaycastHit? best)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        foreach (var c in o.Components)
        {
            if (c is BoxCollider { Enabled: true } box && Physics.IntersectBox(ray, box, out var distance) && distance <= maxDistance &&
                (best == null || distance < best.Value.Distance))
            {
                best = new RaycastHit(o, distance, ray.Origin + ray.Direction * distance);
            }
        }

        foreach (var child in o.Children)
        {
            RaycastNode(child, ray, maxDistance, ref best);
        }
    }
}
