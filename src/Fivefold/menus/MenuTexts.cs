namespace Fivefold;

/// <summary>The game's own words on the menu and the match screen, in the three languages it speaks.</summary>
internal static class MenuTexts
{
    public const string Tagline = "tagline", ChooseOpponent = "chooseOpponent", VsComputer = "vsComputer", TwoPlayers = "twoPlayers";
    public const string ChooseBoard = "chooseBoard", Plane = "plane", PlaneInfo = "planeInfo", Cylinder = "cylinder", CylinderInfo = "cylinderInfo";
    public const string Cube = "cube", CubeInfo = "cubeInfo", Back = "back", Options = "options", Statistics = "statistics";
    public const string Achievements = "achievements", Leaderboard = "leaderboard", Quit = "quit", Music = "music", Effects = "effects";
    public const string YourName = "yourName", Cancel = "cancel";
    public const string Commentary = "commentary", Language = "language", Done = "done", Wins = "wins", Draws = "draws", Losses = "losses";
    public const string ExitQuestion = "exitQuestion", Yes = "yes", No = "no";
    public const string MatchMenu = "matchMenu", FirstWins = "firstWins", SecondWins = "secondWins", YouWon = "youWon", YouLost = "youLost";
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
    public const string Level = "level", Gentle = "gentle", Normal = "normal", Strong = "strong", Master = "master", Hint = "hint";
    public const string ByLevel = "byLevel", LevelResults = "levelResults", PersonFirst = "personFirst";
    public const string SignedInAs = "signedInAs", Close = "close", UnlockedOn = "unlockedOn", NoScores = "noScores", PlaneWinsBoard = "planeWinsBoard";

    /// <summary>Title and description of each victory achievement, in the catalogue's order.</summary>
    public static readonly (string Title, string Text)[] AchievementKeys =
        [("ach1Title", "ach1Text"), ("ach5Title", "ach5Text"), ("ach10Title", "ach10Text"), ("ach100Title", "ach100Text")];

