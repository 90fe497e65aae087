namespace Fivefold;

/// <summary>The lobby's and the networked match's words in the three languages of the game.</summary>
internal static class NetTexts
{
    public const string Online = "online", LobbyTitle = "lobbyTitle", Host = "host", Join = "join", Back = "back";
    public const string AddressHint = "addressHint", FoundHosts = "foundHosts", NoHostsFound = "noHostsFound";
    public const string Idle = "idle", Waiting = "waiting", Connecting = "connecting", Connected = "connected";
    public const string NoHost = "noHost", BadAddress = "badAddress", OtherVersion = "otherVersion", Full = "full", PortInUse = "portInUse";
    public const string HostWaits = "hostWaits", HostPlays = "hostPlays", ThisComputer = "thisComputer";
    public const string YourTurn = "yourTurn", TheirTurn = "theirTurn", WaitingForPeer = "waitingForPeer";
    public const string PeerLeft = "peerLeft", PeerDropped = "peerDropped", PeerGone = "peerGone", HostLeft = "hostLeft", HostLost = "hostLost";
    public const string NoSession = "noSession", YouWon = "youWon", YouLost = "youLost", DrawLine = "drawLine";
    public const string RematchOffered = "rematchOffered", RematchWaiting = "rematchWaiting", Rematch = "rematch", ToLobby = "toLobby", Rejoin = "rejoin";
    public const string Disagreement = "disagreement", MoveLimit = "moveLimit", SeatExpired = "seatExpired", Port = "port", BadPort = "badPort";
    public const string Plane = "plane", Cylinder = "cylinder", Cube = "cube", YouPlayDark = "youPlayDark", YouPlayBlue = "youPlayBlue";

