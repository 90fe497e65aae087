using Fivefold.Engine;

namespace Fivefold;

/// <summary>The keys of the texts of the board's view aids and their options; the texts are in <see cref="Texts"/>.</summary>
internal static class ViewTexts
{
    public const string HoldShorter = "holdShorter", StraightView = "straightView", Move = "move", MoveOf = "moveOf";
    public const string MarkLastMoves = "markLastMoves", PointToReplies = "pointToReplies", ShowCoordinates = "showCoordinates";

    /// <summary>The keys of the cube's face names, face 1 … 6 in order.</summary>
    public static readonly string[] Faces = ["side1", "side2", "side3", "side4", "side5", "side6"];

    /// <summary>The three ways of following the other side's move, in the order the option cycles through them.</summary>
    public const string FollowTurn = "followTurn", FollowArrow = "followArrow", FollowOff = "followOff";

    private static readonly string[] FollowWays = [FollowTurn, FollowArrow, FollowOff];

    /// <summary>The follow option's caption with its value: 0 turn, 1 arrow, 2 off.</summary>
    public static string Follow(int way, Language language) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(PointToReplies, language), Texts.Get(FollowWays[Math.Clamp(way, 0, 2)], language));
}

/// <summary>The stored view options, with the defaults that an absent key means.</summary>
internal static class ViewOptionReads
{
    /// <summary>
    /// On until a 0 is stored, unlike the two options below, which start off.
    /// </summary>
    public static bool MarkLastMoves(ISettingsStore s) => s.GetInt(SettingsKeys.ShowLastMoves, 1) != 0;

    /// <summary>How the view follows the other side's move out of view: 0 turns to it, 1 points an arrow, 2 neither (the stored 0 and 1 of the arrow option keep their meaning).</summary>
    public static int FollowReplies(ISettingsStore s) => s.GetInt(SettingsKeys.PointToReplies, 0) is var v and >= 0 and <= 2 ? v : 0;

    public static bool ShowCoordinates(ISettingsStore s) => s.GetInt(SettingsKeys.ShowCoordinates, 0) != 0;

    /// <summary>The key of a board's kept zoom.</summary>
    public static string ZoomKey(BoardKind kind) => kind switch
    {
        BoardKind.Cylinder => SettingsKeys.ZoomCylinder,
        BoardKind.Cube => SettingsKeys.ZoomCube,
        _ => SettingsKeys.ZoomPlane,
    };
}
