using System.Numerics;
using System.Reflection;
using Fivefold.Desktop;
using Fivefold.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Fivefold.FrameBench;

/// <summary>
/// The baseline: what a hand-written Raylib program would do to draw the same frame. The same
/// meshes (same generators and resolutions as the scene renderer), one DrawMeshInstanced per
/// shape and colour with a lit instancing shader, the same transforms and camera, precomputed
/// once from the filled scene; then the same UI rectangles and pre-encoded text. No engine, no
/// scene walk, no input.
/// </summary>
internal sealed unsafe class BareLoop : IFrameLoop, IDisposable
{
    // The scene renderer's shader, so both sides pay the same per-pixel cost.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float light = 0.5 + 0.5 * max(dot(n, lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    private const int ShapeCount = 5;

    private readonly Mesh[] meshes = new Mesh[ShapeCount];
    private readonly Batch[] batches;
    private readonly RectOp[] rects;
    private readonly TextOp[] texts;
    private readonly TextCache text;
    private readonly Camera3D camera;
    private readonly Color background;
    private readonly float near;
    private readonly float far;
    private readonly Vector3 light;
    private Material material;
    private Shader shader;
    private readonly int lightLoc;

    private BareLoop(Batch[] batches, RectOp[] rects, TextOp[] texts, TextCache text, Camera3D camera, Color background, float near, float far)
    {
        this.batches = batches;
        this.rects = rects;
        this.texts = texts;
        this.text = text;
        this.camera = camera;
        this.background = background;
        this.near = near;
        this.far = far;
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        light = Vector3.Normalize(-forward * 0.8f + camera.Up * 0.55f - right * 0.35f);

        meshes[(int)MeshShape.Cube] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 24);
        meshes[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 16);
        meshes[(int)MeshShape.Disc] = Raylib.GenMeshCylinder(0.5f, SceneRenderer.FlatThickness, 32);
        meshes[(int)MeshShape.Ring] = RingMesh(0.5f, 0.36f, SceneRenderer.FlatThickness, 40);

        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the instancing shader did not compile");
        }

        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        lightLoc = Raylib.GetShaderLocation(shader, "lightDir");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Objects drawn per frame.</summary>
    public int DrawnObjects => batches.Sum(b => b.Transforms.Length);

    public int Batches => batches.Length;

    public string? ScreenshotPath { get; set; }

    public long OwnTicks => 0;

    /// <summary>
    /// Takes what the engine loop's last frame drew: every shown mesh renderer's transform,
    /// grouped by shape and colour in the order met, the camera, and the shown UI.
    /// </summary>
    public static BareLoop From(EngineLoop source, TextCache text)
    {
        var cam = source.Renderer.Camera ?? throw new InvalidOperationException("the scene has no camera");
        var (pos, target, up) = RaylibSpace.Camera(cam.GameObject.Position, cam.GameObject.Rotation);
        var camera = new Camera3D(pos, target, up, cam.FieldOfView, CameraProjection.Perspective);

        var order = new List<(MeshShape Shape, Color Color)>();
        var byKey = new Dictionary<(MeshShape, Color), List<Matrix4x4>>();
        void Walk(GameObject o)
        {
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                return;
            }

            foreach (var r in o.Components.OfType<MeshRenderer>().Where(r => r.Visible))
            {
                var color = SceneRenderer.ToColor(r.Material.Color);
                if (color.A == 0)
                {
                    continue;
                }

                if (!byKey.TryGetValue((r.Shape, color), out var list))
                {
                    byKey[(r.Shape, color)] = list = new List<Matrix4x4>();
                    order.Add((r.Shape, color));
                }

                var local = Base(r.Shape) * Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset);
                list.Add(RaylibSpace.Model(local * o.WorldMatrix));
            }

            foreach (var child in o.Children)
            {
                Walk(child);
            }
        }

        foreach (var root in source.Engine.Scene.Roots)
        {
            Walk(root);
        }

        var batches = order.Select(k => new Batch(k.Shape, k.Color, byKey[k].ToArray())).ToArray();
        var (rects, texts) = Ui(source.Engine, text);
        return new BareLoop(batches, rects, texts, text, camera, SceneRenderer.ToColor(cam.Background), cam.NearClip, cam.FarClip);
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        Raylib.SetShaderValue(shader, lightLoc, light, ShaderUniformDataType.Vec3);
        for (var i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            material.Maps[(int)MaterialMapIndex.Albedo].Color = b.Color;
            fixed (Matrix4x4* m = b.Transforms)
            {
                Raylib.DrawMeshInstanced(meshes[(int)b.Shape], material, m, b.Transforms.Length);
            }
        }

        Raylib.EndMode3D();
        for (var i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            if (r.Roundness <= 0)
            {
                Raylib.DrawRectangleRec(r.Rect, r.Color);
            }
            else
            {
                Raylib.DrawRectangleRounded(r.Rect, r.Roundness, 8, r.Color);
            }
        }

        for (var i = 0; i < texts.Length; i++)
        {
            var t = texts[i];
            text.Draw(t.Layout, t.Line, t.Position, t.Size, t.Color);
        }

        if (ScreenshotPath != null)
        {
            Screenshot.Save(ScreenshotPath);
            ScreenshotPath = null;
        }

        Raylib.EndDrawing();
    }

    /// <summary>
    /// Null when the baseline's meshes have the scene renderer's vertex and triangle counts;
    /// otherwise what differs, so a changed renderer cannot leave an unfair baseline unnoticed.
    /// </summary>
    public string? MeshMismatch(SceneRenderer renderer)
    {
        var field = typeof(SceneRenderer).GetField("meshes", BindingFlags.NonPublic | BindingFlags.Instance);
        if (field?.GetValue(renderer) is not Mesh[] theirs || theirs.Length != meshes.Length)
        {
            return "cannot read the scene renderer's meshes to compare";
        }

        var diffs = Enumerable.Range(0, meshes.Length)
            .Where(i => theirs[i].VertexCount != meshes[i].VertexCount || theirs[i].TriangleCount != meshes[i].TriangleCount)
            .Select(i => $"{(MeshShape)i}: renderer {theirs[i].VertexCount} vertices/{theirs[i].TriangleCount} triangles, baseline {meshes[i].VertexCount}/{meshes[i].TriangleCount}")
            .ToArray();
        return diffs.Length == 0 ? null : string.Join("; ", diffs);
    }

    public void Dispose()
    {
        foreach (var m in meshes)
        {
            Raylib.UnloadMesh(m);
        }

        Raylib.UnloadShader(shader);
    }

    /// <summary>Where each generated mesh sits in its unit box, as the scene renderer puts it.</summary>
    private static Matrix4x4 Base(MeshShape shape) => shape switch
    {
        MeshShape.Cylinder => Matrix4x4.CreateTranslation(0, -0.5f, 0),
        MeshShape.Disc => Matrix4x4.CreateTranslation(0, -SceneRenderer.FlatThickness / 2, 0) * Matrix4x4.CreateRotationX(MathF.PI / 2),
        _ => Matrix4x4.Identity,
    };

    /// <summary>The shown UI as fixed draw calls: panels and buttons as rectangles, labels as laid-out lines.</summary>
    private static (RectOp[] Rects, TextOp[] Texts) Ui(GameEngine engine, TextCache text)
    {
        var scale = Canvas.ScaleFor(engine.ScreenSize);
        var rects = new List<RectOp>();
        var texts = new List<TextOp>();
        foreach (var (element, r) in engine.UiDrawList())
        {
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (element)
            {
                case UiImage img when SceneRenderer.ToColor(img.Color).A > 0:
                    rects.Add(new RectOp(rect, Math.Clamp(img.Roundness, 0f, 1f), SceneRenderer.ToColor(img.Color)));
                    break;
                case UiButton b:
                    var c = b.Color;
                    if (!b.Enabled)
                    {
                        var grey = (c.X + c.Y + c.Z) / 3f;
                        c = new Vector4(grey, grey, grey, c.W * 0.6f);
                    }

                    rects.Add(new RectOp(rect, 0.3f, SceneRenderer.ToColor(c)));
                    break;
                case UiText label when label.Text.Length > 0 && label.FontSize * scale >= 1:
                    var size = label.FontSize * scale;
                    var layout = text.Get(label.Text, size, rect.Width, label.Wrap);
                    var lineHeight = size * 1.15f;
                    var top = rect.Y + (rect.Height - lineHeight * layout.Lines.Length) / 2 + (lineHeight - size) / 2;
                    for (var i = 0; i < layout.Lines.Length; i++)
                    {
                        var w = layout.Widths[i];
                        var x = label.Align switch
                        {
                            TextAlign.Left => rect.X,
                            TextAlign.Right => rect.X + rect.Width - w,
                            _ => rect.X + (rect.Width - w) / 2,
                        };
                        texts.Add(new TextOp(layout, i, new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), size, SceneRenderer.ToColor(label.Color)));
                    }

                    break;
                case UiSlider or UiToggle:
                    throw new InvalidOperationException("the match screen shows a slider or a toggle, which the baseline does not draw");
            }
        }

        return (rects.ToArray(), texts.ToArray());
    }

    /// <summary>A flat annulus in the x-y plane with its rim walls: 40 segments of four quads, as the scene renderer's ring.</summary>
    private static Mesh RingMesh(float outer, float inner, float thickness, int segments)
    {
        var quads = segments * 4;
        var mesh = new Mesh { VertexCount = quads * 4, TriangleCount = quads * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        var v = 0;
        var t = 0;
        var h = thickness / 2;
        void Vertex(Vector3 p, Vector3 n, float u, float w)
        {
            mesh.Vertices[v * 3] = p.X;
            mesh.Vertices[v * 3 + 1] = p.Y;
            mesh.Vertices[v * 3 + 2] = p.Z;
            mesh.Normals[v * 3] = n.X;
            mesh.Normals[v * 3 + 1] = n.Y;
            mesh.Normals[v * 3 + 2] = n.Z;
            mesh.TexCoords[v * 2] = u;
            mesh.TexCoords[v * 2 + 1] = w;
            v++;
        }

        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
        {
            var first = (ushort)v;
            Vertex(a, na, 0, 0);
            Vertex(b, nb, 1, 0);
            Vertex(c, nc, 1, 1);
            Vertex(d, nd, 0, 1);
            foreach (var o in (ReadOnlySpan<int>)[0, 1, 2, 0, 2, 3])
            {
                mesh.Indices[t++] = (ushort)(first + o);
            }
        }

        for (var s = 0; s < segments; s++)
        {
            var a0 = 2 * MathF.PI * s / segments;
            var a1 = 2 * MathF.PI * (s + 1) / segments;
            Vector3 O(float a, float z) => new(MathF.Cos(a) * outer, MathF.Sin(a) * outer, z);
            Vector3 I(float a, float z) => new(MathF.Cos(a) * inner, MathF.Sin(a) * inner, z);
            Vector3 R(float a) => new(MathF.Cos(a), MathF.Sin(a), 0);
            Quad(I(a0, h), O(a0, h), O(a1, h), I(a1, h), Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ);
            Quad(I(a1, -h), O(a1, -h), O(a0, -h), I(a0, -h), -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ);
            Quad(O(a0, -h), O(a1, -h), O(a1, h), O(a0, h), R(a0), R(a1), R(a1), R(a0));
            Quad(I(a1, -h), I(a0, -h), I(a0, h), I(a1, h), -R(a1), -R(a0), -R(a0), -R(a1));
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private sealed record Batch(MeshShape Shape, Color Color, Matrix4x4[] Transforms);

    private readonly record struct RectOp(Rectangle Rect, float Roundness, Color Color);

    private readonly record struct TextOp(TextCache.Layout Layout, int Line, Vector2 Position, float Size, Color Color);
}
