using Fivefold.Engine;
using Fivefold.Tests.View;

namespace Fivefold.Tests.Network;

/// <summary>The networked match shows its board as the single-device match does: the other player's move above all.</summary>
public class NetViewTests
{
    private static BoardView HostView(NetPair pair) => ViewAgreement.Of(pair.Host.Scene);

    private static BoardView GuestView(NetPair pair) => ViewAgreement.Of(pair.Guest.Scene);

    /// <summary>Steps both peers until neither view turns; a turn that never ends fails the test.</summary>
    private static void Settle(NetPair pair, int frameLimit = 30)
    {
        for (var frame = 0; frame < frameLimit; frame++)
        {
            pair.Step();
            if (HostView(pair).IsSettled && GuestView(pair).IsSettled)
            {
                return;
            }
        }

        Assert.Fail($"a board was still turning after {frameLimit} frames");
    }

    public static TheoryData<BoardPreset, CellRef, CellRef> InView => new()
    {
        { BoardPreset.Plane, CellRef.Flat(14 * 3 + 3), CellRef.Flat(14 * 6 + 6) },
        { BoardPreset.Cylinder, CellRef.Flat(24 * 5 + 12), CellRef.Flat(24 * 6 + 11) },
        { BoardPreset.Cube, CellRef.OnFace(2, 27), CellRef.OnFace(2, 36) },
    };

    [Theory]
    [MemberData(nameof(InView))]
    public void Each_side_s_newest_piece_carries_its_mark_on_both_screens(BoardPreset preset, CellRef hostCell, CellRef guestCell)
    {
        using var pair = NetPair.Start(preset, new InProcessNetwork());
        pair.Play(hostCell);
        pair.Step();
        foreach (var (view, match) in new[] { (HostView(pair), pair.HostMatch), (GuestView(pair), pair.GuestMatch) })
        {
            ViewAgreement.Check(view, match);
            Assert.Same(match.CellObject(hostCell), view.FirstDot!.Parent!.Parent);
            Assert.False(view.SecondDot!.ActiveSelf);
        }

        pair.Play(guestCell);
        pair.Step();
        foreach (var (view, match) in new[] { (HostView(pair), pair.HostMatch), (GuestView(pair), pair.GuestMatch) })
        {
            ViewAgreement.Check(view, match);
            Assert.Same(match.CellObject(hostCell), view.FirstDot!.Parent!.Parent);
            Assert.Same(match.CellObject(guestCell), view.SecondDot!.Parent!.Parent);
        }
    }

    public static TheoryData<BoardPreset, CellRef, CellRef, CellRef> OutOfView => new()
    {
        { BoardPreset.Cylinder, CellRef.Flat(24 * 5 + 12), CellRef.Flat(24 * 5 + 1), CellRef.Flat(24 * 8 + 13) },
        { BoardPreset.Cube, CellRef.OnFace(2, 27), CellRef.OnFace(4, 27), CellRef.OnFace(6, 3) },
    };

    [Theory]
    [MemberData(nameof(OutOfView))]
    public void A_reply_out_of_view_turns_the_other_player_s_board_to_it(BoardPreset preset, CellRef opening, CellRef guestReply, CellRef hostReply)
    {
        using var pair = NetPair.Start(preset, new InProcessNetwork());
        pair.Play(opening);
        Settle(pair);

        // The guest's reply lands where the host cannot see it: the host's board turns until it can.
        var onHost = pair.HostMatch.CellObject(guestReply)!;
        Assert.False(HostView(pair).InView(onHost));
        pair.Play(guestReply);
        pair.Step();
        Assert.False(HostView(pair).IsSettled);
        Settle(pair);
        Assert.True(HostView(pair).InView(onHost), $"facing {HostView(pair).Facing(onHost)}");

        // And the other way round.
        var onGuest = pair.GuestMatch.CellObject(hostReply)!;
        Assert.False(GuestView(pair).InView(onGuest));
        pair.Play(hostReply);
        Settle(pair);
        Assert.True(GuestView(pair).InView(onGuest), $"facing {GuestView(pair).Facing(onGuest)}");
    }

    [Fact]
    public void A_win_over_a_cube_edge_ends_with_all_five_rings_in_view_on_both_screens()
    {
        using var pair = NetPair.Start(BoardPreset.Cube, new InProcessNetwork());

        // The host builds row 3 of the right face from its left edge, the guest plays along the front face's bottom row …
        int[] host = [24, 25, 26];
        for (var k = 0; k < host.Length; k++)
        {
            pair.Play(CellRef.OnFace(3, host[k]));
            pair.Play(CellRef.OnFace(2, k));
        }

        pair.Play(CellRef.OnFace(2, 31));
        pair.Play(CellRef.OnFace(2, 3));
        Settle(pair);

        // … then both go back to the straight view, where the right face cannot be seen, and the host wins on the front face.
        foreach (var peer in new[] { pair.Host, pair.Guest })
        {
            peer.HoldKey("r");
        }

        pair.Step();
        foreach (var peer in new[] { pair.Host, pair.Guest })
        {
            peer.ReleaseKey("r");
        }

        Settle(pair);
        Assert.False(HostView(pair).InView(pair.HostMatch.CellObject(CellRef.OnFace(3, 24))!));
        pair.Play(CellRef.OnFace(2, 30));
        Assert.True(pair.HostMatch.gameOverState && pair.GuestMatch.gameOverState);

        Settle(pair);
        foreach (var view in new[] { HostView(pair), GuestView(pair) })
        {
            var rings = view.WinRings();
            Assert.Equal(5, rings.Count);
            Assert.All(rings, r => Assert.True(view.InView(r), $"{r.Position} facing {view.Facing(r)}"));
        }
    }
}
