/*
 * Checks how typed text is read, with no server or engine running: an address, a code or a line of
 * flags goes in, and either its one stored form or a refusal comes out. The refusals differ in
 * kind: a false result with an empty address, a null code, or a parsed command line with its Error
 * set.
 */
using Fivefold.Desktop;
using Fivefold.Online;

namespace Fivefold.Tests.Online;

/// <summary>What a player types for the online play: the server's address, a friend's code, the flags.</summary>
public sealed class OnlineInputTests
{
    /// <summary>
    /// A null second value stands for a refusal. Outer spaces, a final slash and the space after a
    /// comma are dropped, while a path, a query, a port above 65535 or an empty entry in a list
    /// refuses the whole text.
    /// </summary>
    [Theory]
    [InlineData("nats://127.0.0.1:4222", "nats://127.0.0.1:4222")]
    [InlineData("  tls://games.example.org  ", "tls://games.example.org")]
    [InlineData("nats://[::1]:4222/", "nats://[::1]:4222")]
    [InlineData("nats://a:4222, nats://b:4223", "nats://a:4222,nats://b:4223")]
    [InlineData("http://127.0.0.1:4222", null)]
    [InlineData("127.0.0.1:4222", null)]
    [InlineData("nats://", null)]
    [InlineData("nats://host/path", null)]
    [InlineData("nats://host:99999", null)]
    [InlineData("nats://host?x=1", null)]
    [InlineData("nats://a:4222,", null)]
    [InlineData("", null)]
    public void A_server_address_is_nats_or_tls_with_a_host(string typed, string? stored)
    {
        Assert.Equal(stored != null, OnlineClient.IsServerAddress(typed, out var url));
        Assert.Equal(stored ?? "", url);
    }

    /// <summary>
    /// Case, spaces and hyphens do not matter, so "k7m-q2x" becomes "K7MQ2X". What is left must be
    /// exactly six characters of the alphabet: five or seven are refused, and so are 0 and I.
    /// </summary>
    [Theory]
    [InlineData("K7MQ2X", "K7MQ2X")]
    [InlineData("k7m-q2x", "K7MQ2X")]
    [InlineData(" K7M Q2X ", "K7MQ2X")]
    [InlineData("K7MQ2", null)]
    [InlineData("K7MQ2XY", null)]
    [InlineData("K0MQ2X", null)]
    [InlineData("KIMQ2X", null)]
    [InlineData("K7MQ2!", null)]
    public void A_typed_code_is_read_as_stored_or_refused(string typed, string? code) => Assert.Equal(code, InviteCode.Normalize(typed));

    [Fact]
    public void New_codes_use_only_the_alphabet_without_look_alikes()
    {
        Assert.DoesNotContain(InviteCode.Alphabet, c => "0O1IL".Contains(c));
        // Codes are random, so many are drawn. Each must pass through Normalize unchanged, or a
        // player could be shown a code that cannot be typed back.
        for (var k = 0; k < 200; k++)
        {
            var code = InviteCode.New();
            Assert.Equal(code, InviteCode.Normalize(code));
        }
    }

    [Theory]
    [InlineData("--invite --board cube", OnlineStart.Invite, null, null)]
    [InlineData("--quick --board cylinder --server nats://10.0.0.2:4222", OnlineStart.Quick, "nats://10.0.0.2:4222", null)]
    [InlineData("--join-code k7mq2x", OnlineStart.JoinCode, null, "K7MQ2X")]
    [InlineData("--server tls://games.example.org", null, "tls://games.example.org", null)]
    public void Online_flags_parse(string line, OnlineStart? start, string? server, string? code)
    {
        var c = CommandLine.Parse(line.Split(' '));
        Assert.Null(c.Error);
        Assert.Equal((start, server, code), (c.Online, c.Server, c.JoinCode));
        // An address alone starts nothing: with --server and no kind of start, StartsNetwork must
        // stay false.
        Assert.Equal(start != null, c.StartsNetwork);
    }

    [Theory]
    [InlineData("--server 127.0.0.1:4222", "--server needs a nats:// or tls:// address")]
    [InlineData("--join-code K0MQ2X", "--join-code needs the six characters")]
    [InlineData("--invite --quick", "--invite, --join-code and --quick go one at a time")]
    [InlineData("--invite --host", "an online start does not go with --host or --join")]
    [InlineData("--quick --opponent computer", "--opponent does not go with")]
    [InlineData("--invite=yes", "--invite takes no value")]
    public void Bad_online_flags_give_one_error(string line, string error)
    {
        var c = CommandLine.Parse(line.Split(' '));
        // The expected text is just the beginning of the message, so its ending may change without
        // breaking this test.
        Assert.StartsWith(error, c.Error);
    }

    [Fact]
    public void Help_names_every_online_flag()
    {
        // The flags are looked for together with the names of their values, so help that lists a
        // bare --server would fail.
        foreach (var flag in new[] { "--server URL", "--invite", "--join-code CODE", "--quick" })
        {
            Assert.Contains(flag, CommandLine.HelpText);
        }
    }
}
