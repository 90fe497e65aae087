using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The match screen's hint button and the mark it puts on a cell.</summary>
internal static class LevelControls
{
    private static readonly Vector4 HintColor = new(0.96f, 0.78f, 0.18f, 1f);
    private static readonly Vector4 ButtonColor = new(0.20f, 0.45f, 0.85f, 1f);

    public static void Build(Scene scene, GameObject canvas, Singlemode match, Func<string, string> t)
    {
        var hint = MenuWidgets.Button(scene, canvas, "HintButton", t(MenuTexts.Hint), new(1f, 0f), new(-153f, 162f), new(266f, 46f), ButtonColor,
            onClick: match.HintPress, fontSize: 26);
        match.hintButton = hint;

        // The computer's level, changed in the match by a click: the next level in turn.
        var level = MenuWidgets.Button(scene, canvas, "LevelButton", "", new(1f, 0f), new(-170f, 220f), new(300f, 46f), ButtonColor,
            onClick: match.LevelPress, fontSize: 17);
        level.GameObject.LocalScale = Vector3.Zero;
        match.levelButton = level;
        match.levelLabel = t(MenuTexts.Level);
        match.levelNames = [t(MenuTexts.Gentle), t(MenuTexts.Normal), t(MenuTexts.Strong), t(MenuTexts.Master)];

        // A ring of its own colour, thinner than a win ring, standing on the cell.
        var mark = Scene.CreateTemplate("hintMark");
        var r = mark.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Ring;
        r.Size = new Vector3(0.9f, 0.9f, 0.05f);
        r.Material = new Material(HintColor);
        match.hintMarkTemplate = mark;
    }
}
