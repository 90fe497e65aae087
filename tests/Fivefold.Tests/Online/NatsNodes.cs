/*
 * Runs nats-server as child processes for the online tests and gives a test a folder for their
 * stores. Single and Cluster choose the ports, build the nodes and call Start, which launches the
 * binary and returns once its client port takes a connection. Ports, store and options stay in the
 * node's fields, so Start after Kill brings the server back at the same address with the same
 * store. Disposing a node kills its process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Fivefold.Tests.Online;

/// <summary>
/// nats-server processes of a test's own, with JetStream, on free loopback ports and a store in a
/// folder of the test's. Without nats-server on the PATH the test fails and names what to install.
/// </summary>
public sealed class NatsNode : IDisposable
{
    private readonly string name;
    private readonly string store;
    private readonly string? routes;
    private readonly string? config;
    /// <summary>
    /// Null before the first Start. A killed process stays here, which is why its exit is checked
    /// as well as null.
    /// </summary>
    private Process? process;

    private NatsNode(string name, int port, int clusterPort, string store, string? routes, string? config = null)
    {
        this.name = name;
        Port = port;
        ClusterPort = clusterPort;
        this.store = store;
        this.routes = routes;
        this.config = config;
    }

    public int Port { get; }

    /// <summary>
    /// Zero for a single server, which has no routes and so is not given this port.
    /// </summary>
    public int ClusterPort { get; }

    public string Url => $"nats://127.0.0.1:{Port}";

    public bool Running => process is { HasExited: false };

    /// <summary>
    /// Searches the PATH and then two system folders that it may lack. An empty PATH entry is
    /// skipped, because combined with the file name it would mean the current folder.
    /// </summary>
    public static string Binary()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(["/usr/sbin", "/usr/bin"]))
        {
            var path = Path.Combine(dir, "nats-server");
            if (dir.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }

        Assert.Fail("nats-server is not installed: the online tests need it (Debian package nats-server; bash scripts/setup.sh installs it)");
        return "";
    }

    /// <summary>
    /// Port 0 lets the system choose, and the choice can be read only after the listener has
    /// started. Closing it on return leaves the port for the server to bind.
    /// </summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>One server, started and listening; <paramref name="config"/> is a configuration file's text (its users, say).</summary>
    public static NatsNode Single(string folder, string? config = null)
    {
        string? file = null;
        if (config != null)
        {
            // The server gets the path, not the text, so the file must be written before Start.
            file = Path.Combine(folder, "solo.conf");
            File.WriteAllText(file, config);
        }

        var node = new NatsNode("solo", FreePort(), 0, Path.Combine(folder, "solo"), null, file);
        node.Start();
        return node;
    }

    /// <summary>Three nodes routed to each other, all listening.</summary>
    public static NatsNode[] Cluster(string folder, int count = 3)
    {
        // Fixed in an array because it is read twice, for the routes and for the nodes; a lazy
        // query would draw different ports the second time.
        var ports = Enumerable.Range(0, count).Select(_ => (Client: FreePort(), Route: FreePort())).ToArray();
        var routes = string.Join(',', ports.Select(p => $"nats://127.0.0.1:{p.Route}"));
        var nodes = ports.Select((p, k) => new NatsNode($"n{k + 1}", p.Client, p.Route, Path.Combine(folder, $"n{k + 1}"), routes)).ToArray();
        foreach (var n in nodes)
        {
            // Start waits for the node's client port and not for its routes, so the first node can
            // come up before the others exist.
            n.Start();
        }

        return nodes;
    }

    public void Start()
    {
        var psi = new ProcessStartInfo(Binary())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "127.0.0.1", "-p", Port.ToString(), "-n", name, "--jetstream", "-sd", store })
        {
            psi.ArgumentList.Add(a);
        }

        if (config != null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(config);
        }

        if (routes != null)
        {
            foreach (var a in new[] { "--cluster_name", "test", "--cluster", $"nats://127.0.0.1:{ClusterPort}", "--routes", routes })
            {
                psi.ArgumentList.Add(a);
            }
        }

        process = Process.Start(psi)!;
        // Empty handlers, but the output has to be read: a redirected pipe that fills up would
        // block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!Listening())
        {
            // A process that has exited ends the wait at once instead of using up the fifteen
            // seconds.
            Assert.True(DateTime.UtcNow < until && !process.HasExited, $"nats-server {name} did not listen on {Port}");
            Thread.Sleep(20);
        }
    }

    private bool Listening()
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Kills the process, as a crash would: nothing is flushed or said goodbye.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            // Waits for the end so that the port and the store are released before a new Start or
            // the removal of the folder.
            process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        Kill();
        process?.Dispose();
    }
}

/// <summary>A folder of the test's own, removed at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("fivefold-online-").FullName;

    public void Dispose()
    {
        try
        {
            // A file that cannot be removed leaves the folder behind, but does not turn a passed
            // test into a failed one.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
