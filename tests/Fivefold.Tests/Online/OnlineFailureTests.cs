/*
 * Breaks one link in the middle of a scripted nine-move match, be it a player's connection, a
 * cluster node or one of two referee processes, and then lets the match run to its win. Play makes
 * the moves of a range in turn, and Finish plays the rest and compares the complete list in three
 * places: the state asked from the service and both players' own records. Side and cell follow
 * from a move's number, so the number given after a break must equal the count of moves already
 * made.
 */
using System.Diagnostics;
using Fivefold.Online;

namespace Fivefold.Tests.Online;

/// <summary>A match that goes on through a lost connection, a lost node and a lost referee: no move lost or doubled.</summary>
public sealed class OnlineFailureTests
{
    // The first side's five in a row on the plane, the second side's four beside it.
    private static readonly int[] First = [30, 31, 32, 33, 34];
    private static readonly int[] Second = [44, 45, 46, 47];

    private static WireCell Cell(int i) => new(0, (ushort)i);

    /// <summary>Plays the script from move <paramref name="from"/> to <paramref name="to"/>, each player after the other's move has reached it.</summary>
    private static async Task Play(TestPlayer a, TestPlayer b, int from, int to)
    {
        // The end is exclusive. Even numbers are the first player's: move 4 is First[2], cell 32,
        // and move 5 is Second[2], cell 46.
        for (var n = from; n < to; n++)
        {
            var (mover, other) = n % 2 == 0 ? (a, b) : (b, a);
            await mover.PlaySurely(Cell(n % 2 == 0 ? First[n / 2] : Second[n / 2]));
            var count = n + 1;
            await Until.True(() => { other.Drain(); return other.Moves.Count >= count; }, $"move {n} to reach the other player", 30);
        }
    }

    /// <summary>
    /// Plays up to move 8, the first side's fifth cell. A lost move would shorten one of the
    /// compared lists and a doubled one would lengthen it or shift what follows.
    /// </summary>
    private static async Task Finish(TestPlayer a, TestPlayer b, int from)
    {
        await Play(a, b, from, 9);
        var expected = Enumerable.Range(0, 9).Select(n => Cell(n % 2 == 0 ? First[n / 2] : Second[n / 2])).ToList();
        var (_, view) = await Until.Answer(() => b.Client.StateAsync(b.Ticket!), r => r.Item1 == Answer.Ok, "the final state");
        Assert.Equal(expected, view!.Moves);
        Assert.Equal(expected, a.Moves);
        Assert.Equal(expected, b.Moves);
        Assert.Equal((byte)1, view.Result);
        Assert.Equal((1, 1), (a.Result, b.Result));
    }

    [Fact]
    public async Task A_player_whose_connection_is_cut_comes_back_and_the_match_goes_on()
    {
        var rig = await OnlineRig.Start();
        using var cut = new TcpCut(rig.Nodes[0].Port);
        // Declared after the cut so that it is disposed before it, as using declarations unwind in
        // reverse order. The rig then closes while the connection it was reached through still
        // exists, despite what the name suggests.
        await using var rigLast = rig;
        var (a, b) = await rig.Pair(OnlineBoard.Plane, cut.Url, rig.Url);
        await Play(a, b, 0, 3);

        var drops = 0;
        // Attached before the cut, so that the drop itself is counted.
        a.Client.ConnectionChanged += up => drops += up ? 0 : 1;
        cut.Cut();
        await Until.True(() => !a.Client.IsConnected, "the cut to be noticed");

        // While the first player is away the second one moves; the event for it is lost with the connection,
        // and a move the first one tries meanwhile gets no answer.
        await b.PlaySurely(Cell(Second[1]));
        // The same move, number 4 with First[2], is played again by Finish. If this attempt were
        // delivered late and counted twice, the lists compared there would show it.
        Assert.Equal(Answer.Busy, (await a.Client.MoveAsync(a.Ticket!, 0, 4, Cell(First[2]))).Item1);

        cut.Restore();
        await Until.True(() => a.Client.IsConnected, "the connection to come back by itself", 30);
        Assert.True(drops >= 1);
        // The event of the second player's move was lost, so the match is read again before the
        // first player goes on.
        await a.Resync();
        Assert.Equal(b.Moves, a.Moves);
        await Finish(a, b, 4);
    }

    [Fact]
    public async Task A_cluster_node_the_players_use_is_killed_and_the_match_goes_on()
    {
        await using var rig = await OnlineRig.Cluster("{2},{3}");
        // The players are given the addresses of all nodes, so they have somewhere to go when the
        // first one dies.
        var (a, b) = await rig.Pair(OnlineBoard.Plane, rig.AllNodes);
        await Play(a, b, 0, 4);

        rig.Nodes[0].Kill();
        await Until.True(() => a.Client.IsConnected && b.Client.IsConnected, "both players on another node", 30);
        await a.Resync();
        await b.Resync();
        Assert.Equal(4, a.Moves.Count);
        await Finish(a, b, 4);
    }

    [Fact]
    public async Task One_of_two_referees_is_killed_and_the_other_carries_on()
    {
        // Started without referees, since this test needs them as processes of their own that can
        // be killed.
        await using var rig = await OnlineRig.Start(referees: 0);
        var first = StartReferee(rig.Url, "referee-a");
        var second = StartReferee(rig.Url, "referee-b");
        try
        {
            var (a, b) = await rig.Pair(OnlineBoard.Plane);
            await Play(a, b, 0, 3);

            first.Kill();
            first.WaitForExit(10_000);
            await Finish(a, b, 3);
        }
        finally
        {
            foreach (var p in new[] { first, second })
            {
                // The first referee is normally dead by now, while a failure before the kill
                // leaves both running.
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(10_000);
                }

                p.Dispose();
            }
        }
    }

    /// <summary>
    /// Runs the referee from the tests' output folder and returns once it has printed that it is
    /// judging, so that a caller never plays against a referee that is not ready.
    /// </summary>
    private static Process StartReferee(string url, string name)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Fivefold.Referee.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--server", url, "--name", name })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        var ready = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            // Data is null when the output ends, and the line may come more than once, which
            // TrySetResult tolerates.
            if (e.Data?.Contains("judging at", StringComparison.Ordinal) == true)
            {
                ready.TrySetResult();
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            // Killed here because the caller has not received the process yet and could not end
            // it.
            p.Kill();
            Assert.Fail($"{name} did not start");
        }

        return p;
    }
}
