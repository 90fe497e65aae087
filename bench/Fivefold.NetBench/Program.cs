/*
 * Measures a networked match between two headless engines and prints one table, or hands over to
 * the online-service bench when the first argument asks for it. The top-level code calls Bench.Run
 * for each board and pacing; Run plays seeded games through Match until enough moves are timed,
 * and Match appends to the two latency lists it is given. Progress comes only from stepping: waits
 * go through Until, which steps both engines on this one thread until a condition holds.
 * RestAllocations and the message sizes follow, and the output appears only when everything is
 * measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Fivefold;
using Fivefold.Engine;

// The networked move over real loopback sockets (LiteNetLib, 127.0.0.1): the time from a tap on
// one peer until the move is on the other peer's board (its piece object is in the scene, ready
// for that frame's drawing), and the bytes a move costs on the wire. Two headless engines in
// one process, each stepped as a game would: once as fast as they can (what the transport and
// the match code cost), once at 60 frames a second (what a player sees: the frame it lands in).
// Usage: dotnet run -c Release --project bench/Fivefold.NetBench -- [--moves N] [--out PATH]
//        dotnet run -c Release --project bench/Fivefold.NetBench -- --nats [--seconds S] [--out PATH]   (the online service: NatsBench.cs)
if (args.Length > 0 && args[0] == "--nats")
{
    // Blocking instead of awaiting keeps the top-level code synchronous, and GetResult rethrows a
    // failure as itself, not wrapped in an AggregateException.
    Fivefold.NetBench.NatsBench.Run(args).GetAwaiter().GetResult();
    return;
}

var movesWanted = 400;
string? outPath = null;
for (var k = 0; k < args.Length; k++)
{
    if (args[k] == "--moves" && k + 1 < args.Length)
    {
        movesWanted = int.Parse(args[++k], CultureInfo.InvariantCulture);
    }
    else if (args[k] == "--out" && k + 1 < args.Length)
    {
        outPath = args[++k];
    }
}

var lines = new List<string>
{
    "| board | frames | moves | host tap → guest board, median | p99 | guest tap → host board, median | p99 | bytes on the wire per move (both ways, UDP payload) |",
    "|---|---|---|---|---|---|---|---|",
};
foreach (var preset in new[] { BoardPreset.Plane, BoardPreset.Cylinder, BoardPreset.Cube })
{
    foreach (var paced in new[] { false, true })
    {
        var r = Bench.Run(preset, paced, movesWanted);
        lines.Add($"| {preset} | {(paced ? "60 per second" : "as fast as possible")} | {r.Moves} | {Ms(r.HostToGuest, 0.5)} | {Ms(r.HostToGuest, 0.99)} | {Ms(r.GuestToHost, 0.5)} | {Ms(r.GuestToHost, 0.99)} | {r.BytesPerMove:0} |");
    }
}

lines.Add("");
var rest = Bench.RestAllocations();
lines.Add($"Managed bytes allocated a frame at rest (main thread, frames stepped headless): lobby hosting {rest.Lobby}, match waiting on the host {rest.Host}, on the guest {rest.Guest}.");
lines.Add($"Messages of the game per move: the move request a guest sends {Bench.CommandBytes} bytes, the host's move to the guest {Bench.MoveBytes} bytes (a move's cell is {CellRef.ByteSize} of them).");
foreach (var l in lines)
{
    Console.WriteLine(l);
}

if (outPath != null)
{
    File.WriteAllLines(outPath, lines);
}

static string Ms(List<double> samples, double q)
{
    if (samples.Count == 0)
    {
        return "–";
    }

    var sorted = samples.OrderBy(s => s).ToList();
    // Nearest rank, as a zero-based index: 3 samples at 0.5 give ceil(1.5) − 1 = 1, the middle
    // one. Below 100 samples the p99 is simply the largest.
    var at = Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1);
    return sorted[at].ToString("0.000", CultureInfo.InvariantCulture) + " ms";
}

internal static class Bench
{
    private const double FrameMs = 1000.0 / 60.0;

    /// <summary>
    /// Written by the real message type and measured after Finish, so the figure follows its wire
    /// format.
    /// </summary>
    public static int CommandBytes
    {
        get
        {
            var w = new NetWriter();
            new MoveRequest(17, 2, CellRef.Flat(100)).Write(w);
            w.Finish();
            return w.Length;
        }
    }

    public static int MoveBytes
    {
        get
        {
            var w = new NetWriter();
            new MoveAccepted(17, 2, CellRef.Flat(100), 0).Write(w);
            w.Finish();
            return w.Length;
        }
    }

    /// <summary>Bytes a frame allocates while nothing happens: what a resting window would turn into garbage.</summary>
    public static (long Lobby, long Host, long Guest) RestAllocations()
    {
        static long PerFrame(HeadlessHost h)
        {
            // The first 200 frames let start-up work settle outside the measurement. The counter
            // covers this thread alone, and the integer division drops fractions: 2500 bytes over
            // 1000 frames print as 2.
            h.Step(200);
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(1000);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        }

        var host = Engine();
        // Port 0 lets the system choose one; the guest's address is built from LocalPort only once
        // the host has loaded.
        host.Engine.Own<LobbyStart>().HostPort = 0;
        host.Load(SceneNames.Lobby);
        var lobby = PerFrame(host);
        var hm = NetLobbyManager.For(host.Engine)!;
        var guest = Engine();
        guest.Engine.Own<LobbyStart>().JoinAddress = $"127.0.0.1:{hm.LocalPort}";
        guest.Load(SceneNames.Lobby);
        var gm = NetLobbyManager.For(guest.Engine)!;
        Until(() => hm.Match is { boardBuilt: true } && gm.Match is { boardBuilt: true } && hm.PeerPresent && gm.PeerPresent, () =>
        {
            host.Step();
            guest.Step();
            Thread.Sleep(1);
        });
        var result = (lobby, PerFrame(host), PerFrame(guest));
        hm.StopAll();
        gm.StopAll();
        return result;
    }

    public sealed record Result(int Moves, List<double> HostToGuest, List<double> GuestToHost, double BytesPerMove);

    public static Result Run(BoardPreset preset, bool paced, int movesWanted)
    {
        var hostToGuest = new List<double>();
        var guestToHost = new List<double>();
        long bytes = 0;
        var moves = 0;
        var seed = 1;
        while (moves < movesWanted)
        {
            // Asks only for what is still missing: after a game of 37 moves out of 400, the next
            // may play 363.
            var (h, g, b, n) = Match(preset, paced, seed++, movesWanted - moves, hostToGuest, guestToHost);
            bytes += b;
            moves += n;
            _ = (h, g);
        }

        return new Result(moves, hostToGuest, guestToHost, (double)bytes / moves);
    }

    private static (HeadlessHost, HeadlessHost, long Bytes, int Moves) Match(BoardPreset preset, bool paced, int seed, int most,
        List<double> hostToGuest, List<double> guestToHost)
    {
        var host = Engine();
        Presets.Store(preset, host.Engine.Services.Settings, host.Analytics!);
        host.Engine.Own<LobbyStart>().HostPort = 0;
        host.Load(SceneNames.Lobby);
        host.Step();
        var hm = NetLobbyManager.For(host.Engine)!;
        var guest = Engine();
        guest.Engine.Own<LobbyStart>().JoinAddress = $"127.0.0.1:{hm.LocalPort}";
        guest.Load(SceneNames.Lobby);
        var gm = NetLobbyManager.For(guest.Engine)!;
        var clock = Stopwatch.StartNew();
        var nextFrame = 0.0;
        void Frame()
        {
            if (paced)
            {
                // The deadline moves on from the last deadline, not from now, so a late frame is
                // made up by the next ones: frame 3 is due at 50 ms whatever frame 2 took.
                nextFrame += FrameMs;
                while (clock.Elapsed.TotalMilliseconds < nextFrame)
                {
                    Thread.Sleep(0);
                }
            }

            host.Step();
            guest.Step();
        }

        Until(() => hm.Match is { boardBuilt: true } && gm.Match is { boardBuilt: true } && hm.PeerPresent && gm.PeerPresent, Frame);
        var cells = AllCells(hm.Match!);
        var random = new Random(seed);
        random.Shuffle(cells);
        // Baseline after both boards are built, so connecting is not charged to the moves. Adding
        // up what both peers sent covers both directions once.
        var startBytes = hm.Traffic.Sent + gm.Traffic.Sent;
        var played = 0;
        foreach (var cell in cells)
        {
            var (h, g) = (hm.Match!, gm.Match!);
            if (h.gameOverState || played >= most)
            {
                break;
            }

            // Wait out the flash of the last piece: a player cannot tap sooner either.
            Until(() => !h.isFlasing && !g.isFlasing, Frame);
            var count = h.Record.Moves.Count;
            var hostMoves = h.SideToMove == MatchController.FirstSide;
            var watched = hostMoves ? g : h;
            var t0 = clock.Elapsed.TotalMilliseconds;
            (hostMoves ? h : g).OfferMove(cell);
            Until(() => watched.Record.Moves.Count > count, Frame);
            (hostMoves ? hostToGuest : guestToHost).Add(clock.Elapsed.TotalMilliseconds - t0);
            // The watched board may be ahead of the mover's own. The next turn is read from the
            // host's match and offered on either, so both records must hold exactly one more move
            // first.
            Until(() => h.Record.Moves.Count == count + 1 && g.Record.Moves.Count == count + 1, Frame);
            played++;
        }

        // The acknowledgements of the last moves.
        for (var k = 0; k < 10; k++)
        {
            Frame();
            Thread.Sleep(2);
        }

        // Read after the extra frames and before StopAll, so late acknowledgements count and the
        // shutdown does not.
        var bytes = hm.Traffic.Sent + gm.Traffic.Sent - startBytes;
        hm.StopAll();
        gm.StopAll();
        return (host, guest, bytes, played);
    }

    /// <summary>
    /// A cube numbers its faces from 1, with cubeArrWidth squared cells each: a width of 4 gives 6
    /// × 16 = 96. Other shapes are one flat range.
    /// </summary>
    private static CellRef[] AllCells(Multimode m) => m.shape == 2
        ? Enumerable.Range(1, 6).SelectMany(f => Enumerable.Range(0, m.cubeArrWidth * m.cubeArrWidth).Select(i => CellRef.OnFace(f, i))).ToArray()
        : Enumerable.Range(0, m.arrWidth * m.arrHeight).Select(CellRef.Flat).ToArray();

    private static void Until(Func<bool> done, Action frame)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. The
        // limit counts frames, not time: paced at 60 a second, 200,000 frames last about 55
        // minutes.
        for (var k = 0; k < 200_000 && !done(); k++)
        {
            frame();
        }

        if (!done())
        {
            throw new TimeoutException("the peers never got there");
        }
    }

    private static HeadlessHost Engine()
    {
        // A new in-memory store per engine, so settings from one game do not reach the next.
        var h = HeadlessHost.Create(new MemorySettingsStore());
        FivefoldGame.Register(h.Engine);
        h.Engine.Own<NetState>().DiscoveryAddress = IPAddress.Loopback;
        return h;
    }
}
