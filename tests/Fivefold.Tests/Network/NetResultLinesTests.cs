/*
 * Checks the texts and buttons a player sees when a networked match ends, when a connection is
 * lost and when the lobby's fields are filled in. The match tests run a NetPair over the in-memory
 * network and break it through the transport itself, then step until both managers have noticed.
 * The lobby tests use a single engine and drive it as a player would, with clicks and text edits
 * followed by a frame. A button counts as shown when its scale is one and as hidden when it is
 * zero.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>What the networked match and the lobby say when a match ends or a way back fails, and the port a player chooses.</summary>
public class NetResultLinesTests
{
    private static string Line(HeadlessHost h) => h.Scene.Find("TurnText")!.GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData("EN", "Draw: the move limit is reached")]
    [InlineData("HU", "Döntetlen: elfogyott a lépések száma")]
    [InlineData("RU", "Ничья: достигнут предел ходов")]
    public void A_draw_at_the_move_limit_with_cells_left_is_said_as_the_move_limit(string language, string said)
    {
        using var pair = NetPair.Start(BoardPreset.Cylinder, new InProcessNetwork());
        foreach (var m in new[] { pair.HostMatch, pair.GuestMatch })
        {
            // Set on both peers, since each runs its own match. Three moves on the board cannot
            // make five in a row, so the limit is what ends the game.
            m.maxStep = 3;
            m.say = k => Texts.Get(k, Languages.FromCode(language));
        }

        pair.Play(CellRef.Flat(0));
        pair.Play(CellRef.Flat(50));
        pair.Play(CellRef.Flat(100));
        pair.Step(2);

        foreach (var h in new[] { pair.Host, pair.Guest })
        {
            Assert.Equal(said, Line(h));
            var draw = h.Scene.Find("DrawButton")!;
            Assert.Equal(Vector3.One, draw.LocalScale);
            // The draw button carries several texts; the last one must hold the reason, and none
            // may still show the plain draw line.
            Assert.Equal(said, draw.Components.OfType<UiText>().Last().Text);
            Assert.DoesNotContain(Texts.Get(NetTexts.DrawLine, Languages.FromCode(language)), draw.Components.OfType<UiText>().Select(t => t.Text));
        }
    }

    [Fact]
    public void A_failed_join_again_says_why_and_keeps_the_button_for_another_try()
    {
        var memory = new InProcessNetwork();
        using var pair = NetPair.Start(BoardPreset.Plane, memory);
        pair.Play(CellRef.Flat(0));
        // Read before the transport is killed, for the message expected at the end.
        var port = pair.HostManager.LocalPort;
        ((InProcessTransport)pair.HostManager.Transport!).Kill();
        // Only the guest is stepped from here on, as the host is meant to be gone.
        pair.Guest.StepUntil(() => pair.GuestManager.CanRejoin, 200, "the guest sees the host lost");
        // One more frame lets the screen catch up with the manager's state.
        pair.Guest.Step();
        var rejoin = pair.Guest.Scene.Find("Rejoin")!;
        Assert.Equal(Vector3.One, rejoin.LocalScale);

        pair.Guest.Click("Rejoin");
        pair.Guest.StepUntil(() => pair.GuestManager.Status == NetStatus.NoHost, 200, "the try finds nobody");
        pair.Guest.Step();
        Assert.Equal($"No host answers at 127.0.0.1:{port}.", Line(pair.Guest));
        Assert.Equal(Vector3.One, rejoin.LocalScale);
        Assert.True(pair.GuestManager.CanRejoin);
    }

    [Fact]
    public void After_the_other_player_is_back_the_host_offers_no_way_to_the_lobby_during_play()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, new InProcessNetwork());
        pair.Play(CellRef.Flat(0));
        var menu = pair.Host.Scene.Find("Menu")!;
        // Joining again builds a new match object, so comparing with the old one tells a real
        // return from the match left on screen.
        var before = pair.GuestMatch;
        ((InProcessTransport)pair.GuestManager.Transport!).DropConnections();
        // Each end notices the drop by itself, so both are waited for before the guest clicks.
        pair.StepUntil(() => pair.GuestManager.CanRejoin && pair.HostManager.Status == NetStatus.PeerDropped, "both ends see the drop");
        pair.Step();
        Assert.Equal(Vector3.One, menu.LocalScale);

        pair.Guest.Click("Rejoin");
        pair.StepUntil(() => pair.GuestManager.Match is { } m && m != before && pair.HostManager.PeerPresent, "the guest back in the match");
        pair.Step();
        Assert.Equal(Vector3.Zero, menu.LocalScale);
        // Play reads one move from the host's record and waits for two on both boards, so it
        // passes only if the returned guest has the first move back.
        pair.Play(CellRef.Flat(20));
    }

    /// <summary>
    /// A null stored port means the choice was refused and nothing was saved, which GetInt reads
    /// back as 0.
    /// </summary>
    [Theory]
    [InlineData("41234", "Waiting for a player on port 41234…", 41234)]
    [InlineData("0", "'0' is no port: choose one from 1 to 65535.", null)]
    [InlineData("70000", "'70000' is no port: choose one from 1 to 65535.", null)]
    public void The_lobby_hosts_on_the_port_typed_into_it_and_stores_it(string typed, string said, int? stored)
    {
        var h = NetPair.Engine(new InProcessNetwork());
        h.Load(SceneNames.Lobby);
        h.Step();
        var field = h.Scene.FindAll<TextField>().Single(f => f.GameObject.Name == "portField");
        Assert.Equal("40504", field.value);
        h.Click("portField");
        var entry = h.Engine.Own<TextEntry>();
        entry.Push(new TextEdit(TextEditKind.End));
        // Five backspaces from the end clear the five digits of 40504.
        for (var k = 0; k < 5; k++)
        {
            entry.Push(new TextEdit(TextEditKind.Backspace));
        }

        // Only digits stay of a paste.
        entry.Push(new TextEdit(TextEditKind.Paste, " x" + typed + "\n"));

        h.Step();
        Assert.Equal(typed, field.value);
        // The edits must reach only the field that was clicked.
        Assert.Equal("", h.Scene.FindAll<TextField>().Single(f => f.GameObject.Name == "addressField").value);

        h.Click("hostButton");
        h.Step();
        Assert.Equal(said, h.Scene.Find("lobbyStatus")!.GetComponent<UiText>()!.Text);
        Assert.Equal(stored ?? 0, h.Engine.Services.Settings.GetInt(SettingsKeys.NetPort));
        // The accepted port is really in use by this engine, so it is released for later tests.
        NetLobbyManager.For(h.Engine)?.StopAll();
    }

    [Fact]
    public void A_long_paste_scrolls_inside_the_address_field_with_the_caret_in_view()
    {
        var h = NetPair.Engine(new InProcessNetwork());
        h.Load(SceneNames.Lobby);
        h.Step();
        var field = h.Scene.FindAll<TextField>().Single(f => f.GameObject.Name == "addressField");
        // 70 characters in all (22 + 30 + 18), more than the field can show.
        var pasted = "a-very-long-host-name-" + new string('W', 30) + ".example.lan:40504";
        h.Click("addressField");
        h.Engine.Own<TextEntry>().Push(new TextEdit(TextEditKind.Paste, pasted));
        h.Step();

        var shown = h.Scene.Find("addressText")!.GetComponent<UiText>()!.Text;
        Assert.Equal(pasted, field.value);
        Assert.True(shown.Length < pasted.Length, shown);
        // The caret is part of the shown text, so it is trimmed before comparing.
        Assert.EndsWith(":40504", shown.TrimEnd('|', ' '), StringComparison.Ordinal);

        // Home moves the caret to the front, and the visible part must follow it back.
        h.Engine.Own<TextEntry>().Push(new TextEdit(TextEditKind.Home));
        h.Step();
        Assert.StartsWith("a-very", h.Scene.Find("addressText")!.GetComponent<UiText>()!.Text.TrimStart('|', ' '), StringComparison.Ordinal);
    }
}
