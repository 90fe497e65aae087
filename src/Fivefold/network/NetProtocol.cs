using System.Net;
using System.Text;

namespace Fivefold;

/// <summary>What a refusal of a connection says; the host sends it in the refusal's bytes.</summary>
public enum NetRefusal : byte
{
    None = 0,

    /// <summary>Another version of the game or of its protocol.</summary>
    Version = 1,

    /// <summary>The match already has two players.</summary>
    Full = 2,

    /// <summary>A returning player whose kept seat ran out (or belongs to an earlier match).</summary>
    SeatExpired = 3,
}

/// <summary>
/// The connection key, discovery messages and limits. The key names the game and both versions,
/// so peers of another build refuse each other; it is a check, not authentication.
/// </summary>
public static class NetProtocol
{
    public const string Game = "Fivefold";
    public const string GameVersion = "1.0";
    // 2: the match's typed messages each way (a move request, not a command), and the expired-seat refusal.
    public const int ProtocolVersion = 2;

    /// <summary>The default UDP port a host listens on.</summary>
    public const int DefaultPort = 40504;

    public static readonly string ConnectionKey = $"{Game}/{GameVersion}/{ProtocolVersion}";

    /// <summary>A player whose connection dropped may take its seat again for this long.</summary>
    public const float RejoinSeconds = 120f;

    /// <summary>Malformed or refused messages a peer may send before it is disconnected.</summary>
    public const int BadMessageLimit = 10;

    /// <summary>Messages a peer may send in one second; more is a flood.</summary>
    public const int MessagesPerSecond = 120;

    private static readonly byte[] DiscoveryAsk = "FFDQ"u8.ToArray();
    private static readonly byte[] DiscoveryAnswer = "FFDA"u8.ToArray();

    /// <summary>The request: the key, then the seat token of a player joining again (0 for a new one).</summary>
    public static byte[] ConnectRequest(string key, ulong seatToken)
    {
        var w = new NetWriter();
        w.Begin(0);
        w.WriteShortString(key);
        w.WriteUInt64(seatToken);
        return w.Span[NetWriter.HeaderSize..].ToArray();
    }

    public static bool TryReadConnectRequest(ReadOnlySpan<byte> data, out string key, out ulong seatToken)
    {
        seatToken = 0;
        var r = new NetReader(data);
        return r.TryReadShortString(64, out key) && r.TryReadUInt64(out seatToken) && r.Remaining == 0;
    }

    public static byte[] DiscoveryRequest()
    {
        var b = new byte[DiscoveryAsk.Length + 1];
        DiscoveryAsk.CopyTo(b, 0);
        b[^1] = ProtocolVersion;
        return b;
    }

    public static bool IsDiscoveryRequest(ReadOnlySpan<byte> data) =>
        data.Length == DiscoveryAsk.Length + 1 && data.StartsWith(DiscoveryAsk);

    /// <summary>A host's answer: version, its name, the board shape, whether it waits for a player, and its port.</summary>
    public static byte[] DiscoveryReply(string hostName, int shape, bool waiting, int port)
    {
        var w = new NetWriter();
        w.Begin(0);
        w.WriteBytes(DiscoveryAnswer);
        w.WriteByte(ProtocolVersion);
        w.WriteShortString(hostName.Length > 40 ? hostName[..40] : hostName);
        w.WriteByte((byte)Math.Clamp(shape, 0, 2));
        w.WriteByte(waiting ? (byte)1 : (byte)0);
        w.WriteUInt16((ushort)port);
        return w.Span[NetWriter.HeaderSize..].ToArray();
    }

    public static bool TryReadDiscoveryReply(ReadOnlySpan<byte> data, IPEndPoint from, out DiscoveredHost host)
    {
        host = default;
        var r = new NetReader(data);
        if (!r.TryReadBytes(DiscoveryAnswer.Length, out var magic) || !magic.SequenceEqual(DiscoveryAnswer) ||
            !r.TryReadByte(out var version) || !r.TryReadShortString(40, out var name) ||
            !r.TryReadByte(out var shape) || shape > 2 || !r.TryReadByte(out var waiting) || waiting > 1 ||
            !r.TryReadUInt16(out var port) || port == 0 || r.Remaining != 0)
        {
            return false;
        }

        host = new DiscoveredHost(new IPEndPoint(from.Address, port), name, shape, waiting == 1, version == ProtocolVersion);
        return true;
    }

    /// <summary>This computer's IPv4 addresses on its running network interfaces, loopback left out.</summary>
    public static IReadOnlyList<string> LocalAddresses()
    {
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .Where(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
                .Select(a => a.ToString())
                .Take(3)
                .ToList();
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return [];
        }
    }

    /// <summary>
    /// Splits "host", "host:port", "[v6]:port" or a bare IPv6 address; false when it is no address
    /// a player could mean (empty, spaces, a bad port).
    /// </summary>
    public static bool TryParseAddress(string text, int defaultPort, out string host, out int port)
    {
        host = "";
        port = defaultPort;
        var s = text.Trim();
        if (s.Length == 0 || s.Length > 255 || s.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            return false;
        }

        string? portText = null;
        if (s.StartsWith('['))
        {
            var close = s.IndexOf(']');
            if (close < 0)
            {
                return false;
            }

            host = s[1..close];
            var after = s[(close + 1)..];
            if (after.Length > 0)
            {
                if (!after.StartsWith(':'))
                {
                    return false;
                }

                portText = after[1..];
            }
        }
        else if (s.Count(c => c == ':') == 1)
        {
            var colon = s.IndexOf(':');
            host = s[..colon];
            portText = s[(colon + 1)..];
        }
        else
        {
            host = s;
        }

        if (host.Length == 0 || (host.Contains(':') && !IPAddress.TryParse(host, out _)))
        {
            return false;
        }

        if (portText != null && (!int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            return false;
        }

        return true;
    }
}

/// <summary>A host that answered on the local network.</summary>
public readonly record struct DiscoveredHost(IPEndPoint EndPoint, string Name, int Shape, bool Waiting, bool SameVersion);
