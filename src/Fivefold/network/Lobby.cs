using System.Globalization;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>How the lobby was asked to start from the command line: host at once, or join an address.</summary>
public sealed class LobbyStart
{
    public int? HostPort { get; set; }

    /// <summary>Set once a scripted start has run: such a lobby never asks the network for hosts by itself.</summary>
    public bool Scripted { get; internal set; }

    public string? JoinAddress { get; set; }

    /// <summary>Takes the request: the lobby acts on it once.</summary>
    internal (int? Host, string? Join) Take()
    {
        var r = (HostPort, JoinAddress);
        // Stays true after the request is cleared, which keeps Update from restarting the search.
        Scripted |= HostPort != null || JoinAddress != null;
        HostPort = null;
        JoinAddress = null;
        return r;
    }
}

/// <summary>
/// The lobby: host a match, join one by its address, or pick a host that answered on the local
/// network. The status line says what the networking is doing; Back closes every socket.
/// </summary>
public sealed class Lobby : Behaviour
{
    public TestController? manager;
    public UiText? statusText;
    public UiText? foundTitle;
    public TextField? address;

    /// <summary>The port a hosted match listens on; stored as the port key when a match is hosted.</summary>
    public TextField? portField;
    public UiText? addressesText;
    public UiButton?[] hostRows = [];
    public Func<string, string> say = key => key;
    public Language language;

    private IReadOnlyList<DiscoveredHost> rows = [];
    private string shownStatus = "\0";
    private (NetStatus, string)? statusOf;
    private bool? shownDiscovering;

    protected override void Start()
    {
        if (address != null)
        {
            address.SetValue(Settings.GetString(SettingsKeys.NetAddress));
            address.Submitted += JoinPress;
        }

        if (manager != null && Settings.HasKey(SettingsKeys.NetPort) && Settings.GetInt(SettingsKeys.NetPort) is >= 1 and <= 65535 and var stored)
        {
            manager.networkPort = stored;
        }

        portField?.SetValue(StoredPort().ToString(CultureInfo.InvariantCulture));

        var (host, join) = Engine.Own<LobbyStart>().Take();
        if (host is { } port)
        {
            portField?.SetValue(port == 0 ? "" : port.ToString(CultureInfo.InvariantCulture));
            Host(port);
        }
        else if (join != null)
        {
            address?.SetValue(join);
            Join(join);
        }
        else if (Engine.Own<OnlineState>().Start != null)
        {
            // An online start from the command line: the player asked for no search of the local network.
            Engine.Own<LobbyStart>().Scripted = true;
        }
        else
        {
            manager?.StartDiscovery();
        }
    }

    protected override void Update()
    {
        // After a refused or failed join the list of hosts comes back by itself.
        if (manager is { Role: NetRole.None, Discovering: false } && !Engine.Own<LobbyStart>().Scripted)
        {
            manager.StartDiscovery();
        }

        ShowStatus();
        ShowHosts();
    }

    public void HostPress()
    {
        var chosen = StoredPort();
        if (portField != null && portField.value.Length > 0)
        {
            if (!int.TryParse(portField.value, NumberStyles.None, CultureInfo.InvariantCulture, out chosen) || chosen is < 1 or > 65535)
            {
                manager?.SetStatus(NetStatus.BadPort, portField.value);
                return;
            }

            // Another port is chosen for good: the next match and a joining player's default use it too.
            Settings.SetInt(SettingsKeys.NetPort, chosen);
        }

        Host(chosen);
    }

    private int StoredPort() =>
        Settings.HasKey(SettingsKeys.NetPort) && Settings.GetInt(SettingsKeys.NetPort) is >= 1 and <= 65535 and var p ? p : NetProtocol.DefaultPort;

    public void JoinPress() => Join(address?.value ?? "");

    public void BackPress()
    {
        // The session is closed before the scene changes, so it does not run on behind the main
        // menu.
        manager?.Shutdown();
        Engine.LoadScene(SceneNames.Main);
    }

