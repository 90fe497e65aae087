/*
 * Checks the text and number formats that a networked start depends on: command-line flags, typed
 * addresses and packed integers. The flag tests go through CommandLine.Parse, and one passes its
 * result on to Program.ApplyQuickStart to see which scene and settings follow. The address and
 * packing tests call NetProtocol, NetWriter and NetReader directly. No engine is run and no
 * connection is opened.
 */
using Fivefold.Desktop;
using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>The flags of a scripted networked start, and the addresses the lobby takes.</summary>
public class NetCommandLineTests
{
    /// <summary>
    /// A bare --host gives the default port, even when another flag follows it, as in "--host
    /// --board cylinder". The flag that was not given must stay null.
    /// </summary>
    [Theory]
    [InlineData("--host", NetProtocol.DefaultPort, null)]
    [InlineData("--host 41234 --board cube", 41234, null)]
    [InlineData("--host=5000", 5000, null)]
    [InlineData("--host --board cylinder", NetProtocol.DefaultPort, null)]
    [InlineData("--join 127.0.0.1", null, "127.0.0.1")]
    [InlineData("--join [::1]:41234", null, "[::1]:41234")]
    [InlineData("--join=host.lan:7 --board plane", null, "host.lan:7")]
    public void Host_and_join_flags_parse(string line, int? port, string? join)
    {
        // Split cuts at each single space, so a test line needs exactly one space between its
        // words.
        var c = CommandLine.Parse(line.Split(' '));
        Assert.Null(c.Error);
        Assert.Equal(port, c.HostPort);
        Assert.Equal(join, c.JoinAddress);
        Assert.True(c.StartsNetwork);
    }

    /// <summary>
    /// The ports 0, 70000 and 99999 lie outside 1 to 65535. The last two rows hold flags that are
    /// valid alone and fail only in combination.
    /// </summary>
    [Theory]
    [InlineData("--host 0", "--host takes a port")]
    [InlineData("--host 70000", "--host takes a port")]
    [InlineData("--join", "--join needs a value")]
    [InlineData("--join a:b:c:d", "--join needs an address")]
    [InlineData("--join 127.0.0.1:99999", "--join needs an address")]
    [InlineData("--host --join 127.0.0.1", "--host and --join cannot be given together")]
    [InlineData("--join 127.0.0.1 --opponent local", "--opponent does not go with --host or --join")]
    public void Bad_network_flags_give_one_error(string line, string error)
    {
        var c = CommandLine.Parse(line.Split(' '));
        // Only the start of the message is compared, so its ending may change freely. A null Error
        // fails here too.
        Assert.StartsWith(error, c.Error);
    }

    [Fact]
    public void The_help_names_both_flags_and_a_network_start_opens_the_lobby_with_the_board_stored()
    {
        Assert.Contains("--host [PORT]", CommandLine.HelpText);
        Assert.Contains("--join ADDRESS[:PORT]", CommandLine.HelpText);
        var settings = new MemorySettingsStore();
        var services = new EngineServices(settings, new SeededRandom(1), new FileLog(null, false), new RecordingAnalytics(), new RecordingLinkOpener());
        Assert.Equal(SceneNames.Lobby, Program.ApplyQuickStart(CommandLine.Parse(["--host", "--board", "cube"]), services));
        // The board name "cube" is stored as shape 2, and the network start itself stores opponent
        // mode 2, as no opponent flag is given.
        Assert.Equal(2, settings.GetInt(SettingsKeys.Shape));
        Assert.Equal(2, settings.GetInt(SettingsKeys.AI));
    }

    /// <summary>
    /// Surrounding spaces are dropped, and brackets separate an IPv6 host from its port. A bare
    /// "::1" is taken whole as the host, so the default passed in is used.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20", 40504)]
    [InlineData(" host.lan:7 ", "host.lan", 7)]
    [InlineData("[fe80::1]:9", "fe80::1", 9)]
    [InlineData("::1", "::1", 40504)]
    public void Addresses_split_into_host_and_port(string text, string host, int port)
    {
        Assert.True(NetProtocol.TryParseAddress(text, 40504, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// The rows sit on both sides of each size step: 240 is the last value in one byte, 2287 in
    /// two, 67823 in three and 16777215 in four.
    /// </summary>
    [Theory]
    [InlineData(0u, 1)]
    [InlineData(240u, 1)]
    [InlineData(241u, 2)]
    [InlineData(2287u, 2)]
    [InlineData(2288u, 3)]
    [InlineData(67823u, 3)]
    [InlineData(67824u, 4)]
    [InlineData(16777215u, 4)]
    [InlineData(16777216u, 5)]
    [InlineData(34616947u, 5)]
    [InlineData(uint.MaxValue, 5)]
    public void Packed_numbers_take_their_size_and_read_back(uint value, int size)
    {
        var w = new NetWriter();
        w.Begin(NetMsg.Command);
        w.WritePackedUInt32(value);
        Assert.True(w.Finish());
        // Length counts the header as well as the packed value, so the header size is added to the
        // expected size.
        Assert.Equal(NetWriter.HeaderSize + size, w.Length);
        Assert.True(NetReader.TryOpen(w.Span, out var type, out var r));
        Assert.Equal(NetMsg.Command, type);
        Assert.True(r.TryReadPackedUInt32(out var back));
        Assert.Equal(value, back);
        // Nothing may be left over: a reader that took fewer bytes than were written would misread
        // the next field.
        Assert.Equal(0, r.Remaining);
    }
}
