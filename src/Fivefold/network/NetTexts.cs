/*
 * Gives each text key a compile-time constant, so a misspelled name fails to build; words shared
 * with the menu alias its constants, and Board turns a shape number into one of those shared keys.
 */
namespace Fivefold;

/// <summary>The keys of the lobby's and the networked match's texts; the texts are in <see cref="Texts"/>.</summary>
internal static class NetTexts
{
    /// <summary>
    /// The value, not the constant's name, is the key: changing one means changing the matching
    /// entry where the texts are kept.
    /// </summary>
    public const string LobbyTitle = "lobbyTitle", Host = "host", Join = "join";
    public const string AddressHint = "addressHint", FoundHosts = "foundHosts", NoHostsFound = "noHostsFound";
    public const string Idle = "idle", Waiting = "waiting", Connecting = "connecting", Connected = "connected";
    public const string NoHost = "noHost", BadAddress = "badAddress", OtherVersion = "otherVersion", Full = "full", PortInUse = "portInUse";
    public const string HostWaits = "hostWaits", HostPlays = "hostPlays", ThisComputer = "thisComputer";
    /// <summary>
    /// YourTurn breaks the pattern of the other literals here: its value is not its own name with a
    /// small first letter, so use the constant rather than guessing the string.
    /// </summary>
    public const string YourTurn = "netYourTurn", TheirTurn = "theirTurn", WaitingForPeer = "waitingForPeer";
    public const string PeerLeft = "peerLeft", PeerDropped = "peerDropped", PeerGone = "peerGone", HostLeft = "hostLeft", HostLost = "hostLost";
    public const string NoSession = "noSession", DrawLine = "drawLine";
    public const string RematchOffered = "rematchOffered", RematchWaiting = "rematchWaiting", ToLobby = "toLobby", Rejoin = "rejoin";
    public const string Disagreement = "disagreement", MoveLimit = "moveLimit", SeatExpired = "seatExpired", Port = "port", BadPort = "badPort";
    public const string YouPlayDark = "youPlayDark", YouPlayBlue = "youPlayBlue";

    // The same words as the menu's: one entry each.
    public const string Online = MenuTexts.Online, Back = MenuTexts.Back, YouWon = MenuTexts.YouWon, YouLost = MenuTexts.YouLost, Rematch = MenuTexts.PlayAgain;
    /// <summary>
    /// Board picks among these three: 1 gives Cylinder, 2 gives Cube, and anything else, 0 or a
    /// stray 7 alike, falls back to Plane instead of throwing. A further shape needs its own arm
    /// there, and wider shape limits in NetProtocol and Welcome, which stop at 2.
    /// </summary>
    public const string Plane = MenuTexts.Plane, Cylinder = MenuTexts.Cylinder, Cube = MenuTexts.Cube;

    /// <summary>The key of a board's name.</summary>
    public static string Board(int shape) => shape switch { 1 => Cylinder, 2 => Cube, _ => Plane };
}