    private static readonly Dictionary<string, (string En, string Hu, string Ru)> Table = new()
    {
        [Online] = ("Online, two computers", "Online, két gépen", "По сети, два компьютера"),
        [LobbyTitle] = ("Play over the network", "Játék hálózaton", "Игра по сети"),
        [Host] = ("Host a match", "Játék indítása", "Создать игру"),
        [Join] = ("Join", "Csatlakozás", "Подключиться"),
        [Back] = ("Back", "Vissza", "Назад"),
        [AddressHint] = ("Address of the host, e.g. 192.168.1.20 or host:40504", "A gazda címe, pl. 192.168.1.20 vagy gép:40504", "Адрес хоста, напр. 192.168.1.20 или хост:40504"),
        [FoundHosts] = ("Matches on this network", "Játékok ezen a hálózaton", "Игры в этой сети"),
        [NoHostsFound] = ("Looking for matches on this network…", "Játékok keresése a hálózaton…", "Поиск игр в сети…"),
        [Idle] = ("Host a match, or join one by its address.", "Indíts játékot, vagy csatlakozz egyhez a címével.", "Создайте игру или подключитесь к игре по адресу."),
        [Waiting] = ("Waiting for a player on port {0}…", "Várakozás egy játékosra a(z) {0}. porton…", "Ожидание игрока на порту {0}…"),
        [Connecting] = ("Connecting to {0}…", "Kapcsolódás: {0}…", "Подключение к {0}…"),
        [Connected] = ("Connected. The match begins…", "Kapcsolódva. Kezdődik a játék…", "Подключено. Игра начинается…"),
        [NoHost] = ("No host answers at {0}.", "Nem válaszol gazda ezen a címen: {0}.", "По адресу {0} хост не отвечает."),
        [BadAddress] = ("'{0}' is not an address.", "„{0}” nem cím.", "«{0}» — не адрес."),
        [OtherVersion] = ("The host runs another version of the game.", "A gazdán a játék másik változata fut.", "У хоста другая версия игры."),
        [Full] = ("That match already has two players.", "Annak a játéknak már két játékosa van.", "В этой игре уже два игрока."),
        [PortInUse] = ("Port {0} is in use; close what uses it or choose another port.", "A(z) {0}. port foglalt; zárd be, ami használja, vagy válassz másikat.", "Порт {0} занят; закройте то, что его использует, или выберите другой."),
        [ThisComputer] = ("The other player joins this computer at {0}", "A másik játékos ezen a címen csatlakozhat: {0}", "Соперник подключается к этому компьютеру по адресу {0}"),
        [HostWaits] = ("waiting for a player", "játékosra vár", "ждёт игрока"),
        [HostPlays] = ("match in progress", "játék folyamatban", "идёт игра"),
        [YourTurn] = ("Your turn", "Te következel", "Ваш ход"),
        [TheirTurn] = ("The other player's turn", "A másik játékos következik", "Ход соперника"),
        [WaitingForPeer] = ("Waiting for the other player…", "Várakozás a másik játékosra…", "Ожидание соперника…"),
        [PeerLeft] = ("The other player left the match.", "A másik játékos kilépett.", "Соперник покинул игру."),
        [PeerDropped] = ("The other player's connection dropped. They can join again within {0}:{1:00}.", "A másik játékos kapcsolata megszakadt. {0}:{1:00} percen belül visszatérhet.", "Соединение с соперником прервалось. Он может вернуться в течение {0}:{1:00}."),
        [PeerGone] = ("The other player did not come back.", "A másik játékos nem tért vissza.", "Соперник не вернулся."),
        [HostLeft] = ("The host left the match.", "A gazda kilépett a játékból.", "Хост покинул игру."),
        [HostLost] = ("The connection to the host was lost.", "Megszakadt a kapcsolat a gazdával.", "Соединение с хостом потеряно."),
        [NoSession] = ("Not connected.", "Nincs kapcsolat.", "Нет соединения."),
        [YouWon] = ("You won!", "Nyertél!", "Вы победили!"),
        [YouLost] = ("You lost", "Vesztettél", "Вы проиграли"),
        [DrawLine] = ("Draw: the board is full", "Döntetlen: betelt a tábla", "Ничья: поле заполнено"),
        [RematchOffered] = ("The other player wants another match.", "A másik játékos újat játszana.", "Соперник хочет сыграть ещё."),
        [RematchWaiting] = ("Waiting for the other player to agree…", "Várakozás a másik játékos válaszára…", "Ждём согласия соперника…"),
        [Rematch] = ("Play again", "Új játék", "Ещё раз"),
        [Rejoin] = ("Join again", "Újracsatlakozás", "Подключиться снова"),
        [ToLobby] = ("Back to the lobby", "Vissza az előtérbe", "Назад в лобби"),
        [Disagreement] = ("The host announced a result this board does not show; it is not counted.", "A gazda olyan eredményt jelentett, amelyet ez a tábla nem mutat; nem számít.", "Хост объявил результат, которого нет на этой доске; он не засчитан."),
        [MoveLimit] = ("Draw: the move limit is reached", "Döntetlen: elfogyott a lépések száma", "Ничья: достигнут предел ходов"),
        [SeatExpired] = ("Your seat in that match has expired.", "A helyed abban a játékban lejárt.", "Ваше место в этой игре истекло."),
        [Port] = ("Port", "Port", "Порт"),
        [BadPort] = ("'{0}' is no port: choose one from 1 to 65535.", "„{0}” nem port: válassz 1 és 65535 között.", "«{0}» — не порт: выберите от 1 до 65535."),
        [YouPlayDark] = ("you play the dark pieces", "a sötét korongok a tieid", "ваши фишки тёмные"),
        [YouPlayBlue] = ("you play the blue pieces", "a kék korongok a tieid", "ваши фишки синие"),
        [Plane] = ("Plane", "Sík", "Плоскость"),
        [Cylinder] = ("Cylinder", "Henger", "Цилиндр"),
        [Cube] = ("Cube", "Kocka", "Куб"),
    };

    public static string Get(string key, string language) =>
        Table.TryGetValue(key, out var t) ? language switch { "HU" => t.Hu, "RU" => t.Ru, _ => t.En } : key;

    /// <summary>The language the player chose in the options ("EN" before any choice).</summary>
    public static string LanguageOf(Fivefold.Engine.ISettingsStore settings) =>
        settings.HasKey(SettingsKeys.AIlang) ? settings.GetString(SettingsKeys.AIlang) : "EN";

    public static string Board(int shape, string language) => Get(shape switch { 1 => Cylinder, 2 => Cube, _ => Plane }, language);
}
