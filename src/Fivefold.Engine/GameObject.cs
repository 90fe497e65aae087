using System.Numerics;

namespace Fivefold.Engine;

/// <summary>
/// A named node of the scene graph: transform, layer, active flag and components.
/// Coordinates are left-handed (x right, y up, z away from the camera); rotations are
/// plain quaternions, so the math is the standard one.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private GameObject? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;

    // World transform cache; invalidated down the hierarchy on every change.
    private bool worldDirty = true;
    private Matrix4x4 worldMatrix;
    private Quaternion worldRotation;

    private string name;

    internal GameObject(string name, Scene? scene, bool isTemplate)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        Scene = scene;
        IsTemplate = isTemplate;
        scene?.IndexName(this);
    }

    public string Name
    {
        get => name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == name)
            {
                return;
            }

            Scene?.UnindexName(this);
            name = value;
            Scene?.IndexName(this);
        }
    }

    public int Layer { get; set; }

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Templates are never updated, drawn or hit; they are only copied.</summary>
    public bool IsTemplate { get; }

    public bool IsDestroyed { get; internal set; }

    internal bool PersistAcrossLoads { get; set; }

    public GameObject? Parent => parent;

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
            {
                if (!o.activeSelf || o.IsDestroyed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The topmost ancestor (the object itself when it has no parent).</summary>
    public GameObject Root
    {
        get
        {
            var o = this;
            while (o.parent != null)
            {
                o = o.parent;
            }

            return o;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        if (value && ActiveInHierarchy)
        {
            AwakePending();
        }
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local scale → rotation → translation, then the parent's world matrix (row vectors).</summary>
    public Matrix4x4 WorldMatrix
    {
        get { UpdateWorld(); return worldMatrix; }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            localPosition = parent == null ? value : Vector3.Transform(value, Inverse(parent.WorldMatrix));
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>Product of the local scales up the hierarchy (0 on any axis hides UI controls).</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// Re-parents the object; with <paramref name="worldPositionStays"/> the world position,
    /// rotation and scale are kept. A null parent detaches it to the scene root.
    /// </summary>
    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var o = newParent; o != null; o = o.parent)
        {
            if (o == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
            }
        }

        if (newParent != null && (newParent.IsTemplate != IsTemplate || newParent.Scene != Scene))
        {
            // A template inside a live hierarchy would be drawn and hit but never updated; copy it with Instantiate.
            throw new InvalidOperationException($"'{Name}' and '{newParent.Name}' belong to different scenes or to a template.");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (parent != null)
        {
            parent.children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
        }
        else
        {
            Scene?.AddRoot(this);
        }

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = Vector3.Transform(worldPos, Inverse(newParent.WorldMatrix));
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }

        MarkDirty();
    }

    /// <summary>Turns the object about an axis given in world space, in place.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), MathUtil.DegToRad(degrees));
        Rotation = q * Rotation;
    }

    /// <summary>Turns the object by Euler angles (z, then x, then y) in its own frame.</summary>
    public void RotateEuler(Vector3 eulerDegrees)
    {
        LocalRotation = localRotation * MathUtil.Euler(eulerDegrees);
    }

    /// <summary>Moves the object along its own axes (scale is not applied).</summary>
    public void Translate(Vector3 ownAxes)
    {
        Position += Vector3.Transform(ownAxes, Rotation);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.GameObject = this;
        components.Add(c);
        if (!IsTemplate && Scene != null && ActiveInHierarchy)
        {
            c.InvokeAwake();
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public GameObject? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var deeper = child.FindChild(name);
            if (deeper != null)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>Visits this object and all descendants, depth first, parents before children.</summary>
    public void Walk(Action<GameObject> visit)
    {
        visit(this);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Walk(visit);
        }
    }

    internal void AwakePending()
    {
        if (IsTemplate || Scene == null)
        {
            return;
        }

        foreach (var c in components.ToArray())
        {
            c.InvokeAwake();
        }

        foreach (var child in children.ToArray())
        {
            if (child.activeSelf)
            {
                child.AwakePending();
            }
        }
    }

    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>Copies this hierarchy's objects (not yet their components) into a scene; destroyed children are left out.</summary>
    internal GameObject CloneHierarchy(Scene scene, Dictionary<GameObject, GameObject> map)
    {
        var copy = new GameObject(Name, scene, isTemplate: false)
        {
            Layer = Layer,
            activeSelf = activeSelf,
            localPosition = localPosition,
            localRotation = localRotation,
            localScale = localScale,
        };
        map[this] = copy;
        foreach (var child in children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var cc = child.CloneHierarchy(scene, map);
            cc.parent = copy;
            copy.children.Add(cc);
        }

        return copy;
    }

    /// <summary>Adds a fresh instance of every component to the copies made by <see cref="CloneHierarchy"/>.</summary>
    internal void CloneComponentsInto(Dictionary<GameObject, GameObject> map, Dictionary<Component, Component> componentMap)
    {
        var copy = map[this];
        foreach (var c in components)
        {
            var cc = c.NewInstanceForCopy();
            cc.GameObject = copy;
            copy.components.Add(cc);
            componentMap[c] = cc;
        }

        foreach (var child in children)
        {
            if (map.ContainsKey(child))
            {
                child.CloneComponentsInto(map, componentMap);
            }
        }
    }

    private void MarkDirty()
    {
        if (worldDirty)
        {
            // Children of a dirty node are dirty too: nothing below can be clean.
            return;
        }

        worldDirty = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * parent.WorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }

        worldDirty = false;
    }

    private static Matrix4x4 Inverse(Matrix4x4 m)
    {
        return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public override string ToString() => Name;
}
