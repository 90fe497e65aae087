/*
 * Draws a frozen copy of the engine loop's scene and UI, to be timed as a frame loop. The static
 * factory walks the live scene once, turns mesh renderers into per-shape, per-colour transform
 * arrays and the UI into flat lists of rectangles and text lines, then hands them to the private
 * constructor, which loads the meshes and shader. After that a frame only replays these arrays, so
 * later changes in the scene do not show. Building, drawing and disposing all make Raylib graphics
 * calls, so the window must be open throughout.
 */
using System.Numerics;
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
    /// <summary>
    /// Length of the mesh table, which is indexed by the numeric value of MeshShape. It must be
    /// greater than the highest value, or the constructor's fill loop runs out of range.
    /// </summary>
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
        // Worked out once, since the camera stays fixed for the life of the loop.
        light = SceneRenderer.LightDirection(camera.Position, camera.Target, camera.Up);

        // The scene renderer's meshes and shader, so both sides pay the same per-vertex and per-pixel cost.
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            meshes[(int)shape] = SceneRenderer.CreateMesh(shape);
        }

        shader = Raylib.LoadShaderFromMemory(SceneRenderer.VertexShader, SceneRenderer.FragmentShader);
        // Raylib hands back its default shader when compilation fails, and that one counts as
        // valid, so the id is compared as well.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the instancing shader did not compile");
        }

        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        // An attribute location rather than a uniform one: each instance brings its own matrix,
        // while mvp and colDiffuse hold for the whole draw call.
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

        // Remembers the order in which groups were first met, because a Dictionary promises no
        // enumeration order; the batches are drawn in this order.
        var order = new List<(MeshShape Shape, Color Color)>();
        var byKey = new Dictionary<(MeshShape, Color), List<Matrix4x4>>();
        // Depth first, parent before children. An inactive or destroyed object ends the walk
        // there, so its whole subtree is left out, whatever the children's own state.
        void Walk(GameObject o)
        {
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                return;
            }

            foreach (var r in o.Components.OfType<MeshRenderer>().Where(r => r.Visible))
            {
                var color = SceneRenderer.ToColor(r.Material.Color);
                // A fully transparent renderer is skipped, but the object's children are still
                // visited.
                if (color.A == 0)
                {
                    continue;
                }

                if (!byKey.TryGetValue((r.Shape, color), out var list))
                {
                    byKey[(r.Shape, color)] = list = new List<Matrix4x4>();
                    order.Add((r.Shape, color));
                }

                // Row-vector order, so the leftmost matrix applies first: base, size, offset, then
                // the object's world matrix. For a cylinder with a vertical scale of 2 and an
                // upward offset of 1, the mesh origin goes to -0.5, then -1, then 0 before the
                // world matrix.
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
        // Has to come before BeginMode3D, which builds the projection from the clip planes set at
        // that moment.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        Raylib.SetShaderValue(shader, lightLoc, light, ShaderUniformDataType.Vec3);
        for (var i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            // One material serves all batches. Its colour is read when the draw call is made, so
            // it must be set before each one.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = b.Color;
            // Pins the array so that the garbage collector cannot move it while native code reads
            // the matrices.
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

        // One request gives one image: the path is cleared after the save, so later frames do not
        // pay for a capture.
        if (ScreenshotPath != null)
        {
            Screenshot.Save(ScreenshotPath);
            ScreenshotPath = null;
        }

        Raylib.EndDrawing();
    }

    /// <summary>
    /// Unloads the meshes and the shader made in the constructor. The text cache was passed in by
    /// the caller and is left alone.
    /// </summary>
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
        // Rectangles and text are kept apart, and a frame draws all rectangles first, so text lies
        // above every panel whatever the order of the draw list.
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
                    // A disabled button turns to the mean of its channels at 60% opacity: (0.9,
                    // 0.6, 0.3, 1) becomes grey 0.6 with alpha 0.6.
                    if (!b.Enabled)
                    {
                        var grey = (c.X + c.Y + c.Z) / 3f;
                        c = new Vector4(grey, grey, grey, c.W * 0.6f);
                    }

                    rects.Add(new RectOp(rect, 0.3f, SceneRenderer.ToColor(c)));
                    break;
                // Empty labels and those under one pixel high after scaling give no draw calls.
                case UiText label when label.Text.Length > 0 && label.FontSize * scale >= 1:
                    var size = label.FontSize * scale;
                    var layout = text.Get(label.Text, size, rect.Width, label.Wrap);
                    var lineHeight = size * 1.15f;
                    // Centres the block of lines in the rectangle, then each glyph row in its
                    // line. With Y 100, height 60, size 20 and two lines, the line height is 23,
                    // so top is 100 + 7 + 1.5 = 108.5 and the second line starts at 131.5, before
                    // rounding.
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
                        // Rounded to whole pixels, so glyphs do not start between two pixels.
                        texts.Add(new TextOp(layout, i, new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), size, SceneRenderer.ToColor(label.Color)));
                    }

                    break;
                case UiSlider or UiToggle:
                    throw new InvalidOperationException("the match screen shows a slider or a toggle, which the baseline does not draw");
            }
        }

        return (rects.ToArray(), texts.ToArray());
    }

    /// <summary>
    /// Holds at least one transform, as a group is created only when its first renderer is found.
    /// </summary>
    private sealed record Batch(MeshShape Shape, Color Color, Matrix4x4[] Transforms);

    private readonly record struct RectOp(Rectangle Rect, float Roundness, Color Color);

    /// <summary>
    /// One line of a label; Line is the index into the layout's lines, so a wrapped label yields
    /// several of these sharing one layout.
    /// </summary>
    private readonly record struct TextOp(TextCache.Layout Layout, int Line, Vector2 Position, float Size, Color Color);
}
