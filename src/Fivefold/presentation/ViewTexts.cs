using Fivefold.Engine;

namespace Fivefold;

/// <summary>The words of the board's view aids and their options, in the game's three languages.</summary>
internal static class ViewTexts
{
    public const string HoldShorter = "holdShorter", StraightView = "straightView", Move = "move", MoveOf = "moveOf";
    public const string MarkLastMoves = "markLastMoves", PointToReplies = "pointToReplies", ShowCoordinates = "showCoordinates";

    private static readonly Dictionary<string, (string En, string Hu, string Ru)> Table = new()
    {
        [HoldShorter] = ("Hold shorter to place a piece", "Rövidebben nyomd a lerakáshoz", "Нажимайте короче, чтобы поставить фишку"),
        [StraightView] = ("Straight view", "Egyenes nézet", "Прямой вид"),
        [Move] = ("move {0}", "{0}. lépés", "ход {0}"),
        [MoveOf] = ("move {0} of {1}", "{0}. lépés / {1}", "ход {0} из {1}"),
        [MarkLastMoves] = ("Mark the last moves", "Utolsó lépések jelölése", "Отмечать последние ходы"),
        [PointToReplies] = ("Follow the other's move: {0}", "A másik lépésének követése: {0}", "Следить за ходом соперника: {0}"),
        [ShowCoordinates] = ("Coordinates and move numbers", "Koordináták és lépésszámok", "Координаты и номера ходов"),
    };

    /// <summary>Face names of the cube, "side1" … "side6" in order.</summary>
    private static readonly (string En, string Hu, string Ru)[] Faces =
    [
        ("Left", "Bal", "Левая"),
        ("Front", "Elülső", "Передняя"),
        ("Right", "Jobb", "Правая"),
        ("Back", "Hátsó", "Задняя"),
        ("Top", "Felső", "Верхняя"),
        ("Bottom", "Alsó", "Нижняя"),
    ];

    /// <summary>The three ways of following the other side's move, in the order the option cycles through them.</summary>
    private static readonly (string En, string Hu, string Ru)[] FollowWays =
    [
        ("turn", "forgatás", "поворот"),
        ("arrow", "nyíl", "стрелка"),
        ("off", "ki", "выкл."),
    ];

    public static string Get(string key, string language) => Pick(Table[key], language);

    /// <summary>The follow option's caption with its value: 0 turn, 1 arrow, 2 off.</summary>
    public static string Follow(int way, string language) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(PointToReplies, language), Pick(FollowWays[Math.Clamp(way, 0, 2)], language));

    public static string FaceName(int face, string language) => Pick(Faces[face - 1], language);

    private static string Pick((string En, string Hu, string Ru) t, string language) => language switch
    {
        "HU" => t.Hu,
        "RU" => t.Ru,
        _ => t.En,
    };
}

/// <summary>The stored view options, with the defaults that an absent key means.</summary>
internal static class ViewOptionReads
{
    public static bool MarkLastMoves(ISettingsStore s) => s.GetInt(SettingsKeys.ShowLastMoves, 1) != 0;

    /// <summary>How the view follows the other side's move out of view: 0 turns to it, 1 points an arrow, 2 neither (the stored 0 and 1 of the arrow option keep their meaning).</summary>
    public static int FollowReplies(ISettingsStore s) => s.GetInt(SettingsKeys.PointToReplies, 0) is var v and >= 0 and <= 2 ? v : 0;

    public static bool ShowCoordinates(ISettingsStore s) => s.GetInt(SettingsKeys.ShowCoordinates, 0) != 0;

    public static string Language(ISettingsStore s) => s.HasKey(SettingsKeys.AIlang) ? s.GetString(SettingsKeys.AIlang) : "EN";
}
