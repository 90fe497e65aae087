using Fivefold.Engine;

namespace Fivefold.Tests.Network;

/// <summary>
/// Two engines in one process, a host and a joining player, each with its own settings store,
/// over real loopback sockets (LiteNetLib) or the in-memory transport. Both are stepped in turn;
/// every wait is bounded and fails the test when the condition never holds.
/// </summary>
public sealed class NetPair : IDisposable
{
    public const int FrameLimit = 4000;

    private NetPair(HeadlessHost host, HeadlessHost guest)
    {
        Host = host;
        Guest = guest;
    }

    public HeadlessHost Host { get; }

    public HeadlessHost Guest { get; }

    public MemorySettingsStore HostSettings => (MemorySettingsStore)Host.Engine.Services.Settings;

    public MemorySettingsStore GuestSettings => (MemorySettingsStore)Guest.Engine.Services.Settings;

    public NetLobbyManager HostManager => NetLobbyManager.For(Host.Engine)!;

    public NetLobbyManager GuestManager => NetLobbyManager.For(Guest.Engine)!;

    public Multimode HostMatch => HostManager.Match!;

    public Multimode GuestMatch => GuestManager.Match!;

    public IReadOnlyList<string> HostLog => Host.Log!.Lines;

    public IReadOnlyList<string> GuestLog => Guest.Log!.Lines;

    /// <summary>
    /// A host on <paramref name="preset"/> at a free port and a player who joins it at 127.0.0.1,
    /// stepped until both show the match with the other player present.
    /// </summary>
    public static NetPair Start(BoardPreset preset, InProcessNetwork? memory = null, bool waitForMatch = true, string hostName = "127.0.0.1")
    {
        var host = Engine(memory);
        Presets.Store(preset, host.Engine.Services.Settings, host.Analytics!);
        host.Engine.Own<LobbyStart>().HostPort = 0;
        host.Load(SceneNames.Lobby);
        host.Step();
        var port = NetLobbyManager.For(host.Engine)!.LocalPort;
        Assert.True(port > 0, "the host did not start");

        var guest = Engine(memory);
        guest.Engine.Own<LobbyStart>().JoinAddress = $"{hostName}:{port}";
        guest.Load(SceneNames.Lobby);
        var pair = new NetPair(host, guest);
        if (waitForMatch)
        {
            pair.StepUntil(() => pair.Both(m => m is { boardBuilt: true } && NetLobbyManager.For(m.GameObject.Scene!.Engine)!.PeerPresent), "both peers in the match");
        }

        return pair;
    }

    public static HeadlessHost Engine(InProcessNetwork? memory)
    {
        var host = HeadlessHost.Create(new MemorySettingsStore());
        FivefoldGame.Register(host.Engine);
        if (memory != null)
        {
            host.Engine.Own<NetState>().TransportFactory = _ => new InProcessTransport(memory);
        }

        // Nothing in a test may go past loopback: discovery asks 127.0.0.1 itself.
        host.Engine.Own<NetState>().DiscoveryAddress = System.Net.IPAddress.Loopback;
        return host;
    }

    private bool Both(Func<Multimode?, bool> test) =>
        test(NetLobbyManager.For(Host.Engine)?.Match) && test(NetLobbyManager.For(Guest.Engine)?.Match);

    /// <summary>Steps both engines until the condition holds; fails after <see cref="FrameLimit"/> frames.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        for (var frame = 0; frame < FrameLimit; frame++)
        {
            if (condition())
            {
                return;
            }

            Step();
            if (frame > 20)
            {
                // Real sockets: let the datagrams cross before the next frame.
                Thread.Sleep(1);
            }
        }

        Assert.Fail($"not within {FrameLimit} frames: {what}");
    }

    public void Step(int frames = 1)
    {
        for (var k = 0; k < frames; k++)
        {
            Host.Step();
            Guest.Step();
        }
    }

    /// <summary>Offers a move on the peer whose turn it is and waits until both boards have it.</summary>
    public void Play(CellRef cell)
    {
        var count = HostMatch.Record.Moves.Count;
        var mover = HostMatch.SideToMove == MatchController.FirstSide ? HostMatch : GuestMatch;
        mover.OfferMove(cell);
        StepUntil(() => HostMatch.Record.Moves.Count == count + 1 && GuestMatch.Record.Moves.Count == count + 1, $"move {count} ({cell}) on both boards");
    }

    public void Dispose()
    {
        NetLobbyManager.For(Host.Engine)?.StopAll();
        NetLobbyManager.For(Guest.Engine)?.StopAll();
    }
}