    public void HostRowPress(int row)
    {
        // Fewer hosts than rows may be known; a press beyond the list does nothing.
        if (row < rows.Count)
        {
            var ep = rows[row].EndPoint;
            // Brackets keep an IPv6 address's colons apart from the port's: ::1 with port 5000
            // becomes [::1]:5000.
            var text = ep.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ep.Address}]:{ep.Port}" : $"{ep.Address}:{ep.Port}";
            address?.SetValue(text);
            Join(text);
        }
    }

    private void Host(int port)
    {
        if (manager == null)
        {
            return;
        }

        // If hosting fails and the role stays None, Update starts the search again, unless the
        // start was scripted.
        manager.StopDiscovery();
        // Multimode turns taps into moves only while its ai is 2.
        Settings.SetInt(SettingsKeys.AI, 2);
        manager.StartHost(port);
    }

    private void Join(string text)
    {
        if (manager == null)
        {
            return;
        }

        var defaultPort = Settings.HasKey(SettingsKeys.NetPort) ? Settings.GetInt(SettingsKeys.NetPort) : NetProtocol.DefaultPort;
        if (!NetProtocol.TryParseAddress(text, defaultPort is >= 1 and <= 65535 ? defaultPort : NetProtocol.DefaultPort, out var host, out var port))
        {
            // Nothing is stored or dialled for text that does not parse; the status line shows it
            // back to the player.
            manager.SetStatus(NetStatus.BadAddress, text.Trim());
            return;
        }

        // Stored once it has parsed, before the outcome is known, so an address that fails to
        // connect is still offered next time.
        Settings.SetString(SettingsKeys.NetAddress, text.Trim());
        Settings.SetInt(SettingsKeys.AI, 2);
        manager.StartClient(host, port);
    }

    private void ShowStatus()
    {
        // A frame at rest builds no text: only a new status is worded again.
        if (statusText == null || manager == null || statusOf == (manager.Status, manager.StatusDetail))
        {
            return;
        }

        statusOf = (manager.Status, manager.StatusDetail);

        var key = manager.Status switch
        {
            NetStatus.Waiting => NetTexts.Waiting,
            NetStatus.Connecting => NetTexts.Connecting,
            NetStatus.Connected => NetTexts.Connected,
            NetStatus.NoHost => NetTexts.NoHost,
            NetStatus.BadAddress => NetTexts.BadAddress,
            NetStatus.OtherVersion => NetTexts.OtherVersion,
            NetStatus.Full => NetTexts.Full,
            NetStatus.SeatExpired => NetTexts.SeatExpired,
            NetStatus.BadPort => NetTexts.BadPort,
            NetStatus.PortInUse => NetTexts.PortInUse,
            NetStatus.HostLeft => NetTexts.HostLeft,
            NetStatus.HostLost => NetTexts.HostLost,
            NetStatus.Kicked => NetTexts.HostLost,
            _ => NetTexts.Idle,
        };
        var line = string.Format(CultureInfo.InvariantCulture, say(key), manager.StatusDetail);
        if (line != shownStatus)
        {
            shownStatus = line;
            statusText.Text = line;
            if (addressesText != null)
            {
                // The other player needs an address to type: this computer's, while it waits.
                var mine = manager.Status == NetStatus.Waiting ? NetProtocol.LocalAddresses() : [];
                addressesText.Text = mine.Count == 0 ? "" : string.Format(CultureInfo.InvariantCulture, say(NetTexts.ThisComputer), string.Join(", ", mine));
            }
        }
    }

    private void ShowHosts()
    {
        if (manager == null)
        {
            return;
        }

        // The list is made again only when it changes: an unchanged one is shown already.
        var now = manager.Discovered;
        var discovering = manager.Discovering;
        if (ReferenceEquals(now, rows) && discovering == shownDiscovering)
        {
            return;
        }

        rows = now;
        shownDiscovering = discovering;
        if (foundTitle != null)
        {
            foundTitle.Text = !manager.Discovering ? "" : say(rows.Count == 0 ? NetTexts.NoHostsFound : NetTexts.FoundHosts);
        }

        for (var k = 0; k < hostRows.Length; k++)
        {
            var b = hostRows[k];
            if (b == null)
            {
                continue;
            }

            var shown = k < rows.Count;
            b.GameObject.LocalScale = shown ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
            if (!shown)
            {
                continue;
            }

            var h = rows[k];
            var label = $"{h.Name} — {Texts.Get(NetTexts.Board(h.Shape), language)} — {say(h.Waiting ? NetTexts.HostWaits : NetTexts.HostPlays)}";
            var text = b.GameObject.GetComponent<UiText>();
            if (text != null && text.Text != label)
            {
                text.Text = label;
            }

            b.Enabled = h.Waiting && h.SameVersion;
        }
    }
}
