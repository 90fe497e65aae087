/*
 * Builds the menu's interface objects in code and holds the colours they share. Canvas makes a
 * root object, and the other builders hang a child under a given parent. Panel, Label and Button
 * start from Box, which places the object through Rect, while Fill stretches over its parent
 * instead. Each builder returns the object or component the caller goes on to use, and nothing is
 * remembered between calls.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The front door's palette and the few control shapes the menu and match screens are built from.</summary>
internal static class MenuWidgets
{
    public static readonly Vector4 Backdrop = Rgb(0x14, 0x1B, 0x2D);
    public static readonly Vector4 Card = Rgb(0x1F, 0x2A, 0x44);
    public static readonly Vector4 Primary = Rgb(0x2A, 0x9D, 0x8F);
    public static readonly Vector4 Secondary = Rgb(0x3D, 0x4E, 0x74);
    public static readonly Vector4 Danger = Rgb(0xC8, 0x55, 0x4B);
    public static readonly Vector4 TextColor = Rgb(0xF1, 0xF3, 0xF8);
    public static readonly Vector4 MutedText = Rgb(0xA9, 0xB4, 0xCC);
    public static readonly Vector4 Gold = Rgb(0xF4, 0xC8, 0x5B);
    /// <summary>
    /// Given directly as fractions from 0 to 1, and the one colour here with an alpha below 1.
    /// </summary>
    public static readonly Vector4 Dim = new(0.03f, 0.04f, 0.08f, 0.72f);

    /// <summary>
    /// Channels come in as 0 to 255 and are divided by a float, so no integer division drops the
    /// fraction: 0x14 is 20 and gives about 0.078. Alpha is already a fraction and passes through
    /// unchanged, and nothing is clamped.
    /// </summary>
    public static Vector4 Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>A root canvas filling the window.</summary>
    public static GameObject Canvas(Scene scene, string name, int sortOrder)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        go.AddComponent<UiRect>().Stretch = true;
        return go;
    }

    /// <summary>
    /// Adds a new UiRect on each call, so it is meant for an object that has none yet; one made by
    /// Box already has its own.
    /// </summary>
    public static UiRect Rect(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = go.AddComponent<UiRect>();
        r.Anchor = anchor;
        r.Position = position;
        r.Size = size;
        return r;
    }

    /// <summary>An empty layout box.</summary>
    public static GameObject Box(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        Rect(go, anchor, position, size);
        return go;
    }

    /// <summary>An image filling its parent; a blocking one keeps presses from what lies behind it.</summary>
    public static UiImage Fill(Scene scene, GameObject parent, string name, Vector4 color, bool blocks, float margin = 0, float roundness = 0)
    {
        var go = scene.CreateObject(name, parent);
        var r = go.AddComponent<UiRect>();
        r.Stretch = true;
        r.Margin = margin;
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.RaycastTarget = blocks;
        img.Roundness = roundness;
        return img;
    }

    /// <summary>A rounded card that swallows presses, so a panel is modal.</summary>
    public static GameObject Panel(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Box(scene, parent, name, anchor, position, size);
        var img = go.AddComponent<UiImage>();
        img.Color = Card;
        img.Roundness = 0.06f;
        img.RaycastTarget = true;
        return go;
    }

    public static UiText Label(Scene scene, GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 26, TextAlign align = TextAlign.Center, Vector4? color = null)
    {
        var go = Box(scene, parent, name, anchor, position, size);
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Align = align;
        // A static field cannot be a parameter's default value, so null stands for TextColor.
        t.Color = color ?? TextColor;
        return t;
    }

    /// <summary>A button with its caption drawn over it on the same object.</summary>
    public static UiButton Button(Scene scene, GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Vector4 color, Action? onClick, float fontSize = 28)
    {
        var go = Box(scene, parent, name, anchor, position, size);
        var b = go.AddComponent<UiButton>();
        b.Color = color;
        // With a null handler the button starts without one, and the caller can still subscribe on
        // the returned button.
        if (onClick != null)
        {
            b.OnClick += onClick;
        }

        // RecentList finds a row's caption with GetComponent on the button's own object, so a
        // caption moved to a child would no longer be found that way.
        var t = go.AddComponent<UiText>();
        t.Text = caption;
        t.FontSize = fontSize;
        t.Color = TextColor;
        t.Wrap = false;
        return b;
    }
}
