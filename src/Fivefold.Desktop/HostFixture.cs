/*
 * Registers a hand-built test scene with the engine and answers input inside it, so that drawing,
 * hit-testing, keys and sound can be checked together. Build creates the camera, sounds, cells,
 * shapes and controls in one pass, with Shape, Ui and Label as its helpers. FixtureInput sits on
 * the camera object and, on each update, turns a held space key or a new touch into a colour
 * change on a cell. The two halves are tied by object names: cells are found and recognised by the
 * "cell" prefix that Build gives them.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Desktop;

/// <summary>
/// A scene that shows whether the window draws the scene the way the engine hit-tests it: a
/// 14 × 14 plane under the plane's camera with coloured corner cells (red at cell 0,
/// green at column 13, blue at row 13), one object of every shape, and every UI control
/// with text in the three languages.
/// </summary>
internal static class HostFixture
{
    public const string SceneName = "HostFixture";
    /// <summary>
    /// CameraPosition holds literals worked out from this value: 6.5 is (14 - 1) / 2 and 22.4 is
    /// 1.6 × 14. A change here needs new numbers there.
    /// </summary>
    public const int Size = 14;

    public static readonly Vector4 Red = new(0.9f, 0.1f, 0.1f, 1);
    public static readonly Vector4 Green = new(0.1f, 0.85f, 0.1f, 1);
    public static readonly Vector4 Blue = new(0.1f, 0.2f, 0.95f, 1);
    public static readonly Vector4 Tile = new(0.78f, 0.8f, 0.84f, 1);

    /// <summary>A cell tapped with the mouse turns this colour.</summary>
    public static readonly Vector4 Tapped = new(1f, 0.85f, 0f, 1);

    /// <summary>Cell 1 turns this colour while the space key counts as held.</summary>
    public static readonly Vector4 KeyMark = new(0.9f, 0.1f, 0.9f, 1);

    /// <summary>The plane's camera: centred on cells 0 … 13, 1.6 board heights away.</summary>
    public static readonly Vector3 CameraPosition = new(6.5f, 6.5f, -22.4f);

    public static void Register(GameEngine engine) => engine.RegisterScene(SceneName, Build);

    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.LocalPosition = CameraPosition;
        cam.AddComponent<Camera>();
        cam.AddComponent<FixtureInput>();
        var click = cam.AddComponent<AudioSource>();
        click.Clip = Clips.Click;
        click.Volume = 0.3f;
        // The music has its own object because FixtureInput asks the camera object for its
        // AudioSource and must get the click.
        var music = scene.CreateObject("Music");
        var loop = music.AddComponent<AudioSource>();
        loop.Clip = Clips.Music;
        loop.Loop = true;
        loop.Volume = 0.05f;
        loop.Play();

        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // The index runs along the row first: column 13 of row 0 is cell13, and column 0
                // of row 13 is cell182. FixtureInput looks up cell1 by this name.
                var cell = scene.CreateObject($"cell{x + Size * y}");
                cell.LocalPosition = new Vector3(x, y, 0);
                var r = cell.AddComponent<MeshRenderer>();
                // Cells stand 1 apart, so a width of 0.9 leaves a gap of 0.1; the depth of 0.2
                // puts the near face at z = -0.1.
                r.Size = new Vector3(0.9f, 0.9f, 0.2f);
                cell.AddComponent<BoxCollider>();
                // Each cell gets a Material of its own, since Paint changes the colour in place.
                // The fourth corner stays plain, so a mirrored or turned board can be told from a
                // correct one.
                r.Material = new Material(x == 0 && y == 0 ? Red : x == Size - 1 && y == 0 ? Green : x == 0 && y == Size - 1 ? Blue : Tile);
            }
        }

        // The camera stands at negative z, so a smaller z brings these shapes in front of the
        // cells.
        Shape(scene, MeshShape.Sphere, new Vector3(4, 4, -0.3f), new Vector3(0.8f), new Vector4(0.95f, 0.95f, 0.95f, 1));
        Shape(scene, MeshShape.Cylinder, new Vector3(6, 4, -0.3f), new Vector3(0.8f), new Vector4(0.95f, 0.6f, 0.1f, 1));
        Shape(scene, MeshShape.Disc, new Vector3(8, 4, -0.15f), new Vector3(0.8f), new Vector4(0.1f, 0.6f, 0.95f, 1));
        Shape(scene, MeshShape.Ring, new Vector3(10, 4, -0.15f), new Vector3(1f), new Vector4(0.95f, 0.85f, 0.1f, 1));
        var turned = Shape(scene, MeshShape.Cube, new Vector3(6, 9, -0.5f), new Vector3(1.5f), new Vector4(0.6f, 0.3f, 0.8f, 1));
        turned.LocalRotation = MathUtil.Euler(30, 45, 0);

        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<UiRect>();
        var panel = Ui(scene, canvasGo, "Panel", new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(340, 420));
        panel.AddComponent<UiImage>().Color = new Vector4(0.05f, 0.06f, 0.09f, 0.85f);
        Label(scene, panel, "English", new Vector2(0, -160), "Nice move!", TextAlign.Left);
        Label(scene, panel, "Hungarian", new Vector2(0, -120), "Szép lépés… ő ű Ő Ű", TextAlign.Left);
        Label(scene, panel, "Russian", new Vector2(0, -80), "Хороший ход… Ёё", TextAlign.Left);
        Label(scene, panel, "Wrapped", new Vector2(0, -20), "A longer comment that wraps onto a second line inside the panel", TextAlign.Center);
        var button = Ui(scene, panel, "Button", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(220, 56));
        button.AddComponent<UiButton>();
        // Label makes a rectangle 300 wide, more than the button's 220, so this one is set to
        // stretch instead.
        Label(scene, button, "ButtonText", Vector2.Zero, "Replay", TextAlign.Center).GetComponent<UiRect>()!.Stretch = true;
        var slider = Ui(scene, panel, "Slider", new Vector2(0.5f, 0.5f), new Vector2(0, 115), new Vector2(260, 30));
        slider.AddComponent<UiSlider>().Value = 0.4f;
        var toggle = Ui(scene, panel, "Toggle", new Vector2(0.5f, 0.5f), new Vector2(0, 165), new Vector2(260, 36));
        var t = toggle.AddComponent<UiToggle>();
        t.Label = "Комментарии";
        t.IsOn = true;
    }

    /// <summary>
    /// The object is named after its shape, without the "cell" prefix, so Paint leaves it alone; it
    /// gets a renderer but no collider.
    /// </summary>
    private static GameObject Shape(Scene scene, MeshShape shape, Vector3 position, Vector3 size, Vector4 color)
    {
        var go = scene.CreateObject(shape.ToString());
        go.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(color);
        return go;
    }

    private static GameObject Ui(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.Position = position;
        rect.Size = size;
        return go;
    }

    private static GameObject Label(Scene scene, GameObject parent, string name, Vector2 position, string text, TextAlign align)
    {
        var go = Ui(scene, parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(300, 36));
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.Align = align;
        t.FontSize = 24;
        return go;
    }

    /// <summary>Paints what the pointer and the keys reach, so a screenshot shows which input arrived.</summary>
    private sealed class FixtureInput : Behaviour
    {
        protected internal override void Update()
        {
            var engine = GameObject.Scene!.Engine;
            // Checked before the touch test, which returns early, so the key works without a
            // touch. Nothing here restores the old colour, so the mark outlasts the key press.
            if (engine.Input.GetKey("space"))
            {
                Paint(GameObject.Scene.Find("cell1"), KeyMark);
            }

            // Only the frame in which a touch begins passes, so holding the button down neither
            // repaints nor replays the click.
            if (engine.Input.TouchCount == 0 || engine.Input.GetTouch(0).Phase != TouchPhase.Began)
            {
                return;
            }

            var cam = GameObject.GetComponent<Camera>()!;
            // GameFrame.Step sets ScreenSize before it steps the engine, so the ray is computed
            // for the current window size.
            var hit = GameObject.Scene.Raycast(cam.ScreenPointToRay(engine.Input.GetTouch(0).Position, engine.ScreenSize));
            Paint(hit?.GameObject, Tapped);
            // Plays on a miss too, so the sound tells that the press arrived even when no cell
            // changes colour.
            GameObject.GetComponent<AudioSource>()!.Play();
        }

        private static void Paint(GameObject? cell, Vector4 color)
        {
            // A missed ray or an unknown name arrives as null and ends here without effect.
            var r = cell?.GetComponent<MeshRenderer>();
            if (r != null && cell!.Name.StartsWith("cell", StringComparison.Ordinal))
            {
                r.Material.Color = color;
            }
        }
    }
}
