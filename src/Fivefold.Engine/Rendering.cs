using System.Numerics;

namespace Fivefold.Engine;

public enum MeshShape
{
    /// <summary>Unit cube centred on the object.</summary>
    Cube,

    /// <summary>Cylinder of diameter 1 and height 1 along the object's y axis.</summary>
    Cylinder,

    /// <summary>Sphere of diameter 1.</summary>
    Sphere,

    /// <summary>Ring of outer diameter 1 lying in the object's x-y plane, facing -z.</summary>
    Ring,

    /// <summary>Flat disc of diameter 1 in the x-y plane, facing -z.</summary>
    Disc,
}

/// <summary>The material of one drawn object; each object has its own after Instantiate.</summary>
public sealed class Material
{
    public Material(Vector4 color) => Color = color;

    /// <summary>RGBA, components 0..1.</summary>
    public Vector4 Color { get; set; }

    public Material Copy() => new(Color);
}

/// <summary>Draws a primitive in the object's transform, scaled by <see cref="Size"/>.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Cube;

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the primitive's centre in the object's local space.</summary>
    public Vector3 Offset { get; set; }

    public Material Material { get; set; } = new(Vector4.One);

    public bool Visible { get; set; } = true;

    /// <summary>An opaque solid (a box or a cylinder) that the renderer may leave hidden objects behind.</summary>
    public bool Occludes { get; set; }

    /// <summary>
    /// A box's front and back faces darken towards their edges to this colour wherever the gap
    /// beside them would draw thinner than a pixel and a half, so a grid of tiles keeps whole lines
    /// at every angle; transparent (the default) leaves the box as it is.
    /// </summary>
    public Vector4 EdgeColor { get; set; }

    protected override void OnCloned(IReadOnlyDictionary<GameObject, GameObject> map)
    {
        Material = Material.Copy();
    }
}

/// <summary>A played sound, as the host receives it.</summary>
public readonly record struct SoundRequest(string Clip, float Volume);

/// <summary>A sound on a scene object; the host synthesises and plays the clip by name.</summary>
public sealed class AudioSource : Component
{
    public string Clip { get; set; } = "";

    private float volume = 1f;

    /// <summary>0 (silent) to 1 (full); values outside are clamped, NaN is ignored.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (!float.IsNaN(value))
            {
                volume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    public bool Loop { get; set; }

    /// <summary>True while a looping clip plays.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>How often Play was called; tests read it.</summary>
    public int PlayCount { get; private set; }

    public float LastPlayedVolume { get; private set; }

    public void Play()
    {
        PlayCount++;
        LastPlayedVolume = Volume;
        if (Loop)
        {
            IsPlaying = true;
            return;
        }

        GameObject.Scene?.Engine.Audio.Enqueue(new SoundRequest(Clip, Volume));
    }

    public void Stop() => IsPlaying = false;

    protected override void OnCloned(IReadOnlyDictionary<GameObject, GameObject> map)
    {
        PlayCount = 0;
        IsPlaying = false;
    }

    internal override void InvokeDestroy() => IsPlaying = false;
}

/// <summary>One-shot sounds queued during a frame; the host drains them after drawing.</summary>
public sealed class AudioQueue
{
    private readonly List<SoundRequest> pending = new();

    public IReadOnlyList<SoundRequest> Pending => pending;

    internal void Enqueue(SoundRequest request)
    {
        if (pending.Count < 64)
        {
            pending.Add(request);
        }
    }

    public void Clear() => pending.Clear();
}
