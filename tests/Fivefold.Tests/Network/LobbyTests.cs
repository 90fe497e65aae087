/*
 * Drives the lobby scene in headless engines, through clicks, typed text and frames stepped by
 * hand, and reads the outcome from the status line and from the engine's NetLobbyManager. Most
 * tests share one InProcessNetwork between their engines, which makes them reach each other and
 * compete for ports; passing null uses real sockets instead. Settings and start values must be in
 * place before the scene is loaded. An answer from another engine arrives only when both engines
 * are stepped, so such tests step them in turn.
 */
using System.Net;
using Fivefold.Engine;
using Fivefold.Tests.Menu;

namespace Fivefold.Tests.Network;

/// <summary>The lobby: reached from the menu, hosting, joining by a typed address or a found host, its status lines, Back.</summary>
public class LobbyTests
{
    private static string Status(HeadlessHost h) => h.Scene.Find("lobbyStatus")!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Builds an engine, writes its settings, then loads the lobby and runs one frame so that its
    /// objects can be found. A null port leaves the setting as the engine came with it.
    /// </summary>
    private static HeadlessHost Lobby(InProcessNetwork? memory, string language = "EN", int? port = null)
    {
        var h = NetPair.Engine(memory);
        h.Engine.Services.Settings.SetString(SettingsKeys.AIlang, language);
        if (port is { } p)
        {
            h.Engine.Services.Settings.SetInt(SettingsKeys.NetPort, p);
        }

        h.Load(SceneNames.Lobby);
        h.Step();
        return h;
    }

    [Fact]
    public void The_online_button_leads_through_the_board_choice_to_the_lobby()
    {
        var f = MenuFixture.Start();
        // Both overrides must be set before the lobby opens, or it would search the real network.
        // The factory makes a new network on each call, so this lobby can find nobody.
        f.Host.Engine.Own<NetState>().DiscoveryAddress = IPAddress.Loopback;
        f.Host.Engine.Own<NetState>().TransportFactory = _ => new InProcessTransport(new InProcessNetwork());
        f.Host.Click("onlineButton");
        Assert.True(f.Menu.isMulti);
        Assert.Equal(2, f.Settings.GetInt(SettingsKeys.AI));
        f.Host.StepSeconds(1f);
        f.Host.Click("cylinder");
        f.Host.Step();
        Assert.Equal(SceneNames.Lobby, f.Scene.Name);
        Assert.Equal(1, f.Settings.GetInt(SettingsKeys.Shape));
        Assert.Equal("Host a match, or join one by its address.", Status(f.Host));
    }

    [Theory]
    [InlineData(SceneNames.Online)]
    [InlineData(SceneNames.Main)]
    public void Leaving_the_lobby_without_a_match_ends_its_search_of_the_network(string next)
    {
        var h = Lobby(null);
        // Kept in a variable because the manager leaves the engine's systems with the lobby, and
        // its state is still checked afterwards.
        var manager = NetLobbyManager.For(h.Engine)!;
        Assert.True(manager.Discovering);
        h.Load(next);
        h.Step(2);
        Assert.False(manager.Discovering);
        Assert.DoesNotContain(h.Engine.Systems, s => s is NetLobbyManager);
    }

    [Fact]
    public void An_address_is_typed_edited_and_pasted_into_the_field_and_enter_joins_it()
    {
        var memory = new InProcessNetwork();
        var h = Lobby(memory);
        var field = h.Scene.FindAll<TextField>().Single(f => f.GameObject.Name == "addressField");
        var text = h.Engine.Own<TextEntry>();
        h.Click("addressField");
        // The edits are only queued here; the single step further down applies them in the order
        // they were pushed.
        foreach (var c in "127.0.x.1")
        {
            text.Push(new TextEdit(TextEditKind.Character, c.ToString()));
        }

        // Two steps left from the end of 127.0.x.1 put the caret just after the x. Backspace
        // removes the x and the typed 0 takes its place, giving 127.0.0.1.
        text.Push(new TextEdit(TextEditKind.Left));
        text.Push(new TextEdit(TextEditKind.Left));
        text.Push(new TextEdit(TextEditKind.Backspace));
        text.Push(new TextEdit(TextEditKind.Character, "0"));
        text.Push(new TextEdit(TextEditKind.End));
        // The space and the line break must not get into the field: only :40504 is added at the
        // end.
        text.Push(new TextEdit(TextEditKind.Paste, " :40504\n"));
        // Home and Delete take off the leading 1, and typing 1 puts it back, so the caret must
        // stand at the very start for the text to come out right.
        text.Push(new TextEdit(TextEditKind.Home));
        text.Push(new TextEdit(TextEditKind.Delete));
        text.Push(new TextEdit(TextEditKind.Character, "1"));
        h.Step();
        Assert.Equal("127.0.0.1:40504", field.value);

        // Submit starts the join within one frame, while the refusal needs a few more; hence the
        // status is checked once before and once after those steps.
        text.Push(new TextEdit(TextEditKind.Submit));
        h.Step();
        Assert.Equal(NetStatus.Connecting, NetLobbyManager.For(h.Engine)!.Status);
        h.Step(3);
        Assert.Equal("No host answers at 127.0.0.1:40504.", Status(h));
        // The address is remembered even though nobody answered there.
        Assert.Equal("127.0.0.1:40504", h.Engine.Services.Settings.GetString(SettingsKeys.NetAddress));
    }

