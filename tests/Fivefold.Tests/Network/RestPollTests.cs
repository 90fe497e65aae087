namespace Fivefold.Tests.Network;

/// <summary>
/// A host that rests between frames and runs one only when the transport wakes it: frames run
/// only when something came, nothing is lost or reordered on the way, and nothing wakes it while
/// both sides wait (keep-alives included).
/// </summary>
public class RestPollTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resting_host_runs_frames_only_when_what_arrives_wakes_it_and_plays_on(bool realSockets)
    {
        var memory = realSockets ? null : new InProcessNetwork();
        var host = NetPair.Engine(memory);
        host.Engine.PollsAtRest = true;

        // Called on the transport's thread, as a window's wake-up is.
        var wakes = 0;
        host.Engine.HostWake = () => Interlocked.Increment(ref wakes);
        bool Woken() => Interlocked.Exchange(ref wakes, 0) > 0;
        Presets.Store(BoardPreset.Plane, host.Engine.Services.Settings, host.Analytics!);
        host.Engine.Own<LobbyStart>().HostPort = 0;
        host.Load(SceneNames.Lobby);
        host.Step(3);
        var hm = NetLobbyManager.For(host.Engine)!;
        Assert.True(host.Engine.NextDueIn() is null or > 0.5f, $"a hosting lobby at rest asks for a frame in {host.Engine.NextDueIn()} s");

        var guest = NetPair.Engine(memory);
        guest.Engine.Own<LobbyStart>().JoinAddress = $"127.0.0.1:{hm.LocalPort}";
        guest.Load(SceneNames.Lobby);
        var gm = NetLobbyManager.For(guest.Engine)!;
        var hostFrames = 0;
        var guestFrames = 0;

        // The host steps only when it was woken (and a few frames after, as a window settles).
        void Until(Func<bool> done, string what)
        {
            var settle = 0;
            for (var k = 0; k < NetPair.FrameLimit && !done(); k++)
            {
                guest.Step();
                guestFrames++;
                if (Woken() || settle > 0 || host.Engine.IsAnimating)
                {
                    settle = settle > 0 ? settle - 1 : 3;
                    host.Step();
                    hostFrames++;
                }

                if (realSockets)
                {
                    Thread.Sleep(1);
                }
            }

            Assert.True(done(), $"not within {NetPair.FrameLimit} frames: {what}");
        }

        Until(() => hm.Match is { boardBuilt: true } && gm.Match is { boardBuilt: true } && hm.PeerPresent && gm.PeerPresent, "both in the match");
        hm.Match!.OfferMove(CellRef.Flat(0));
        Until(() => gm.Match!.Record.Moves.Count == 1 && !gm.Match.isFlasing, "the host's move on the guest's board");
        gm.Match!.OfferMove(CellRef.Flat(20));
        Until(() => hm.Match!.Record.Moves.Count == 2 && gm.Match.Record.Moves.Count == 2, "the guest's move on both boards");

        Assert.Equal(gm.Match.Record.Moves, hm.Match!.Record.Moves);
        Assert.True(hostFrames <= guestFrames);

        // Nothing comes while both wait: nothing wakes the host, its poll finds nothing, and it asks for no frame.
        host.StepUntil(() => !hm.Match.isFlasing, what: "the flash of the guest's piece has run");
        host.StepSeconds(0.5f);
        Assert.True(host.Engine.NextDueIn() is null or > 0.5f, $"a waiting match asks for a frame in {host.Engine.NextDueIn()} s");
        Woken();
        var polled = 0;
        var quiet = System.Diagnostics.Stopwatch.StartNew();

        // Long enough for LiteNetLib's keep-alive pings (one a second) to cross both ways.
        for (var k = 0; k < 300 || (realSockets && quiet.Elapsed < TimeSpan.FromSeconds(2.5)); k++)
        {
            guest.Step();
            polled += host.Engine.PollAtRest() ? 1 : 0;
            if (realSockets && k % 10 == 0)
            {
                Thread.Sleep(1);
            }
        }

        Assert.Equal(0, polled);
        Assert.False(Woken(), "the host was woken while nothing came");
        hm.StopAll();
        gm.StopAll();
    }
}
