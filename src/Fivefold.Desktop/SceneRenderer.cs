using System.Numerics;
using System.Runtime.InteropServices;
using Fivefold.Engine;
using Raylib_cs;
using Camera = Fivefold.Engine.Camera;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Fivefold.Desktop;

/// <summary>
/// Draws every active mesh renderer through the scene's main camera. Objects are grouped by
/// shape and colour; a culled frame then goes out as one draw per shader, built on the CPU in
/// world space from the faces turned to the eye (under Mesa's software renderer every vertex
/// shaded and every buffer made costs), and a frame without culling as one instanced draw per
/// group. The frame path reuses its buffers and walks the hierarchy by index, so it allocates
/// nothing once warm.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    internal const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec3 local;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            local = vertexPosition;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lit as a face turned to the viewer's light. A tile (<c>edgeColor</c>'s alpha above 0) draws its
    /// rim walls in the edge colour, and the rim of its front and back faces too where the gap to
    /// the next tile, <c>edgeGap</c> of its own width, would draw thinner than a pixel and a half:
    /// the grid's lines stay whole when a face is seen at a slant, and seen square on, where the
    /// gaps are wide and the walls out of sight, nothing changes.
    /// </summary>
    internal const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec3 local;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec4 edgeColor;
        uniform float edgeGap;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float light = 0.38 + 0.62 * max(dot(n, lightDir), 0.0);
            vec3 colour = colDiffuse.rgb;
            if (edgeColor.a > 0.0)
            {
                // The rim walls belong to the line between the tiles, as the core seen through the gap does.
                vec2 pixel = fwidth(local.xy);
                vec2 band = max(vec2(0.0), 0.5 * (1.5 * pixel - vec2(edgeGap)));
                vec2 inside = 0.5 - abs(local.xy);
                if (abs(local.z) < 0.49 || inside.x < band.x || inside.y < band.y)
                {
                    colour = edgeColor.rgb;
                }
            }

            finalColor = vec4(colour * light, colDiffuse.a);
        }
        """;

    /// <summary>
    /// Spheres drawn as one quad each, turned to the eye, on which every pixel finds its point on
    /// the true sphere: its normal lit as the mesh shader lights one, its depth written, so pieces
    /// meet tiles and rings exactly as mesh spheres do. Two triangles instead of five hundred.
    /// </summary>
    internal const string SphereVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec3 viewPos;
        flat out vec3 centre;
        flat out float radius;
        void main()
        {
            vec4 c = matView * instanceTransform * vec4(0.0, 0.0, 0.0, 1.0);
            float r = 0.5 * length(instanceTransform[0].xyz);
            vec3 axis = normalize(-c.xyz);
            vec3 up0 = abs(axis.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
            vec3 right = normalize(cross(up0, axis));
            vec3 up = cross(axis, right);
            // Half the width of the sphere's sight cone where it passes the centre, and a hair more.
            float d = length(c.xyz);
            float s = 1.02 * r * d / sqrt(max(d * d - r * r, 1e-6));
            vec3 p = c.xyz + (right * vertexPosition.x + up * vertexPosition.y) * 2.0 * s;
            viewPos = p;
            centre = c.xyz;
            radius = r;
            gl_Position = matProjection * vec4(p, 1.0);
        }
        """;

    internal const string SphereFragmentShader = """
        #version 330
        in vec3 viewPos;
        flat in vec3 centre;
        flat in float radius;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(viewPos);
            float b = dot(dir, centre);
            float h = b * b - dot(centre, centre) + radius * radius;
            if (h < 0.0)
            {
                discard;
            }

            vec3 hit = dir * (b - sqrt(h));
            vec3 n = transpose(mat3(matView)) * ((hit - centre) / radius);
            float light = 0.38 + 0.62 * max(dot(n, lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
            vec4 clip = matProjection * vec4(hit, 1.0);
            gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;
        }
        """;

    /// <summary>
    /// Rings drawn as their two faces, one square each, with the pixels off the annulus thrown
    /// away: four triangles instead of 320, an exact circle instead of a 40-sided one. The rim
    /// walls are left out: a fiftieth of a cell thick, they show only on a ring seen edge-on,
    /// as a line a pixel thin.
    /// </summary>
    internal const string RingVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec2 local;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            local = vertexPosition.xy;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string RingFragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec2 local;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float r = length(local);
            if (r > 0.5 || r < 0.36)
            {
                discard;
            }

            vec3 n = normalize(fragNormal);
            float light = 0.38 + 0.62 * max(dot(n, lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    /// <summary>
    /// The lit shader of the streamed path: as <see cref="VertexShader"/>, with each vertex
    /// already in world space and the colour and the tile's edge carried by the vertex, so one
    /// draw takes every colour.
    /// </summary>
    internal const string StreamVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec3 vertexLocal;
        in vec4 vertexColor;
        in vec4 vertexEdge;
        in float vertexGap;
        in float vertexRun;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec3 runLocal;
        flat out vec4 colDiffuse;
        flat out vec4 edgeColor;
        flat out float edgeGap;
        flat out float run;
        void main()
        {
            fragNormal = vertexNormal;
            runLocal = vertexLocal;
            colDiffuse = vertexColor;
            edgeColor = vertexEdge;
            edgeGap = vertexGap;
            run = vertexRun;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// <see cref="FragmentShader"/> with the colour and the edge from the vertex, and a row of
    /// tiles drawn as one face (<c>run</c> not 0): each pixel finds its tile's own local point and
    /// is thrown away in the gaps between tiles, so the row draws as its tiles would one by one.
    /// </summary>
    internal static readonly string StreamFragmentShader = FragmentShader
        .Replace("uniform vec4 colDiffuse;", "flat in vec4 colDiffuse;", StringComparison.Ordinal)
        .Replace("uniform vec4 edgeColor;", "flat in vec4 edgeColor;", StringComparison.Ordinal)
        .Replace("uniform float edgeGap;", "flat in float edgeGap;", StringComparison.Ordinal)
        .Replace("in vec3 local;", "in vec3 runLocal;\nflat in float run;", StringComparison.Ordinal)
        .Replace("vec2 pixel = fwidth(local.xy);", "vec2 pixel = fwidth(runLocal.xy) / runScale;", StringComparison.Ordinal)
        .Replace("    vec3 n = normalize(fragNormal);", RunPrologue + "    vec3 n = normalize(fragNormal);", StringComparison.Ordinal);

    /// <summary>The tile's local point and the scale of its run coordinate, from a row's; the gaps discarded.</summary>
    private const string RunPrologue = """
            vec3 local = runLocal;
            vec2 runScale = vec2(1.0);
            if (run != 0.0)
            {
                float w = abs(run);
                float u = run > 0.0 ? runLocal.x : runLocal.y;
                float cell = u - floor(u + 0.5);
                if (abs(cell) > 0.5 * w)
                {
                    discard;
                }

                if (run > 0.0)
                {
                    local.x = cell / w;
                    runScale.x = w;
                }
                else
                {
                    local.y = cell / w;
                    runScale.y = w;
                }
            }

        """;

    /// <summary><see cref="SphereVertexShader"/> for a quad whose vertices carry the sphere's world centre, corner and radius.</summary>
    internal const string StreamSphereVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexLocal;
        in vec4 vertexColor;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec3 viewPos;
        flat out vec3 centre;
        flat out float radius;
        flat out vec4 colDiffuse;
        void main()
        {
            vec4 c = matView * vec4(vertexPosition, 1.0);
            float r = vertexLocal.z;
            vec3 axis = normalize(-c.xyz);
            vec3 up0 = abs(axis.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
            vec3 right = normalize(cross(up0, axis));
            vec3 up = cross(axis, right);
            float d = length(c.xyz);
            float s = 1.02 * r * d / sqrt(max(d * d - r * r, 1e-6));
            vec3 p = c.xyz + (right * vertexLocal.x + up * vertexLocal.y) * 2.0 * s;
            viewPos = p;
            centre = c.xyz;
            radius = r;
            colDiffuse = vertexColor;
            gl_Position = matProjection * vec4(p, 1.0);
        }
        """;

    internal static readonly string StreamSphereFragmentShader = SphereFragmentShader
        .Replace("uniform vec4 colDiffuse;", "flat in vec4 colDiffuse;", StringComparison.Ordinal);

    internal const string StreamRingVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec3 vertexLocal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec2 local;
        flat out vec4 colDiffuse;
        void main()
        {
            fragNormal = vertexNormal;
            local = vertexLocal.xy;
            colDiffuse = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal static readonly string StreamRingFragmentShader = RingFragmentShader
        .Replace("uniform vec4 colDiffuse;", "flat in vec4 colDiffuse;", StringComparison.Ordinal);

    /// <summary>Flat rings and discs are this thick at a z size of 1.</summary>
    internal const float FlatThickness = 0.04f;

    private const int MaxIdleBatches = 256;

    /// <summary>The quad that a sphere is drawn on; batches of it use the sphere shader.</summary>
    private const int SphereQuad = 5;

    /// <summary>The ring's two faces; batches of it use the ring shader.</summary>
    private const int RingFaces = 6;

    private readonly Mesh[] meshes = new Mesh[7];
    private readonly Matrix4x4[] bases = new Matrix4x4[5];
    private readonly Dictionary<long, Batch> batchByKey = new();
    private readonly List<Batch> batches = new();
    private readonly List<Item> items = new();
    private readonly List<Occluder> occluders = new();
    private readonly Occluder[] boxOccluders = [Occluder.Box(), Occluder.Box()];
    private readonly Occluder[] cylinderOccluders = [Occluder.Cylinder(), Occluder.Cylinder()];
    private readonly ILog log;
    private Material material;
    private Material sphereMaterial;
    private Material ringMaterial;
    private Shader shader;
    private Shader sphereShader;
    private Shader ringShader;
    private int lightLoc;
    private int edgeColorLoc;
    private int edgeGapLoc;
    private int sphereLightLoc;
    private int ringLightLoc;
    private readonly MeshFaces[] faces = new MeshFaces[7];
    private Vector3[] worldCorners = [];
    private Vector3[] worldDirections = [];
    private bool impostors;
    private bool ringQuads;
    private bool instanced;
    private bool referenceLoaded;
    private bool streamed;
    private bool prepared;
    private Shader streamLit;
    private Shader streamSphere;
    private Shader streamRing;
    private int streamLitMvp;
    private int streamLitLight;
    private int streamSphereView;
    private int streamSphereProjection;
    private int streamSphereLight;
    private int streamRingMvp;
    private int streamRingLight;
    private SceneStream? litStream;
    private SceneStream? coreStream;
    private SceneStream? ringStream;
    private SceneStream? sphereStream;
    private readonly TileRuns tileRuns = new();
    private Camera? camera;

    public SceneRenderer(ILog log)
    {
        this.log = log;
        bases[(int)MeshShape.Cube] = Matrix4x4.Identity;
        bases[(int)MeshShape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        bases[(int)MeshShape.Sphere] = Matrix4x4.Identity;

        // Raylib's cylinder stands on y = 0; centre it and lay its axis along z.
        bases[(int)MeshShape.Disc] = Matrix4x4.CreateTranslation(0, -FlatThickness / 2, 0) * Matrix4x4.CreateRotationX(MathF.PI / 2);
        bases[(int)MeshShape.Ring] = Matrix4x4.Identity;
    }

    /// <summary>
    /// Makes the scene's meshes and compiles its shaders, for the first frame that holds a camera
    /// or an object: a window that shows only menus never holds them (about 4 MB of a software
    /// GL driver's memory), and a first start compiles them from scratch.
    /// </summary>
    public void Prepare()
    {
        if (prepared)
        {
            return;
        }

        prepared = true;
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            meshes[(int)shape] = CreateMesh(shape);
        }

        meshes[SphereQuad] = QuadMesh();
        meshes[RingFaces] = RingFacesMesh();
        for (var i = 0; i < meshes.Length; i++)
        {
            faces[i] = MeshFaces.Of(meshes[i]);
        }

        worldCorners = new Vector3[faces.Max(f => f.Corners.Length)];
        worldDirections = new Vector3[faces.Max(f => f.Directions.Length)];
        LoadShaders();
        Gl.ReleaseShaderCompiler();
    }

    /// <summary>
    /// Every shader the scene needs from its first frame: the streamed lit, sphere and ring
    /// shaders. The instanced ones are compiled only when a frame draws without culling, or
    /// here when a streamed one fails.
    /// </summary>
    private void LoadShaders()
    {
        streamed = LoadStreamed(StreamVertexShader, StreamFragmentShader, out streamLit, out streamLitMvp, out streamLitLight) &
            LoadStreamed(StreamSphereVertexShader, StreamSphereFragmentShader, out streamSphere, out streamSphereView, out streamSphereLight) &
            LoadStreamed(StreamRingVertexShader, StreamRingFragmentShader, out streamRing, out streamRingMvp, out streamRingLight);
        if (!streamed)
        {
            log.Error("a streamed shader did not compile; drawing through the instanced shaders");
            LoadReferenceShaders();
            return;
        }

        streamSphereProjection = Raylib.GetShaderLocation(streamSphere, "matProjection");
        litStream = new SceneStream(StreamAttributes.Of(streamLit));
        coreStream = new SceneStream(StreamAttributes.Of(streamLit));
        ringStream = new SceneStream(StreamAttributes.Of(streamRing));
        sphereStream = new SceneStream(StreamAttributes.Of(streamSphere));
    }

    /// <summary>Compiles a streamed shader and finds its transform (mvp, or the sphere's view) and light. False when it did not compile.</summary>
    private static bool LoadStreamed(string vertex, string fragment, out Shader compiled, out int transform, out int light)
    {
        compiled = Raylib.LoadShaderFromMemory(vertex, fragment);
        transform = light = -1;
        if (!Raylib.IsShaderValid(compiled) || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            return false;
        }

        transform = Raylib.GetShaderLocation(compiled, "mvp");
        if (transform < 0)
        {
            transform = Raylib.GetShaderLocation(compiled, "matView");
        }

        light = Raylib.GetShaderLocation(compiled, "lightDir");
        return true;
    }

    /// <summary>The instanced shaders, which draw every object as its own mesh (no culling) or stand in for the streamed ones.</summary>
    private void LoadReferenceShaders()
    {
        referenceLoaded = true;
        instanced = LoadInstanced(VertexShader, FragmentShader, viewAndProjection: false, out shader, out material, out lightLoc);
        if (!instanced)
        {
            log.Error("the lit shader did not compile; drawing unlit, one call per object");
            return;
        }

        edgeColorLoc = Raylib.GetShaderLocation(shader, "edgeColor");
        edgeGapLoc = Raylib.GetShaderLocation(shader, "edgeGap");

        impostors = LoadInstanced(SphereVertexShader, SphereFragmentShader, viewAndProjection: true, out sphereShader, out sphereMaterial, out sphereLightLoc);
        if (!impostors)
        {
            log.Error("the sphere shader did not compile; drawing pieces as meshes");
        }

        ringQuads = LoadInstanced(RingVertexShader, RingFragmentShader, viewAndProjection: false, out ringShader, out ringMaterial, out ringLightLoc);
        if (!ringQuads)
        {
            log.Error("the ring shader did not compile; drawing rings as meshes");
        }
    }

    /// <summary>
    /// Compiles one of the instanced, lit shaders and binds the locations the batches set: the
    /// transform (one matrix, or the sphere's separate view and projection), colour, the
    /// per-instance transform and the light. False when it did not compile.
    /// </summary>
    private static bool LoadInstanced(string vertex, string fragment, bool viewAndProjection, out Shader compiled, out Material made, out int light)
    {
        compiled = Raylib.LoadShaderFromMemory(vertex, fragment);
        made = Raylib.LoadMaterialDefault();
        light = -1;
        if (!Raylib.IsShaderValid(compiled) || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            return false;
        }

        if (viewAndProjection)
        {
            compiled.Locs[(int)ShaderLocationIndex.MatrixView] = Raylib.GetShaderLocation(compiled, "matView");
            compiled.Locs[(int)ShaderLocationIndex.MatrixProjection] = Raylib.GetShaderLocation(compiled, "matProjection");
        }
        else
        {
            compiled.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(compiled, "mvp");
        }

        compiled.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(compiled, "colDiffuse");
        compiled.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(compiled, "instanceTransform");
        light = Raylib.GetShaderLocation(compiled, "lightDir");
        made.Shader = compiled;
        return true;
    }

    /// <summary>Objects drawn in the last frame.</summary>
    public int DrawnObjects { get; private set; }

    /// <summary>Objects left out of the last frame because a solid core hid them.</summary>
    public int HiddenObjects { get; private set; }

    /// <summary>Leave out what the cores hide and draw spheres and rings on quads; off draws every object as its mesh.</summary>
    public bool Cull { get; set; } = true;

    /// <summary>
    /// Send the culled frame's faces turned to the eye in one draw per shader (the default); off
    /// draws it as one Raylib instanced draw per shape and colour, as before, which the frame
    /// bench times and checks the picture against.
    /// </summary>
    public bool Streamed { get; set; } = true;

    /// <summary>Triangles the last streamed frame sent.</summary>
    public int StreamedTriangles { get; private set; }

    /// <summary>The scene's main camera, found during <see cref="Collect"/>: the first active one in hierarchy order.</summary>
    public Camera? Camera => camera;

    /// <summary>Gathers the frame's drawables and the camera.</summary>
    public void Collect(Scene scene)
    {
        foreach (var b in batches)
        {
            b.Count = 0;
        }

        items.Clear();
        occluders.Clear();
        camera = null;
        DrawnObjects = 0;
        HiddenObjects = 0;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i]);
        }

        if (camera != null || items.Count > 0)
        {
            Prepare();
        }

        var eye = camera?.GameObject.Position ?? Vector3.Zero;
        var boxes = 0;
        var cylinders = 0;
        if (Cull && camera != null)
        {
            foreach (var item in items)
            {
                if (!item.Occludes)
                {
                    continue;
                }

                Occluder? o = item.Mesh switch
                {
                    (int)MeshShape.Cube when boxes < boxOccluders.Length => boxOccluders[boxes++],
                    (int)MeshShape.Cylinder when cylinders < cylinderOccluders.Length => cylinderOccluders[cylinders++],
                    _ => null,
                };
                if (o != null)
                {
                    o.Prepare(item.Shape, eye);
                    if (o.Active)
                    {
                        occluders.Add(o);
                    }
                }
            }
        }

        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var centre = item.Shape.Translation;
            var radius = HalfDiagonal(item.Shape);
            if (!item.Occludes && Hidden(centre, radius))
            {
                HiddenObjects++;
                continue;
            }

            var mesh = item.Mesh;
            if (Cull && (streamed || impostors) && mesh == (int)MeshShape.Sphere && IsRound(item.Shape))
            {
                mesh = SphereQuad;
            }
            else if (Cull && (streamed || ringQuads) && mesh == (int)MeshShape.Ring)
            {
                mesh = RingFaces;
            }

            var key = ((long)mesh << 32) | (item.Occludes ? 1L << 40 : 0) | (item.Edge.W > 0 ? 1L << 41 : 0) |
                (uint)(item.Color.R | item.Color.G << 8 | item.Color.B << 16 | item.Color.A << 24);
            if (!batchByKey.TryGetValue(key, out var batch))
            {
                batch = new Batch(key, mesh, item.Color) { Occludes = item.Occludes, Edge = item.Edge, EdgeGap = item.EdgeGap };
                batchByKey.Add(key, batch);

                // The cores go last: where a tile already covers them, the depth test turns their pixels away unshaded.
                var at = batches.Count;
                while (!item.Occludes && at > 0 && batches[at - 1].Occludes)
                {
                    at--;
                }

                batches.Insert(at, batch);
            }

            batch.Push(RaylibSpace.Model(bases[item.BaseIndex] * item.Shape));
            DrawnObjects++;
        }

        if (batches.Count > MaxIdleBatches)
        {
            // Colour tweens leave a batch per colour they passed through; drop the unused ones now and then.
            for (var i = batches.Count - 1; i >= 0; i--)
            {
                if (batches[i].Count == 0)
                {
                    batchByKey.Remove(batches[i].Key);
                    batches.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>Adds what the collected frame shows to a frame signature.</summary>
    public void AddTo(ref FrameSignature s)
    {
        if (camera != null)
        {
            var go = camera.GameObject;
            s.Add(go.Position.X);
            s.Add(go.Position.Y);
            s.Add(go.Position.Z);
            s.Add(new Vector4(go.Rotation.X, go.Rotation.Y, go.Rotation.Z, go.Rotation.W));
            s.Add(camera.Background);
            s.Add(camera.FieldOfView);
        }

        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0)
            {
                continue;
            }

            s.Add((ulong)b.Key);
            s.Add(b.Count);
            s.AddBytes<Matrix4x4>(b.Transforms.AsSpan(0, b.Count));
        }
    }

    /// <summary>A shape scaled alike along its three axes, so its sphere stays round.</summary>
    private static bool IsRound(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Abs(x - y) <= 1e-3f * x && MathF.Abs(x - z) <= 1e-3f * x;
    }

    /// <summary>Half the longest diagonal of the unit cube under a model matrix: a sphere around the shape.</summary>
    internal static float HalfDiagonal(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var d = MathF.Max(MathF.Max((x + y + z).LengthSquared(), (x + y - z).LengthSquared()), MathF.Max((x - y + z).LengthSquared(), (x - y - z).LengthSquared()));
        return 0.5f * MathF.Sqrt(d);
    }

    private bool Hidden(Vector3 centre, float radius)
    {
        for (var i = 0; i < occluders.Count; i++)
        {
            if (occluders[i].Hides(centre, radius))
            {
                return true;
            }
        }

        return false;
    }

    private void Walk(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when r.Visible:
                    Add(o, r);
                    break;
                case Camera c when camera == null:
                    camera = c;
                    break;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i]);
        }
    }

    private void Add(GameObject o, MeshRenderer r)
    {
        var color = ToColor(r.Material.Color);
        if (color.A == 0)
        {
            return;
        }

        var shape = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * o.WorldMatrix;

        // A tile's gap to the next, in its own width: what the collider around it leaves uncovered.
        var edge = r.Shape == MeshShape.Cube ? r.EdgeColor : default;
        var gap = edge.W > 0 && o.GetComponent<BoxCollider>() is { } box && r.Size.X > 0 ? MathF.Max(0, box.Size.X - r.Size.X) / r.Size.X : 0;
        items.Add(new Item((int)r.Shape, (int)r.Shape, color, shape, r.Occludes, edge, gap));
    }

    /// <summary>One drawable: its mesh, colour, the model matrix of its centred unit shape, and a tile's edge.</summary>
    private readonly record struct Item(int Mesh, int BaseIndex, Color Color, Matrix4x4 Shape, bool Occludes, Vector4 Edge = default, float EdgeGap = 0);

    /// <summary>What the frame is cleared to: the camera's background, or without a camera a dark grey.</summary>
    public Color Background => camera == null ? new Color(18, 20, 26, 255) : ToColor(camera.Background);

    /// <summary>
    /// Clears to <see cref="Background"/> and draws the collected objects, only inside
    /// <paramref name="area"/> (pixels, top-left origin) when given; without a camera only clears.
    /// </summary>
    public void Draw(PixelRect? area = null)
    {
        Raylib.ClearBackground(Background);
        if (camera == null || area is { Empty: true })
        {
            return;
        }

        if (area is { } a)
        {
            Raylib.BeginScissorMode(a.X0, a.Y0, a.X1 - a.X0, a.Y1 - a.Y0);
        }

        var go = camera.GameObject;
        var (pos, target, up) = RaylibSpace.Camera(go.Position, go.Rotation);
        var cam = new Camera3D(pos, target, up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(cam);
        StreamedTriangles = 0;
        if (Cull && streamed && Streamed)
        {
            DrawStreamed(pos, target, up);
        }
        else
        {
            DrawInstanced(pos, target, up);
        }

        Raylib.EndMode3D();
        if (area != null)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Every batch as one instanced draw of its mesh through Raylib, as the renderer drew before streaming.</summary>
    private void DrawInstanced(Vector3 pos, Vector3 target, Vector3 up)
    {
        if (!referenceLoaded)
        {
            LoadReferenceShaders();
            Gl.ReleaseShaderCompiler();
        }

        if (instanced)
        {
            var light = LightDirection(pos, target, up);
            Raylib.SetShaderValue(shader, lightLoc, light, ShaderUniformDataType.Vec3);
            if (impostors)
            {
                Raylib.SetShaderValue(sphereShader, sphereLightLoc, light, ShaderUniformDataType.Vec3);
            }

            if (ringQuads)
            {
                Raylib.SetShaderValue(ringShader, ringLightLoc, light, ShaderUniformDataType.Vec3);
            }
        }

        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0)
            {
                continue;
            }

            var mat = b.Mesh switch
            {
                SphereQuad => sphereMaterial,
                RingFaces => ringMaterial,
                _ => material,
            };
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = b.Color;
            var mesh = meshes[b.Mesh];
            if (instanced)
            {
                if (b.Mesh < SphereQuad)
                {
                    Raylib.SetShaderValue(shader, edgeColorLoc, b.Edge, ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(shader, edgeGapLoc, b.EdgeGap, ShaderUniformDataType.Float);
                }

                fixed (Matrix4x4* m = b.Transforms)
                {
                    Raylib.DrawMeshInstanced(mesh, mat, m, b.Count);
                }
            }
            else
            {
                for (var k = 0; k < b.Count; k++)
                {
                    Raylib.DrawMesh(mesh, material, b.Transforms[k]);
                }
            }
        }

    }

    /// <summary>
    /// The collected batches as four draws, in world space and with the faces turned away from the
    /// eye left out: the pieces, the rings, the tiles and the other lit shapes, then the cores.
    /// The scene's meshes are opaque, so the order changes no pixel; it lets the depth test turn away unshaded
    /// the tile pixels under a piece and the core pixels under a tile.
    /// </summary>
    private void DrawStreamed(Vector3 eye, Vector3 target, Vector3 up)
    {
        var lit = litStream!;
        var core = coreStream!;
        var ring = ringStream!;
        var sphere = sphereStream!;
        lit.Clear();
        core.Clear();
        ring.Clear();
        sphere.Clear();
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0)
            {
                continue;
            }

            if (b.Mesh == SphereQuad)
            {
                AddSpheres(sphere, b);
            }
            else if (b.Mesh == (int)MeshShape.Cube && b.Edge.W > 0 && !b.Occludes)
            {
                tileRuns.Add(lit, b.Transforms.AsSpan(0, b.Count), Pack(b.Color), b.Edge, b.EdgeGap, eye);
            }
            else
            {
                AddFaces(b.Mesh == RingFaces ? ring : b.Occludes ? core : lit, b, eye);
            }
        }

        StreamedTriangles = (lit.IndexCount + core.IndexCount + ring.IndexCount + sphere.IndexCount) / 3;
        var light = LightDirection(eye, target, up);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var mvp = Raymath.MatrixMultiply(view, projection);
        Rlgl.DrawRenderBatchActive();
        Use(streamSphere, streamSphereView, view, streamSphereLight, light);
        Rlgl.SetUniformMatrix(streamSphereProjection, projection);
        sphere.Draw();
        Use(streamRing, streamRingMvp, mvp, streamRingLight, light);
        ring.Draw();
        Use(streamLit, streamLitMvp, mvp, streamLitLight, light);
        lit.Draw();
        core.Draw();
        Rlgl.DisableShader();
    }

    private static void Use(Shader s, int transformLoc, Matrix4x4 transform, int lightAt, Vector3 light)
    {
        Rlgl.EnableShader(s.Id);
        Rlgl.SetUniformMatrix(transformLoc, transform);
        Rlgl.SetUniform(lightAt, &light, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Each piece as one quad that carries its world centre, its corner and its radius.</summary>
    private static void AddSpheres(SceneStream stream, Batch b)
    {
        var color = Pack(b.Color);
        for (var k = 0; k < b.Count; k++)
        {
            ref var t = ref b.Transforms[k];

            // Raylib's layout: the translation is the fourth column, the x axis the first.
            var centre = new Vector3(t.M14, t.M24, t.M34);
            var radius = 0.5f * new Vector3(t.M11, t.M21, t.M31).Length();
            var v = stream.Add(4, 6, out var idx, out var first);
            v[0] = new StreamVertex { Position = centre, Local = new Vector3(-0.5f, -0.5f, radius), Color = color };
            v[1] = new StreamVertex { Position = centre, Local = new Vector3(0.5f, -0.5f, radius), Color = color };
            v[2] = new StreamVertex { Position = centre, Local = new Vector3(0.5f, 0.5f, radius), Color = color };
            v[3] = new StreamVertex { Position = centre, Local = new Vector3(-0.5f, 0.5f, radius), Color = color };
            idx[0] = first;
            idx[1] = (ushort)(first + 1);
            idx[2] = (ushort)(first + 2);
            idx[3] = first;
            idx[4] = (ushort)(first + 2);
            idx[5] = (ushort)(first + 3);
        }
    }

    /// <summary>The polygons of each object of a batch that are turned to the eye, in world space.</summary>
    private void AddFaces(SceneStream stream, Batch b, Vector3 eye)
    {
        var color = Pack(b.Color);
        var shape = faces[b.Mesh];
        var positions = shape.Positions;
        var corners = shape.Corners;
        var cornerOf = shape.CornerOf;
        var directions = shape.Directions;
        var directionOf = shape.DirectionOf;
        var polygons = shape.Polygons;
        for (var k = 0; k < b.Count; k++)
        {
            // Back to row vectors: Raylib's layout is the transpose of System.Numerics'.
            var m = Matrix4x4.Transpose(b.Transforms[k]);
            for (var c = 0; c < corners.Length; c++)
            {
                worldCorners[c] = Vector3.Transform(corners[c], m);
            }

            for (var d = 0; d < directions.Length; d++)
            {
                worldDirections[d] = Vector3.TransformNormal(directions[d], m);
            }

            for (var p = 0; p < polygons.Length; p++)
            {
                var polygon = polygons[p];
                var ids = polygon.Vertices;
                var tris = polygon.Triangles;

                // What back-face culling would keep: the eye on the front side of the polygon's plane.
                var a = worldCorners[cornerOf[ids[tris[0]]]];
                var e1 = worldCorners[cornerOf[ids[tris[1]]]] - a;
                var e2 = worldCorners[cornerOf[ids[tris[2]]]] - a;
                if (Vector3.Dot(Vector3.Cross(e1, e2), eye - a) <= 0)
                {
                    continue;
                }

                var v = stream.Add(ids.Length, tris.Length, out var idx, out var first);
                for (var c = 0; c < ids.Length; c++)
                {
                    ref var out0 = ref v[c];
                    var id = ids[c];
                    out0.Position = worldCorners[cornerOf[id]];
                    out0.Normal = worldDirections[directionOf[id]];
                    out0.Local = positions[id];
                    out0.Color = color;
                    out0.Edge = b.Edge;
                    out0.Gap = b.EdgeGap;
                }

                for (var t = 0; t < tris.Length; t++)
                {
                    idx[t] = (ushort)(first + tris[t]);
                }
            }
        }
    }

    internal static uint Pack(Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.X * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Y * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Z * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.W * 255), 0, 255));

    /// <summary>The unit mesh of a shape, as every draw of that shape uses it.</summary>
    internal static Mesh CreateMesh(MeshShape shape) => shape switch
    {
        MeshShape.Cube => Raylib.GenMeshCube(1, 1, 1),
        MeshShape.Cylinder => Raylib.GenMeshCylinder(0.5f, 1, 24),
        MeshShape.Sphere => Raylib.GenMeshSphere(0.5f, 16, 16),
        MeshShape.Disc => Raylib.GenMeshCylinder(0.5f, FlatThickness, 32),
        MeshShape.Ring => RingMesh(0.5f, 0.36f, FlatThickness, 40),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    /// <summary>
    /// Light from over the viewer's upper left, fixed to the view: a face reads the same however
    /// the board is turned to it, and the cube's faces turned different ways stay apart.
    /// </summary>
    internal static Vector3 LightDirection(Vector3 position, Vector3 target, Vector3 up)
    {
        var forward = Vector3.Normalize(target - position);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        return Vector3.Normalize(-forward * 0.75f + up * 0.45f - right * 0.5f);
    }

    /// <summary>A flat annulus in the x-y plane, centred on the origin, with its rim walls.</summary>
    private static Mesh RingMesh(float outer, float inner, float thickness, int segments)
    {
        // Per segment: front quad, back quad, outer wall quad, inner wall quad; 4 vertices each.
        var quads = segments * 4;
        var mesh = QuadsMesh(quads);
        var v = 0;
        var t = 0;
        var h = thickness / 2;
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2 * MathF.PI * s / segments;
            var a1 = 2 * MathF.PI * (s + 1) / segments;
            Vector3 O(float a, float z) => new(MathF.Cos(a) * outer, MathF.Sin(a) * outer, z);
            Vector3 I(float a, float z) => new(MathF.Cos(a) * inner, MathF.Sin(a) * inner, z);
            Vector3 Radial(float a) => new(MathF.Cos(a), MathF.Sin(a), 0);

            // Counter-clockwise seen from the side each normal points to (Raylib's front faces).
            Quad(ref mesh, ref v, ref t, I(a0, h), O(a0, h), O(a1, h), I(a1, h), Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ);
            Quad(ref mesh, ref v, ref t, I(a1, -h), O(a1, -h), O(a0, -h), I(a0, -h), -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ);
            Quad(ref mesh, ref v, ref t, O(a0, -h), O(a1, -h), O(a1, h), O(a0, h), Radial(a0), Radial(a1), Radial(a1), Radial(a0));
            Quad(ref mesh, ref v, ref t, I(a1, -h), I(a0, -h), I(a0, h), I(a1, h), -Radial(a1), -Radial(a0), -Radial(a0), -Radial(a1));
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>An empty mesh with room for that many quads, which <c>Quad</c> fills.</summary>
    private static Mesh QuadsMesh(int quads)
    {
        var mesh = new Mesh { VertexCount = quads * 4, TriangleCount = quads * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        return mesh;
    }

    /// <summary>A unit square in the x-y plane, counter-clockwise seen from +z.</summary>
    private static Mesh QuadMesh()
    {
        var mesh = QuadsMesh(1);
        var v = 0;
        var t = 0;
        Quad(ref mesh, ref v, ref t, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The ring's two faces as squares around it, each counter-clockwise seen from the side its normal points to.</summary>
    private static Mesh RingFacesMesh()
    {
        var mesh = QuadsMesh(2);
        var v = 0;
        var t = 0;
        var h = FlatThickness / 2;
        Quad(ref mesh, ref v, ref t, new Vector3(-0.5f, -0.5f, h), new Vector3(0.5f, -0.5f, h), new Vector3(0.5f, 0.5f, h), new Vector3(-0.5f, 0.5f, h), Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ);
        Quad(ref mesh, ref v, ref t, new Vector3(-0.5f, 0.5f, -h), new Vector3(0.5f, 0.5f, -h), new Vector3(0.5f, -0.5f, -h), new Vector3(-0.5f, -0.5f, -h), -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Quad(ref Mesh m, ref int v, ref int t, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
    {
        var first = v;
        Span<Vector3> ps = [a, b, c, d];
        Span<Vector3> ns = [na, nb, nc, nd];
        for (var k = 0; k < 4; k++)
        {
            m.Vertices[v * 3] = ps[k].X;
            m.Vertices[v * 3 + 1] = ps[k].Y;
            m.Vertices[v * 3 + 2] = ps[k].Z;
            m.Normals[v * 3] = ns[k].X;
            m.Normals[v * 3 + 1] = ns[k].Y;
            m.Normals[v * 3 + 2] = ns[k].Z;
            m.TexCoords[v * 2] = k is 1 or 2 ? 1 : 0;
            m.TexCoords[v * 2 + 1] = k >= 2 ? 1 : 0;
            v++;
        }

        ReadOnlySpan<int> order = [0, 1, 2, 0, 2, 3];
        foreach (var o in order)
        {
            m.Indices[t++] = (ushort)(first + o);
        }
    }

    public void Dispose()
    {
        if (!prepared)
        {
            return;
        }

        foreach (var m in meshes)
        {
            Raylib.UnloadMesh(m);
        }

        if (instanced)
        {
            Raylib.UnloadShader(shader);
        }

        if (impostors)
        {
            Raylib.UnloadShader(sphereShader);
        }

        if (ringQuads)
        {
            Raylib.UnloadShader(ringShader);
        }

        if (streamed)
        {
            Raylib.UnloadShader(streamLit);
            Raylib.UnloadShader(streamSphere);
            Raylib.UnloadShader(streamRing);
        }

        litStream?.Dispose();
        coreStream?.Dispose();
        ringStream?.Dispose();
        sphereStream?.Dispose();
    }

    private sealed class Batch
    {
        public Batch(long key, int mesh, Color color)
        {
            Key = key;
            Mesh = mesh;
            Color = color;
        }

        public long Key { get; }

        public int Mesh { get; }

        public bool Occludes { get; init; }

        /// <summary>The edge colour of the batch's tiles (all tiles of a colour share it), transparent for none.</summary>
        public Vector4 Edge { get; init; }

        public float EdgeGap { get; init; }

        public Color Color { get; }

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[64];

        public int Count { get; set; }

        public void Push(in Matrix4x4 m)
        {
            if (Count == Transforms.Length)
            {
                var bigger = new Matrix4x4[Transforms.Length * 2];
                Array.Copy(Transforms, bigger, Count);
                Transforms = bigger;
            }

            Transforms[Count++] = m;
        }
    }
}