    private static readonly Dictionary<string, (string En, string Hu, string Ru)> Table = new()
    {
        [Tagline] = ("Five in a row on a plane, a cylinder and a cube", "Ötöt egy sorba síkon, hengeren és kockán", "Пять в ряд на плоскости, цилиндре и кубе"),
        [ChooseOpponent] = ("Choose your opponent", "Válassz ellenfelet", "Выберите соперника"),
        [VsComputer] = ("Against the computer", "A gép ellen", "Против компьютера"),
        [TwoPlayers] = ("Two players, one computer", "Ketten egy gépen", "Вдвоём за одним компьютером"),
        [ChooseBoard] = ("Choose the board", "Válassz táblát", "Выберите поле"),
        [Plane] = ("Plane", "Sík", "Плоскость"),
        [PlaneInfo] = ("14 × 14", "14 × 14", "14 × 14"),
        [Cylinder] = ("Cylinder", "Henger", "Цилиндр"),
        [CylinderInfo] = ("24 × 12, edges join", "24 × 12, összeérő szélek", "24 × 12, края сомкнуты"),
        [Cube] = ("Cube", "Kocka", "Куб"),
        [CubeInfo] = ("six faces of 8 × 8", "hat 8 × 8-as lap", "шесть граней 8 × 8"),
        [Back] = ("Back", "Vissza", "Назад"),
        [Online] = ("Online, two computers", "Online, két gépen", "По сети, два компьютера"),
        [Options] = ("Options", "Beállítások", "Настройки"),
        [Statistics] = ("Statistics", "Statisztika", "Статистика"),
        [Achievements] = ("Achievements", "Eredmények", "Достижения"),
        [Leaderboard] = ("Leaderboard", "Ranglista", "Рекорды"),
        [Quit] = ("Quit", "Kilépés", "Выход"),
        [Music] = ("Music", "Zene", "Музыка"),
        [Effects] = ("Effects", "Hangeffektek", "Эффекты"),
        [Commentary] = ("Computer's comments", "A gép megjegyzései", "Комментарии компьютера"),
        [Language] = ("Language", "Nyelv", "Язык"),
        [YourName] = ("Your name", "A neved", "Ваше имя"),
        [Done] = ("Done", "Kész", "Готово"),
        [Cancel] = ("Cancel", "Mégse", "Отмена"),
        [Wins] = ("Wins", "Győzelem", "Победы"),
        [Draws] = ("Draws", "Döntetlen", "Ничьи"),
        [Losses] = ("Losses", "Vereség", "Поражения"),
        [ExitQuestion] = ("Leave Fivefold?", "Kilépsz a Fivefoldból?", "Выйти из Fivefold?"),
        [Yes] = ("Yes", "Igen", "Да"),
        [No] = ("No", "Nem", "Нет"),
        [MatchMenu] = ("Menu", "Menü", "Меню"),
        [FirstWins] = ("First player wins!", "Az első játékos nyert!", "Первый игрок победил!"),
        [SecondWins] = ("Second player wins!", "A második játékos nyert!", "Второй игрок победил!"),
        [YouWon] = ("You won!", "Nyertél!", "Вы победили!"),
        [YouLost] = ("You lost", "Vesztettél", "Вы проиграли"),
        [Draw] = ("Draw", "Döntetlen", "Ничья"),
        [PlayAgain] = ("Play again", "Új játék", "Ещё раз"),
        [MainMenu] = ("Main menu", "Főmenü", "Главное меню"),
        [ShowLastMove] = ("Show last move", "Utolsó lépés", "Последний ход"),
        [LeaveMatch] = ("Leave this match?", "Kilépsz a játszmából?", "Покинуть партию?"),
        [RateText] = ("Enjoying Fivefold? Rate it in the store!", "Tetszik a Fivefold? Értékeld az áruházban!", "Нравится Fivefold? Оцените в магазине!"),
        [RateNow] = ("Rate now", "Értékelem", "Оценить"),
        [NotNow] = ("Not now", "Most nem", "Не сейчас"),
        [StoreUnavailable] = ("The store could not be opened on this computer. Thank you all the same!",
            "Az áruházat nem sikerült megnyitni ezen a gépen. Azért köszönjük!", "Не удалось открыть магазин на этом компьютере. Всё равно спасибо!"),
        [FirstTurn] = ("First player's turn: black", "Az első játékos lép: fekete", "Ходит первый игрок: чёрные"),
        [SecondTurn] = ("Second player's turn: blue", "A második játékos lép: kék", "Ходит второй игрок: синие"),
        [YourTurn] = ("You play black · your turn", "Te vagy a fekete · te lépsz", "Вы играете чёрными · ваш ход"),
        [ComputerThinking] = ("The computer is thinking…", "A gép gondolkodik…", "Компьютер думает…"),
        [Review] = ("Review", "Visszanézés", "Просмотр"),
        [ReviewMoveOf] = ("Review: move {0} of {1}", "Visszanézés: {0}. lépés / {1}", "Просмотр: ход {0} из {1}"),
        [SaveAsText] = ("Save as text", "Mentés szövegként", "Сохранить как текст"),
        [SavedTo] = ("saved to {0}", "mentve: {0}", "сохранено в {0}"),
        [LastMatches] = ("Last matches", "Utolsó játszmák", "Последние партии"),
        [RecentWon] = ("won", "nyertél", "победа"),
        [RecentLost] = ("lost", "vesztettél", "поражение"),
        [RecentDraw] = ("draw", "döntetlen", "ничья"),
        [RecentFirstWon] = ("1st player won", "az 1. játékos nyert", "победил 1-й игрок"),
        [RecentSecondWon] = ("2nd player won", "a 2. játékos nyert", "победил 2-й игрок"),
        [KeptOnPlane] = ("Your unfinished match on the plane is kept until you move here",
            "A befejezetlen játszmád a síkon megmarad, amíg itt nem lépsz",
            "Ваша незаконченная партия на плоскости сохранится, пока вы не сделаете здесь ход"),
        [KeptOnCylinder] = ("Your unfinished match on the cylinder is kept until you move here",
            "A befejezetlen játszmád a hengeren megmarad, amíg itt nem lépsz",
            "Ваша незаконченная партия на цилиндре сохранится, пока вы не сделаете здесь ход"),
        [KeptOnCube] = ("Your unfinished match on the cube is kept until you move here",
            "A befejezetlen játszmád a kockán megmarad, amíg itt nem lépsz",
            "Ваша незаконченная партия на кубе сохранится, пока вы не сделаете здесь ход"),
        [Level] = ("Computer's level", "A gép szintje", "Уровень компьютера"),
        [Gentle] = ("Gentle", "Kezdő", "Лёгкий"),
        [Normal] = ("Normal", "Normál", "Обычный"),
        [Strong] = ("Strong", "Erős", "Сильный"),
        [Master] = ("Master", "Mester", "Мастер"),
        [PersonFirst] = ("You move first against the computer", "A gép ellen te kezdesz", "Против компьютера первым ходите вы"),
        [Hint] = ("Hint (H)", "Tipp (H)", "Подсказка (H)"),
        [ByLevel] = ("By level", "Szintenként", "По уровням"),
        [LevelResults] = ("Against the computer: wins / draws / losses", "A gép ellen: győzelem / döntetlen / vereség", "Против компьютера: победы / ничьи / поражения"),
        [SignedInAs] = ("Signed in as {0}", "Bejelentkezve: {0}", "Вы вошли как {0}"),
        [Close] = ("Close", "Bezárás", "Закрыть"),
        [UnlockedOn] = ("Unlocked {0}", "Megszerezve: {0}", "Получено {0}"),
        [NoScores] = ("No scores yet. Win on the plane against the computer.", "Még nincs eredmény. Nyerj a síkon a gép ellen.", "Рекордов пока нет. Победите компьютер на плоскости."),
        [StatTwoPlayers] = ("Two players", "Két játékos", "Два игрока"),
        [StatFirst] = ("1st player", "1. játékos", "1-й игрок"),
        [StatSecond] = ("2nd player", "2. játékos", "2-й игрок"),
        [StatStreak] = ("Winning streak", "Győzelmi sorozat", "Серия побед"),
        [StatNow] = ("Current", "Jelenlegi", "Текущая"),
        [StatBest] = ("Best", "Legjobb", "Лучшая"),
        [PlaneWinsBoard] = ("Plane wins against the computer", "Győzelmek a síkon a gép ellen", "Победы над компьютером на плоскости"),
        ["ach1Title"] = ("First victory", "Első győzelem", "Первая победа"),
        ["ach1Text"] = ("Win a match against the computer.", "Nyerj egy játszmát a gép ellen.", "Выиграйте партию у компьютера."),
        ["ach5Title"] = ("Five victories", "Öt győzelem", "Пять побед"),
        ["ach5Text"] = ("Win five matches against the computer.", "Nyerj öt játszmát a gép ellen.", "Выиграйте пять партий у компьютера."),
        ["ach10Title"] = ("Ten victories", "Tíz győzelem", "Десять побед"),
        ["ach10Text"] = ("Win ten matches against the computer.", "Nyerj tíz játszmát a gép ellen.", "Выиграйте десять партий у компьютера."),
        ["ach100Title"] = ("A hundred victories", "Száz győzelem", "Сто побед"),
        ["ach100Text"] = ("Win a hundred matches against the computer.", "Nyerj száz játszmát a gép ellen.", "Выиграйте сто партий у компьютера."),
    };

    public static IEnumerable<string> Keys => Table.Keys;

    /// <summary>The text in "EN", "HU" or "RU"; any other language reads as English.</summary>
    public static string Get(string key, string language)
    {
        var t = Table[key];
        return language switch
        {
            "HU" => t.Hu,
            "RU" => t.Ru,
            _ => t.En,
        };
    }
}
