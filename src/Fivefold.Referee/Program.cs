/*
 * Runs one referee as a console process, from its command line to its shutdown. Arguments are
 * folded into an options record, and a bad address or unknown option ends the process with code 2
 * before anything connects. The referee is then started, with retries while the NATS service is
 * not ready. After that its background tasks do the judging, and Main only waits for the stop
 * token.
 */
using Fivefold.Online;

namespace Fivefold.Referee;

// fivefold-referee [--server URL[,URL...]] [--name NAME] [--replicas N]: judges online matches until ended.
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var options = new RefereeOptions();
        for (var k = 0; k < args.Length; k++)
        {
            // Moves k onto the value, so the loop's own k++ then passes to the next option.
            string Next() => k + 1 < args.Length ? args[++k] : throw new ArgumentException($"{args[k]} needs a value");
            switch (args[k])
            {
                case "--server":
                    // One address, or several separated by commas (the nodes of a cluster).
                    var urls = new List<string>();
                    foreach (var part in Next().Split(','))
                    {
                        if (!OnlineClient.IsServerAddress(part, out var url))
                        {
                            Console.Error.WriteLine($"referee: '{part}' is not a nats:// or tls:// address");
                            return 2;
                        }

                        urls.Add(url);
                    }

                    options = options with { Server = string.Join(',', urls) };
                    break;
                case "--name":
                    options = options with { Name = Next() };
                    break;
                // The guard itself consumes the value, so for "--replicas 9" the default case
                // reports '9', not the option.
                case "--replicas" when int.TryParse(Next(), out var n) && n is >= 1 and <= 5:
                    options = options with { Replicas = n };
                    break;
                case "--help":
                    Console.WriteLine("fivefold-referee [--server nats://HOST:PORT] [--name NAME] [--replicas 1-5]");
                    return 0;
                default:
                    Console.Error.WriteLine($"referee: unknown or bad argument '{args[k]}'");
                    return 2;
            }
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps Ctrl+C from killing the process at once, so Main can go on to dispose the
            // referee.
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

        await using var referee = new Referee(options, ModelJudge.For, line => Console.Out.WriteLine(line));
        // Starting at the minimum date makes the first failure be reported at once.
        var said = DateTime.MinValue;
        while (true)
        {
            try
            {
                // Can be called again after a failure, since StartAsync first disposes the
                // connection left by the last try.
                await referee.StartAsync(stop.Token);
                break;
            }
            catch (Exception e) when (e is NATS.Client.Core.NatsException or TimeoutException && !stop.IsCancellationRequested)
            {
                // The service may still be starting: try again shortly, saying so once a minute.
                if (DateTime.UtcNow - said > TimeSpan.FromMinutes(1))
                {
                    said = DateTime.UtcNow;
                    Console.Error.WriteLine($"{options.Name}: {options.Server} not ready ({e.Message}); trying again");
                }

                await Task.Delay(500, stop.Token);
            }
        }

        try
        {
            // Ends only by cancellation, whose exception is the normal way out; the referee is
            // disposed as Main returns.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }

        return 0;
    }
}
