/*
 * Names the string keys under which display texts are looked up, so that code asks for a text by
 * constant and the wording stays in Texts. Menu, for one, holds pairs of a control and its key,
 * and ApplyLanguage passes each key with the current language to Texts.Get, which is how a
 * language change relabels the menu without rebuilding it.
 */
namespace Fivefold;

/// <summary>The keys of the menu's and the match screen's texts; the texts are in <see cref="Texts"/>.</summary>
internal static class MenuTexts
{
    /// <summary>
    /// Each constant's value is its own name with the first letter in lower case, as ChooseOpponent
    /// gives "chooseOpponent". The lookup uses the value, so renaming a constant is harmless, but
    /// changing its string must go together with the entry in Texts.
    /// </summary>
    public const string Tagline = "tagline", ChooseOpponent = "chooseOpponent", VsComputer = "vsComputer", TwoPlayers = "twoPlayers";
    public const string ChooseBoard = "chooseBoard", Plane = "plane", PlaneInfo = "planeInfo", Cylinder = "cylinder", CylinderInfo = "cylinderInfo";
    public const string Cube = "cube", CubeInfo = "cubeInfo", Back = "back", Options = "options", Statistics = "statistics";
    public const string Achievements = "achievements", Leaderboard = "leaderboard", Quit = "quit", Music = "music", Effects = "effects";
    public const string YourName = "yourName", Cancel = "cancel";
    public const string Commentary = "commentary", Language = "language", Done = "done", Wins = "wins", Draws = "draws", Losses = "losses";
    public const string ExitQuestion = "exitQuestion", Yes = "yes", No = "no";
    public const string MatchMenu = "matchMenu", FirstWins = "firstWins", SecondWins = "secondWins", YouWon = "youWon", YouLost = "youLost";
    /// <summary>
    /// "draw" here and "draws" among the statistics keys are separate entries one letter apart; the
    /// compiler can't catch a mix-up.
    /// </summary>
    public const string Draw = "draw", PlayAgain = "playAgain", MainMenu = "mainMenu", ShowLastMove = "showLastMove", LeaveMatch = "leaveMatch";
    public const string RateText = "rateText", RateNow = "rateNow", NotNow = "notNow", StoreUnavailable = "storeUnavailable";
    public const string FirstTurn = "firstTurn", SecondTurn = "secondTurn";
    public const string YourTurn = "yourTurn", ComputerThinking = "computerThinking";
    public const string Review = "review", ReviewMoveOf = "reviewMoveOf", SaveAsText = "saveAsText", SavedTo = "savedTo", LastMatches = "lastMatches";
    public const string RecentWon = "recentWon", RecentLost = "recentLost", RecentDraw = "recentDraw", RecentFirstWon = "recentFirstWon", RecentSecondWon = "recentSecondWon";
    public const string KeptOnPlane = "keptOnPlane", KeptOnCylinder = "keptOnCylinder", KeptOnCube = "keptOnCube";
    public const string StatTwoPlayers = "statTwoPlayers", StatFirst = "statFirst", StatSecond = "statSecond";
    public const string StatStreak = "statStreak", StatNow = "statNow", StatBest = "statBest";
    public const string Online = "online";
    /// <summary>
    /// Gentle to Master follow the level numbers 0 to 3 of Menu.difficultySave, but nothing here
    /// links a key to its number.
    /// </summary>
    public const string Level = "level", Gentle = "gentle", Normal = "normal", Strong = "strong", Master = "master", Hint = "hint";
    public const string ByLevel = "byLevel", LevelResults = "levelResults", PersonFirst = "personFirst";
    public const string SignedInAs = "signedInAs", Close = "close", UnlockedOn = "unlockedOn", NoScores = "noScores", PlaneWinsBoard = "planeWinsBoard";

    /// <summary>Title and description of each victory achievement, in the catalogue's order.</summary>
    public static readonly (string Title, string Text)[] AchievementKeys =
        [("ach1Title", "ach1Text"), ("ach5Title", "ach5Text"), ("ach10Title", "ach10Text"), ("ach100Title", "ach100Text")];
}
