using Fivefold.Tests.Support;

namespace Fivefold.Tests.Network;

/// <summary>The arrows and Enter in a networked match: the cursor moves, and Enter asks for its cell as a tap does.</summary>
public class NetKeyboardTests
{
    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cube)]
    public void Both_players_play_from_the_keyboard_and_only_on_their_turn(BoardPreset preset)
    {
        using var pair = NetPair.Start(preset, new InProcessNetwork());
        var hostCursor = pair.HostMatch.GameObject.GetComponent<CellCursor>()!;
        var guestCursor = pair.GuestMatch.GameObject.GetComponent<CellCursor>()!;

        Steps.Chord(pair.Host, "return");
        Assert.True(hostCursor.Shown);
        Steps.Chord(pair.Host, "right");
        var hostCell = hostCursor.Cell!.Value;
        Steps.Chord(pair.Host, "return");
        pair.StepUntil(() => pair.GuestMatch.Record.Moves.Count == 1, "the host's key move on the guest's board");
        Assert.Equal(hostCell, pair.HostMatch.Record.Moves[0]);

        // The guest's cursor: shown, moved, and Enter asks the host.
        Steps.Chord(pair.Guest, "up");
        Steps.Chord(pair.Guest, "up");
        var guestCell = guestCursor.Cell!.Value;
        Assert.NotEqual(hostCell, guestCell);
        pair.StepUntil(() => !pair.GuestMatch.isFlasing, "the flash has run");
        Steps.Chord(pair.Guest, "return");
        pair.StepUntil(() => pair.HostMatch.Record.Moves.Count == 2, "the guest's key move on the host's board");
        Assert.Equal(guestCell, pair.GuestMatch.Record.Moves[1]);

        // Not the guest's turn now: Enter plays nothing.
        Steps.Chord(pair.Guest, "left");
        Steps.Chord(pair.Guest, "return");
        pair.Step(20);
        Assert.Equal(2, pair.HostMatch.Record.Moves.Count);
        Assert.Equal(2, pair.GuestMatch.Record.Moves.Count);
    }
}
