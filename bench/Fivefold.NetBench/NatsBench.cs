/*
 * Drives the online service with simulated two-player matches and prints the results as table
 * rows. Run starts a Service, then a referee, then the shared clients, because the last two need a
 * server that already accepts connections, and tears them down in reverse. Paced and Flat both
 * call Seat first, which gives every match a Pair, and then run one task per Pair through the same
 * scripted moves. Pair.Count picks the mover, the script entry and the move number, and the
 * watchers Seat installs answer through SentAt and Arrived. Counts are read as differences around
 * the timed part.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Fivefold.Online;
using Fivefold.Referee;

namespace Fivefold.NetBench;

/// <summary>
/// The online service under load, on this machine's loopback: nats-server processes of the bench's
/// own (one node, or a three-node cluster with the buckets in three copies) and one referee in this
/// process. Simulated matches share a pool of client connections, as many games would share the
/// server. Measured: a move's latency from the tap (the request sent) to the other player's client
/// holding the referee's event, at 1, 100 and 1,000 matches moving at once (each match a move every
/// second); the moves a second one referee judges when every match plays as fast as it is answered;
/// and the bytes the server moves per accepted move (its own counters, every byte of the protocol,
/// the key-value writes and the cluster's copies included).
/// </summary>
internal static class NatsBench
{
    /// <summary>
    /// Even, and spread by Seat as 2m and 2m + 1 modulo this number, so the two players of a match
    /// sit on different connections.
    /// </summary>
    private const int Connections = 16;

    public static async Task Run(string[] args)
    {
        var seconds = 10;
        var referees = 1;
        string? outPath = null;
        // Starts at 1 because args[0] is the switch that chose this bench. A switch standing last,
        // with no value after it, is passed over.
        for (var k = 1; k < args.Length; k++)
        {
            if (args[k] == "--seconds" && k + 1 < args.Length)
            {
                seconds = int.Parse(args[++k], CultureInfo.InvariantCulture);
            }
            else if (args[k] == "--out" && k + 1 < args.Length)
            {
                outPath = args[++k];
            }
            else if (args[k] == "--referees" && k + 1 < args.Length)
            {
                referees = int.Parse(args[++k], CultureInfo.InvariantCulture);
            }
        }

        if (referees > 1)
        {
            await Referees(referees, seconds, Script(), args.Contains("--cluster-only"));
            return;
        }

        var script = Script();
        var lines = new List<string>
        {
            "| service | matches at once | moves timed | tap → other client, median | p99 | bytes through the server per move |",
            "|---|---|---|---|---|---|",
        };
        var throughput = new List<string>();
        foreach (var cluster in args.Contains("--cluster-only") ? [true] : new[] { false, true })
        {
            // Disposed last in each round: the clients are closed by hand below, then the referee
            // goes, then the servers they were connected to.
            using var service = Service.Start(cluster);
            // Node numbers wrap, so with one server Url(1) is the clients' own node 0; in the
            // cluster the referee sits on node 1 and each move has to cross between nodes.
            await using var referee = new Referee.Referee(
                new RefereeOptions { Server = service.Url(1), Replicas = cluster ? 3 : 1, Name = "bench-referee" }, ModelJudge.For, _ => { });
            await referee.StartAsync();
            var clients = new List<OnlineClient>();
            for (var c = 0; c < Connections; c++)
            {
                var client = new OnlineClient(service.Url(0), "bench");
                await client.ConnectAsync();
                clients.Add(client);
            }

            foreach (var matches in new[] { 1, 100, 1000 })
            {
                var r = await Paced(clients, script, matches, seconds, service, referee);
                lines.Add($"| {(cluster ? "3-node cluster" : "one server")} | {matches} | {r.Samples.Count} | {Ms(r.Samples, 0.5)} | {Ms(r.Samples, 0.99)} | {r.BytesPerMove:0} |");
                Console.WriteLine(lines[^1]);
            }

            var (rate, fast) = await Flat(clients, script, 1000, seconds, referee);
            throughput.Add($"| {(cluster ? "3-node cluster" : "one server")} | 1000 matches as fast as answered | {rate:0} moves/s | tap → answer median {Ms(fast, 0.5)}, p99 {Ms(fast, 0.99)} |");
            Console.WriteLine(throughput[^1]);
            foreach (var c in clients)
            {
                await c.DisposeAsync();
            }
        }

        lines.Add("");
        lines.Add("| service | load | one referee judges | |");
        lines.Add("|---|---|---|---|");
        lines.AddRange(throughput);
        Console.WriteLine(string.Join('\n', lines));
        if (outPath != null)
        {
            File.WriteAllLines(outPath, lines);
        }
    }

    /// <summary>How the moves a second grow with more referees side by side in the queue group: 1 000 matches as fast as answered.</summary>
    private static async Task Referees(int count, int seconds, List<WireCell> script, bool cluster)
    {
        using var service = Service.Start(cluster);
        var refs = new List<Referee.Referee>();
        for (var k = 0; k < count; k++)
        {
            // Referee k goes to node k modulo the node count: in the cluster, four referees land
            // on nodes 0, 1, 2 and 0. The clients below are spread the same way.
            var r = new Referee.Referee(new RefereeOptions { Server = service.Url(k), Replicas = cluster ? 3 : 1, Name = $"bench-referee-{k}" }, ModelJudge.For, _ => { });
            await r.StartAsync();
            refs.Add(r);
        }

        var clients = new List<OnlineClient>();
        for (var c = 0; c < Connections; c++)
        {
            var client = new OnlineClient(service.Url(c), "bench");
            await client.ConnectAsync();
            clients.Add(client);
        }

        var (rate, answers) = await Flat(clients, script, 1000, seconds, refs[0], refs);
        Console.WriteLine($"| {(cluster ? "3-node cluster" : "one server")} | {count} referees | {rate:0} moves/s together | answer median {Ms(answers, 0.5)}, p99 {Ms(answers, 0.99)} |");
        foreach (var c in clients)
        {
            await c.DisposeAsync();
        }

        foreach (var r in refs)
        {
            await r.DisposeAsync();
        }
    }

    /// <summary>A long game on the plane in which nobody wins: the move order every simulated match plays.</summary>
    private static List<WireCell> Script()
    {
        var board = BoardPresets.Board(BoardPreset.Plane, 2);
        var rnd = new Random(11);
        var moves = new List<CellRef>();
        while (moves.Count < 120)
        {
            var c = CellRef.Flat(rnd.Next(196));
            // A Match is rebuilt for each candidate because the trial move may end the game, and
            // such a board could not be carried on. Keeping 120 moves replays at least 0 + 1 + … +
            // 119 = 7140.
            var trial = new Match(board);
            foreach (var m in moves)
            {
                trial.Play(m);
            }

            if (trial.Play(c) == MoveOutcome.Played && trial.Status == MatchStatus.Playing)
            {
                moves.Add(c);
            }
        }

        return moves.Select(m => new WireCell(0, (ushort)m.Index)).ToList();
    }

    private sealed class Pair
    {
        public SeatTicket[] Seats = new SeatTicket[2];
        public OnlineClient[] Clients = new OnlineClient[2];
        /// <summary>
        /// Moves completed so far. Its parity is the seat to move (0 for the inviter, 1 for the
        /// joiner), and it is also the index of the next script cell.
        /// </summary>
        public int Count;
        /// <summary>
        /// Stopwatch timestamp of the latest request, written by the match's task and read in the
        /// watcher's callback, hence the Interlocked access on both sides.
        /// </summary>
        public long SentAt;
        public readonly TaskCompletionSource[] Arrived = [new(), new()];
    }

    private static async Task<List<Pair>> Seat(List<OnlineClient> clients, int matches, List<ConcurrentBag<double>> sink)
    {
        var pairs = new List<Pair>();
        for (var m = 0; m < matches; m++)
        {
            var p = new Pair { Clients = [clients[(2 * m) % clients.Count], clients[(2 * m + 1) % clients.Count]] };
            // Seating is not timed; a request the loaded service did not answer in time is asked again.
            SeatTicket? a = null, b = null;
            while (a == null)
            {
                (_, a) = await p.Clients[0].InviteAsync(OnlineBoard.Plane);
            }

            while (b == null)
            {
                (_, b) = await p.Clients[1].JoinAsync(a.Code);
            }

            p.Seats = [a, b];
            for (var s = 0; s < 2; s++)
            {
                // The callback outlives the loop and a for variable is shared by its closures;
                // without this copy both would index Arrived with 2, past its end.
                var seat = s;
                await p.Clients[s].WatchAsync(p.Seats[s], e =>
                {
                    if (e.Kind == EventKind.Moved)
                    {
                        // Read before Arrived is completed: that releases the match's task, which
                        // may go on to overwrite SentAt with the next move's time.
                        var at = Interlocked.Read(ref p.SentAt);
                        sink[0].Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                        p.Arrived[seat].TrySetResult();
                    }
                }, CancellationToken.None);
            }

            pairs.Add(p);
        }

        return pairs;
    }

    private static async Task<(List<double> Samples, double BytesPerMove)> Paced(List<OnlineClient> clients, List<WireCell> script, int matches, int seconds, Service service, Referee.Referee referee)
    {
        var sink = new List<ConcurrentBag<double>> { new() };
        var pairs = await Seat(clients, matches, sink);
        // Seating is over: the samples, the byte and move baselines and the deadline all start
        // here, so inviting and joining cost nothing in the results.
        sink[0].Clear();
        var bytesBefore = service.Bytes();
        var acceptedBefore = referee.Counters.Accepted;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);

        // Each match moves once a second, the matches spread evenly over the second.
        var tasks = pairs.Select((p, k) => Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromMilliseconds(1000.0 * k / pairs.Count));
            var next = Stopwatch.GetTimestamp();
            while (Stopwatch.GetTimestamp() < until && p.Count < script.Count)
            {
                var mover = p.Count % 2;
                var other = 1 - mover;
                // Renewed before the request goes out, because the event may reach the other
                // client before the answer reaches the mover. Asynchronous continuations keep this
                // loop from running inside the watcher's callback.
                p.Arrived[other] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Interlocked.Exchange(ref p.SentAt, Stopwatch.GetTimestamp());
                var (a, _) = await p.Clients[mover].MoveAsync(p.Seats[mover], 0, p.Count, script[p.Count]);
                if (a != Answer.Ok)
                {
                    break;
                }

                // An event missing for five seconds throws TimeoutException, which comes out of
                // Task.WhenAll and ends the bench; a refused move above only ends its own match.
                await p.Arrived[other].Task.WaitAsync(TimeSpan.FromSeconds(5));
                p.Count++;
                // The schedule advances from the planned time, not from now: a move that took 40
                // ms is followed by a 960 ms wait, and one that overran its second is followed at
                // once.
                next += Stopwatch.Frequency;
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait);
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        var moves = referee.Counters.Accepted - acceptedBefore;
        var bytes = service.Bytes() - bytesBefore;
        return (sink[0].ToList(), moves == 0 ? 0 : (double)bytes / moves);
    }

    /// <summary>
    /// Unlike Paced, a match sends its next move as soon as the referee has answered, without
    /// waiting for the other client to see the event. With 120 script moves, 1000 matches can make
    /// at most 120,000 moves.
    /// </summary>
    private static async Task<(double MovesPerSecond, List<double> Answers)> Flat(List<OnlineClient> clients, List<WireCell> script, int matches, int seconds, Referee.Referee referee, List<Referee.Referee>? all = null)
    {
        all ??= [referee];
        var sink = new List<ConcurrentBag<double>> { new() };
        var pairs = await Seat(clients, matches, sink);
        var answers = new ConcurrentBag<double>();
        var before = all.Sum(r => r.Counters.Accepted);
        var watch = Stopwatch.StartNew();
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var tasks = pairs.Select(p => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < until && p.Count < script.Count)
            {
                var mover = p.Count % 2;
                var t0 = Stopwatch.GetTimestamp();
                var (a, _) = await p.Clients[mover].MoveAsync(p.Seats[mover], 0, p.Count, script[p.Count]);
                // Recorded before the answer is checked, so a refusal counts as an answer time
                // though not as an accepted move.
                answers.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (a != Answer.Ok)
                {
                    break;
                }

                p.Count++;
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        // Divides by the time really elapsed, as requests in flight at the deadline are still
        // awaited: answers that run on to 10.4 s in a 10 s run divide by 10.4.
        return ((all.Sum(r => r.Counters.Accepted) - before) / watch.Elapsed.TotalSeconds, answers.ToList());
    }

    private static string Ms(IEnumerable<double> samples, double q)
    {
        var sorted = samples.OrderBy(s => s).ToList();
        if (sorted.Count == 0)
        {
            return "–";
        }

        // Nearest rank: of 5 samples the median is ceil(2.5) − 1 = index 2, and the p99 is
        // ceil(4.95) − 1 = index 4, the largest.
        var at = Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[at].ToString("0.00", CultureInfo.InvariantCulture) + " ms";
    }

    /// <summary>The bench's own nats-server processes, with their monitoring port for the byte counts.</summary>
    private sealed class Service : IDisposable
    {
        private readonly List<(Process Process, int Port, int Monitor)> nodes = [];
        private readonly string store = Directory.CreateTempSubdirectory("fivefold-natsbench-").FullName;
        private static readonly HttpClient Http = new();

        public string Url(int node) => $"nats://127.0.0.1:{nodes[node % nodes.Count].Port}";

        public static Service Start(bool cluster)
        {
            var s = new Service();
            var count = cluster ? 3 : 1;
            // ToArray matters: the ports are read several times, and a lazy sequence would pick
            // new ones at each pass. All are chosen before the first start because each cluster
            // node is given every node's route.
            var ports = Enumerable.Range(0, count).Select(_ => (Client: Free(), Route: Free(), Monitor: Free())).ToArray();
            var routes = string.Join(',', ports.Select(p => $"nats://127.0.0.1:{p.Route}"));
            for (var k = 0; k < count; k++)
            {
                var args = new List<string> { "-a", "127.0.0.1", "-p", ports[k].Client.ToString(CultureInfo.InvariantCulture), "-m", ports[k].Monitor.ToString(CultureInfo.InvariantCulture),
                    "-n", $"bench{k}", "--jetstream", "-sd", Path.Combine(s.store, $"n{k}") };
                if (cluster)
                {
                    args.AddRange(["--cluster_name", "bench", "--cluster", $"nats://127.0.0.1:{ports[k].Route}", "--routes", routes]);
                }

                var psi = new ProcessStartInfo("nats-server") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                args.ForEach(psi.ArgumentList.Add);
                var p = Process.Start(psi) ?? throw new InvalidOperationException("nats-server did not start; install the Debian package nats-server");
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                // The redirected pipes must be drained, even into handlers that drop the text, or
                // a server that logs enough would block on a full pipe.
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                s.nodes.Add((p, ports[k].Client, ports[k].Monitor));
            }

            foreach (var n in s.nodes)
            {
                for (var t = 0; t < 200 && !Listening(n.Port); t++)
                {
                    Thread.Sleep(50);
                }
            }

            return s;
        }

        /// <summary>Bytes in and out of every node so far, by their own counters.</summary>
        public long Bytes()
        {
            // The counters run from each server's start, so only the difference between two calls
            // measures a load.
            long total = 0;
            foreach (var n in nodes)
            {
                var json = Http.GetStringAsync($"http://127.0.0.1:{n.Monitor}/varz").GetAwaiter().GetResult();
                using var doc = JsonDocument.Parse(json);
                total += doc.RootElement.GetProperty("in_bytes").GetInt64() + doc.RootElement.GetProperty("out_bytes").GetInt64();
            }

            return total;
        }

        private static int Free()
        {
            // Port 0 lets the system pick; the listener is closed on return, which releases the
            // port for nats-server to open.
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            return ((IPEndPoint)l.LocalEndpoint).Port;
        }

        private static bool Listening(int port)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }

        /// <summary>
        /// The servers are killed and waited for first, since they keep files open in the store. If
        /// the directory still cannot be deleted, the IOException is swallowed and it stays behind.
        /// </summary>
        public void Dispose()
        {
            foreach (var n in nodes)
            {
                n.Process.Kill();
                n.Process.WaitForExit(5000);
            }

            try
            {
                Directory.Delete(store, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