    [Theory]
    [InlineData("EN", "'[::1' is not an address.", "That match already has two players.")]
    [InlineData("HU", "„[::1” nem cím.", "Annak a játéknak már két játékosa van.")]
    [InlineData("RU", "«[::1» — не адрес.", "В этой игре уже два игрока.")]
    public void Status_lines_say_what_went_wrong_in_the_chosen_language(string language, string badAddress, string full)
    {
        var memory = new InProcessNetwork();
        var h = Lobby(memory, language);
        h.Scene.FindAll<TextField>().Single(f => f.GameObject.Name == "addressField").SetValue("[::1");
        h.Click("joinButton");
        h.Step();
        Assert.Equal(badAddress, Status(h));

        // This match already has its host and its guest, so the lobby's own attempt is a third
        // player.
        using var pair = NetPair.Start(BoardPreset.Plane, memory);
        h.Scene.FindAll<TextField>().Single(f => f.GameObject.Name == "addressField").SetValue($"127.0.0.1:{pair.HostManager.LocalPort}");
        h.Click("joinButton");
        // The request and the refusal each need a frame on the other side, so the host and the
        // lobby are stepped in turn.
        for (var f = 0; f < 10; f++)
        {
            pair.Host.Step();
            h.Step();
        }

        Assert.Equal(full, Status(h));
    }

    [Fact]
    public void Another_version_of_the_game_is_refused_and_a_port_in_use_is_said()
    {
        var memory = new InProcessNetwork();
        var host = Lobby(memory, port: 41000);
        host.Click("hostButton");
        host.Step();
        Assert.Equal("Waiting for a player on port 41000…", Status(host));

        // Same network and same port as the first host, which is what makes the port count as
        // taken.
        var other = Lobby(memory, port: 41000);
        other.Click("hostButton");
        other.Step();
        Assert.Equal("Port 41000 is in use; close what uses it or choose another port.", Status(other));

        var old = Lobby(memory);
        // Changed after the lobby has loaded but before the join, so the request goes out with a
        // key that differs from the host's.
        NetLobbyManager.For(old.Engine)!.connectionKey = "Fivefold/0.9/0";
        old.Scene.FindAll<TextField>().Single(f => f.GameObject.Name == "addressField").SetValue("localhost:41000");
        old.Click("joinButton");
        for (var f = 0; f < 10; f++)
        {
            host.Step();
            old.Step();
        }

        Assert.Equal("The host runs another version of the game.", Status(old));
        // Turning a player away must not end the hosting.
        Assert.Equal(NetRole.Host, NetLobbyManager.For(host.Engine)!.Role);
    }

    [Fact]
    public void A_host_found_by_asking_loopback_is_listed_and_a_click_on_it_joins()
    {
        // Real sockets; discovery asks 127.0.0.1 directly, never the broadcast address.
        var hostEngine = NetPair.Engine(null);
        // The board is chosen before the lobby loads, as the hosted match takes it from the
        // settings.
        Presets.Store(BoardPreset.Cube, hostEngine.Engine.Services.Settings, hostEngine.Analytics!);
        // A set HostPort makes the lobby host as soon as it loads, without a click; 0 lets the
        // system pick the port, read back below.
        hostEngine.Engine.Own<LobbyStart>().HostPort = 0;
        hostEngine.Load(SceneNames.Lobby);
        hostEngine.Step();
        var hostManager = NetLobbyManager.For(hostEngine.Engine)!;
        var port = hostManager.LocalPort;
        try
        {
            // The seeker's port setting is the port the host really got, so that its search asks
            // where the host listens.
            var seeker = Lobby(null, port: port);
            var manager = NetLobbyManager.For(seeker.Engine)!;
            // Real datagrams take real time, so each frame also sleeps a millisecond. The frame
            // limit ends the loop if nothing is found, and the assertion after it then fails.
            for (var f = 0; f < NetPair.FrameLimit && manager.Discovered.Count == 0; f++)
            {
                hostEngine.Step();
                seeker.Step();
                Thread.Sleep(1);
            }

            Assert.Single(manager.Discovered);
            var row = seeker.Scene.Find("foundHost0")!;
            // A scale of one means that the row is shown.
            Assert.Equal(System.Numerics.Vector3.One, row.LocalScale);
            Assert.Equal($"{Environment.MachineName} — Cube — waiting for a player", row.GetComponent<UiText>()!.Text);

            seeker.Click("foundHost0");
            // The pattern also covers a match that is still null, so the loop runs until there is
            // one and its board is built.
            for (var f = 0; f < NetPair.FrameLimit && manager.Match is not { boardBuilt: true }; f++)
            {
                hostEngine.Step();
                seeker.Step();
                Thread.Sleep(1);
            }

            Assert.Equal(2, manager.Match!.shape);
            manager.StopAll();
        }
        finally
        {
            // Runs even when an assertion fails, so the real sockets do not stay open for later
            // tests.
            hostManager.StopAll();
        }
    }

    [Fact]
    public void Back_closes_every_socket_and_returns_to_the_menu()
    {
        var h = Lobby(new InProcessNetwork());
        var manager = NetLobbyManager.For(h.Engine)!;
        h.Click("hostButton");
        h.Step();
        Assert.NotNull(manager.Transport);
        h.Click("lobbyBack");
        h.Step();
        Assert.Equal(SceneNames.Main, h.Scene.Name);
        Assert.Null(manager.Transport);
        Assert.Empty(h.Engine.Systems);
        Assert.Null(NetLobbyManager.For(h.Engine));
    }
}
