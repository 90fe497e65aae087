using Fivefold.Engine;

namespace Fivefold;

/// <summary>The keys of the texts of the board's view aids and their options; the texts are in <see cref="Texts"/>.</summary>
internal static class ViewTexts
{
    public const string HoldShorter = "holdShorter", StraightView = "straightView", Move = "move", MoveOf = "moveOf";
    public const string MarkLastMoves = "markLastMoves", PointToReplies = "pointToReplies", ShowCoordinates = "showCoordinates";

    /// <summary>The keys of the cube's face names, face 1 … 6 in order.</summary>
    public static readonly string[] Faces = ["side1", "side2", "side3", "side4", "side5", "side6"];
}

/// <summary>The stored view options, with the defaults that an absent key means.</summary>
internal static class ViewOptionReads
{
    public static bool MarkLastMoves(ISettingsStore s) => s.GetInt(SettingsKeys.ShowLastMoves, 1) != 0;

    public static bool PointToReplies(ISettingsStore s) => s.GetInt(SettingsKeys.PointToReplies, 0) != 0;

    public static bool ShowCoordinates(ISettingsStore s) => s.GetInt(SettingsKeys.ShowCoordinates, 0) != 0;

    /// <summary>The key of a board's kept zoom.</summary>
    public static string ZoomKey(BoardKind kind) => kind switch
    {
        BoardKind.Cylinder => SettingsKeys.ZoomCylinder,
        BoardKind.Cube => SettingsKeys.ZoomCube,
        _ => SettingsKeys.ZoomPlane,
    };
}
