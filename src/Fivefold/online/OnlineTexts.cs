namespace Fivefold;

/// <summary>The online lobby's and match's own words, in the three languages of the game.</summary>
internal static class OnlineTexts
{
    public const string OpenOnline = "openOnline", Title = "onlineTitle", Invite = "invite", JoinCode = "joinCode", CodeHint = "codeHint";
    public const string Quick = "quick", Cancel = "cancel", Copy = "copy", Copied = "copied", Close = "close";
    public const string Idle = "onlineIdle", Connecting = "onlineConnecting", NoServer = "noServer", NoReferee = "noReferee";
    public const string Inviting = "inviting", QuickWaiting = "quickWaiting", Joining = "joining", NoSuchCode = "noSuchCode";
    public const string CodeExpired = "codeExpired", CodeTaken = "codeTaken", Starting = "starting";
    public const string Reconnecting = "reconnecting", ConnectionLost = "connectionLost", MovePending = "movePending", PeerAway = "peerAway";
    public const string ServerLabel = "serverLabel", ServerBad = "serverBad";

    private static readonly Dictionary<string, (string En, string Hu, string Ru)> Table = new()
    {
        [OpenOnline] = ("Online through a server…", "Online, szerveren át…", "Через сервер…"),
        [Title] = ("Play online", "Online játék", "Игра онлайн"),
        [Invite] = ("Invite a friend", "Barát meghívása", "Пригласить друга"),
        [JoinCode] = ("Join with a code", "Csatlakozás kóddal", "Войти по коду"),
        [CodeHint] = ("Code, e.g. K7MQ2X", "Kód, pl. K7MQ2X", "Код, напр. K7MQ2X"),
        [Quick] = ("Quick match", "Gyors játék", "Быстрая игра"),
        [Cancel] = ("Cancel", "Mégse", "Отмена"),
        [Copy] = ("Copy", "Másolás", "Копировать"),
        [Copied] = ("Copied", "Másolva", "Скопировано"),
        [Close] = ("Close", "Bezárás", "Закрыть"),
        [Idle] = ("Invite a friend, join with their code, or play the next player waiting on the {0}.", "Hívj meg egy barátot, csatlakozz a kódjával, vagy játssz a következővel, aki a(z) {0} táblán vár.", "Пригласите друга, войдите по его коду или сыграйте со следующим, кто ждёт на поле «{0}»."),
        [Connecting] = ("Connecting to {0}…", "Kapcsolódás: {0}…", "Подключение к {0}…"),
        [NoServer] = ("No online server answers at {0}. Check the address in the options.", "Nem válaszol online szerver: {0}. Nézd meg a címet a beállításokban.", "Сервер {0} не отвечает. Проверьте адрес в настройках."),
        [NoReferee] = ("The server answers, but no referee is running there.", "A szerver válaszol, de nem fut rajta játékvezető.", "Сервер отвечает, но судья на нём не запущен."),
        [Inviting] = ("Give your friend this code. It is valid for ten minutes.", "Add meg a barátodnak ezt a kódot. Tíz percig érvényes.", "Передайте другу этот код. Он действует десять минут."),
        [QuickWaiting] = ("Waiting for another player on the {0}…", "Várakozás egy másik játékosra ({0})…", "Ожидание другого игрока (поле «{0}»)…"),
        [Joining] = ("Joining…", "Csatlakozás…", "Подключение…"),
        [NoSuchCode] = ("No invitation has that code.", "Nincs meghívás ezzel a kóddal.", "Приглашения с таким кодом нет."),
        [CodeExpired] = ("That invitation has run out or was withdrawn.", "Ez a meghívás lejárt vagy visszavonták.", "Это приглашение истекло или отозвано."),
        [CodeTaken] = ("Someone has already taken that invitation.", "Ezt a meghívást már elfogadta valaki.", "Это приглашение уже принято."),
        [Starting] = ("The match begins…", "Kezdődik a játék…", "Игра начинается…"),
        [Reconnecting] = ("Connection lost; trying to come back ({0}:{1:00} left)…", "Megszakadt a kapcsolat; visszatérés ({0}:{1:00} van hátra)…", "Связь потеряна; восстанавливаем (осталось {0}:{1:00})…"),
        [ConnectionLost] = ("The connection to the server was lost.", "Megszakadt a kapcsolat a szerverrel.", "Связь с сервером потеряна."),
        [MovePending] = ("Your move is on its way to the referee…", "A lépésed úton van a játékvezetőhöz…", "Ваш ход отправлен судье…"),
        [PeerAway] = ("the other player's connection dropped", "a másik játékos kapcsolata megszakadt", "соединение соперника прервалось"),
        [ServerLabel] = ("Online server", "Online szerver", "Онлайн-сервер"),
        [ServerBad] = ("Not a nats:// or tls:// address", "Nem nats:// vagy tls:// cím", "Не адрес nats:// или tls://"),
    };

    public static string Get(string key, string language) =>
        Table.TryGetValue(key, out var t) ? language switch { "HU" => t.Hu, "RU" => t.Ru, _ => t.En } : NetTexts.Get(key, language);
}
