using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>Two engines over real loopback sockets play whole matches; both boards agree cell by cell.</summary>
public class LoopbackMatchTests
{
    /// <summary>The host's five in a row on each board (across the seam on the cylinder, on the cube's front face), the guest's moves elsewhere.</summary>
    public static TheoryData<BoardPreset, int[], int[]> Matches => new()
    {
        { BoardPreset.Plane, [14 * 3 + 0, 14 * 3 + 1, 14 * 3 + 2, 14 * 3 + 3, 14 * 3 + 4], [14 * 6 + 0, 14 * 6 + 1, 14 * 6 + 2, 14 * 6 + 3] },
        { BoardPreset.Cylinder, [24 * 5 + 22, 24 * 5 + 23, 24 * 5 + 0, 24 * 5 + 1, 24 * 5 + 2], [24 * 8 + 5, 24 * 8 + 6, 24 * 8 + 7, 24 * 8 + 8] },
        { BoardPreset.Cube, [8 * 1 + 4, 8 * 2 + 5, 8 * 3 + 6, 8 * 4 + 7, 8 * 0 + 3], [8 * 6 + 0, 8 * 6 + 1, 8 * 6 + 2, 8 * 6 + 3] },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_scripted_match_over_loopback_ends_alike_on_both_boards(BoardPreset preset, int[] hostCells, int[] guestCells)
    {
        using var pair = NetPair.Start(preset);
        var face = preset == BoardPreset.Cube ? 2 : 0;
        for (var k = 0; k < hostCells.Length; k++)
        {
            pair.Play(new CellRef(face, hostCells[k]));
            if (k < guestCells.Length)
            {
                pair.Play(new CellRef(face, guestCells[k]));
            }
        }

        var (h, g) = (pair.HostMatch, pair.GuestMatch);
        Assert.True(h.gameOverState && g.gameOverState, "the match must be over on both peers");
        Assert.Equal((byte)MatchController.FirstSide, h.Result);
        Assert.Equal(h.Result, g.Result);
        Assert.Equal(Grids(h), Grids(g));
        Assert.Equal(RingCount(h), RingCount(g));
        Assert.True(RingCount(h) >= 5, $"five rings at least, {RingCount(h)} laid");
        Assert.Equal(h.Record.Moves, g.Record.Moves);

        // Opposite results: the first side's display says "won" on the host and "lost" on the guest.
        Assert.Equal("You won!", ResultText(pair.Host, "WinButton"));
        Assert.Equal("You lost", ResultText(pair.Guest, "WinButton"));
    }

    [Fact]
    public void A_host_named_rather_than_numbered_is_looked_up_without_holding_up_the_frame_and_joined()
    {
        using var pair = NetPair.Start(BoardPreset.Plane, hostName: "localhost");
        pair.Play(CellRef.Flat(7));
        Assert.Equal(3, pair.GuestMatch.mainArr[7, 0]);
    }

    private static int[] Grids(MatchController m) => m.shape == 2
        ? new[] { m.leftSide, m.frontSide, m.rightSide, m.backSide, m.topSide, m.bottomSide }.SelectMany(g => g.Cast<int>()).Select(Piece).ToArray()
        : m.mainArr.Cast<int>().Select(Piece).ToArray();

    // Free cells carry weights for the computer, which a networked board does not need to agree on.
    private static int Piece(int code) => code >= 4 ? 4 : code;

    private static int RingCount(MatchController m) => m.gameOverCenter!.Children.Count;

    private static string ResultText(HeadlessHost host, string name)
    {
        var go = host.Scene.Find(name)!;
        Assert.Equal(System.Numerics.Vector3.One, go.LocalScale);
        return go.Components.OfType<UiText>().Last().Text;
    }
}
