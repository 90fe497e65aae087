using System.Net;
using System.Net.Sockets;

namespace Fivefold.Tests.Online;

/// <summary>
/// A loopback relay in front of a server port: a player connected through it loses its connection
/// when the relay is cut (as on a network change or a sleeping laptop) and can connect again once
/// it is restored on the same port.
/// </summary>
public sealed class TcpCut : IDisposable
{
    private readonly int target;
    private readonly List<TcpClient> open = [];
    private readonly Lock gate = new();
    private TcpListener? listener;
    private CancellationTokenSource? running;

    public TcpCut(int target)
    {
        this.target = target;
        Port = NatsNode.FreePort();
        Restore();
    }

    public int Port { get; }

    public string Url => $"nats://127.0.0.1:{Port}";

    public void Restore()
    {
        running = new CancellationTokenSource();
        listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        var l = listener;
        var ct = running.Token;
        _ = Task.Run(async () =>
        {
            while (!ct.IsCancellationRequested)
            {
                TcpClient inbound;
                try
                {
                    inbound = await l.AcceptTcpClientAsync(ct);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }

                var outbound = new TcpClient();
                await outbound.ConnectAsync(IPAddress.Loopback, target, ct);
                lock (gate)
                {
                    open.Add(inbound);
                    open.Add(outbound);
                }

                _ = Pump(inbound, outbound, ct);
                _ = Pump(outbound, inbound, ct);
            }
        }, CancellationToken.None);
    }

    private static async Task Pump(TcpClient from, TcpClient to, CancellationToken ct)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream(), ct);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }

        from.Close();
        to.Close();
    }

    /// <summary>Drops every connection through the relay and refuses new ones until <see cref="Restore"/>.</summary>
    public void Cut()
    {
        running?.Cancel();
        listener?.Stop();
        lock (gate)
        {
            foreach (var c in open)
            {
                try
                {
                    // A reset, not a goodbye: the client learns of the loss as it would on a dead network.
                    c.Client?.LingerState = new LingerOption(true, 0);
                }
                catch (ObjectDisposedException)
                {
                }

                c.Close();
            }

            open.Clear();
        }
    }

    public void Dispose() => Cut();
}
