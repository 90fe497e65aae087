using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>One vertex of the streamed scene, already in world space.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct StreamVertex
{
    public Vector3 Position;
    public Vector3 Normal;

    /// <summary>The point on the unit shape before its transform (a sphere's quad: its corner and radius).</summary>
    public Vector3 Local;

    /// <summary>RGBA bytes.</summary>
    public uint Color;
    public Vector4 Edge;
    public float Gap;

    /// <summary>
    /// A row of tiles drawn as one face: the tile's width over the row's pitch, positive when the
    /// row runs along local x (which then counts pitches from the first tile's centre), negative
    /// along y; 0 for a single face.
    /// </summary>
    public float Run;

    public static readonly int Size = Marshal.SizeOf<StreamVertex>();
}

/// <summary>The attribute locations of one streamed shader, -1 where it has none.</summary>
internal readonly record struct StreamAttributes(int Position, int Normal, int Local, int Color, int Edge, int Gap, int Run)
{
    public static StreamAttributes Of(Shader shader) => new(
        Raylib.GetShaderLocationAttrib(shader, "vertexPosition"),
        Raylib.GetShaderLocationAttrib(shader, "vertexNormal"),
        Raylib.GetShaderLocationAttrib(shader, "vertexLocal"),
        Raylib.GetShaderLocationAttrib(shader, "vertexColor"),
        Raylib.GetShaderLocationAttrib(shader, "vertexEdge"),
        Raylib.GetShaderLocationAttrib(shader, "vertexGap"),
        Raylib.GetShaderLocationAttrib(shader, "vertexRun"));
}

/// <summary>
/// The triangles of one draw, filled on the CPU each frame and sent in one upload to buffers that
/// live as long as the renderer: under a software GL every vertex costs, and a buffer made and
/// freed per draw costs more, so the frame sends only the faces turned to the eye, in a single
/// draw per shader. Indices are 16 bits; past 65,536 vertices the stream goes on in a new segment
/// drawn with its own attribute offsets.
/// </summary>
internal sealed unsafe class SceneStream : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int SegmentVertices = 65536;

    private readonly StreamAttributes attributes;
    private readonly List<(int FirstVertex, int FirstIndex)> segments = new();
    private StreamVertex[] vertices = new StreamVertex[1024];
    private ushort[] indices = new ushort[1536];
    private uint vao;
    private uint vbo;
    private uint ebo;
    private int vboCapacity;
    private int eboCapacity;

    public StreamAttributes Attributes => attributes;

    public SceneStream(StreamAttributes attributes)
    {
        this.attributes = attributes;
        Clear();
    }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>What the frame has added so far.</summary>
    internal ReadOnlySpan<StreamVertex> Vertices => vertices.AsSpan(0, VertexCount);

    internal ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        segments.Clear();
        segments.Add((0, 0));
    }

    /// <summary>
    /// Room for a polygon of <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/>
    /// indices; <paramref name="first"/> is the index the polygon's first vertex takes.
    /// </summary>
    public Span<StreamVertex> Add(int vertexCount, int indexCount, out Span<ushort> indexSpan, out ushort first)
    {
        var segmentStart = segments[^1].FirstVertex;
        if (VertexCount + vertexCount - segmentStart > SegmentVertices)
        {
            segments.Add((VertexCount, IndexCount));
            segmentStart = VertexCount;
        }

        if (VertexCount + vertexCount > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + vertexCount));
        }

        if (IndexCount + indexCount > indices.Length)
        {
            Array.Resize(ref indices, Math.Max(indices.Length * 2, IndexCount + indexCount));
        }

        first = (ushort)(VertexCount - segmentStart);
        var span = vertices.AsSpan(VertexCount, vertexCount);
        indexSpan = indices.AsSpan(IndexCount, indexCount);
        VertexCount += vertexCount;
        IndexCount += indexCount;
        return span;
    }

    /// <summary>Uploads and draws what the frame added, with the shader already enabled.</summary>
    public void Draw()
    {
        if (IndexCount == 0)
        {
            return;
        }

        if (vao == 0)
        {
            vao = Rlgl.LoadVertexArray();
        }

        // The element buffer binds to the vertex array bound now: never to Raylib's own.
        Rlgl.EnableVertexArray(vao);
        if (VertexCount > vboCapacity)
        {
            if (vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(vbo);
            }

            vboCapacity = vertices.Length;
            vbo = Rlgl.LoadVertexBuffer(null, vboCapacity * StreamVertex.Size, true);
        }

        if (IndexCount > eboCapacity)
        {
            if (ebo != 0)
            {
                Rlgl.UnloadVertexBuffer(ebo);
            }

            eboCapacity = indices.Length;
            ebo = Rlgl.LoadVertexBufferElement(null, eboCapacity * sizeof(ushort), true);
        }

        Rlgl.EnableVertexBuffer(vbo);
        fixed (StreamVertex* v = vertices)
        {
            Rlgl.UpdateVertexBuffer(vbo, v, VertexCount * StreamVertex.Size, 0);
        }

        Rlgl.EnableVertexBufferElement(ebo);
        fixed (ushort* i = indices)
        {
            Rlgl.UpdateVertexBufferElements(ebo, i, IndexCount * sizeof(ushort), 0);
        }

        for (var s = 0; s < segments.Count; s++)
        {
            var (firstVertex, firstIndex) = segments[s];
            var end = s + 1 < segments.Count ? segments[s + 1].FirstIndex : IndexCount;
            if (end == firstIndex)
            {
                continue;
            }

            var at = firstVertex * StreamVertex.Size;
            Point(attributes.Position, 3, GlFloat, false, at);
            Point(attributes.Normal, 3, GlFloat, false, at + 12);
            Point(attributes.Local, 3, GlFloat, false, at + 24);
            Point(attributes.Color, 4, GlUnsignedByte, true, at + 36);
            Point(attributes.Edge, 4, GlFloat, false, at + 40);
            Point(attributes.Gap, 1, GlFloat, false, at + 56);
            Point(attributes.Run, 1, GlFloat, false, at + 60);
            Rlgl.DrawVertexArrayElements(firstIndex, end - firstIndex, null);
        }

        Rlgl.DisableVertexArray();
    }

    private static void Point(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0)
        {
            return;
        }

        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, StreamVertex.Size, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        if (vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
        }

        if (ebo != 0)
        {
            Rlgl.UnloadVertexBuffer(ebo);
        }

        if (vao != 0)
        {
            Rlgl.UnloadVertexArray(vao);
        }

        vbo = ebo = vao = 0;
    }
}
