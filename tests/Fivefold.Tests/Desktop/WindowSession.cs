using System.Diagnostics;
using System.Text;

namespace Fivefold.Tests.Desktop;

/// <summary>
/// A private X server for the window tests and a way to run the built desktop host on it.
/// Without Xvfb on the PATH the tests that need it fail.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private readonly Process? xvfb;

    public WindowSession()
    {
        if (!OnPath("Xvfb"))
        {
            return;
        }

        (xvfb, Display) = StartXvfb("1280x720x24");
    }

    /// <summary>
    /// A private X server with one screen of <paramref name="screen"/> (W x H x depth), and its
    /// display; null when it printed none.
    /// </summary>
    public static (Process Server, string? Display) StartXvfb(string screen)
    {
        // -displayfd: the server picks a free display and prints its number when ready. -noreset:
        // a server that resets when its last client goes refuses a client connecting meanwhile
        // (two copies of the game started together).
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" })
        {
            psi.ArgumentList.Add(a);
        }

        var xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        return (xvfb, int.TryParse(line, out var n) ? $":{n}" : null);
    }

    /// <summary>The display to run on; null when no X server could start.</summary>
    public string? Display { get; }

    /// <summary>
    /// The environment of a host run whose files all stay under <paramref name="dir"/>: its own
    /// home (with a null ALSA device, so sound runs the same with or without a sound card), config
    /// and state folders, and the given display.
    /// </summary>
    public static Dictionary<string, string?> HostEnv(string dir, string? display, string? wayland = null)
    {
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type null }\n");
        return new()
        {
            ["HOME"] = home,
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = wayland,
            ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"),
            ["XDG_STATE_HOME"] = Path.Combine(dir, "state"),
        };
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>The built desktop host's command with <paramref name="args"/> in <paramref name="env"/> (null removes a variable), its output redirected.</summary>
    public static ProcessStartInfo HostStart(IEnumerable<string> args, IDictionary<string, string?> env, bool defaultSignals = false)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }

        var psi = new ProcessStartInfo(defaultSignals ? "env" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (defaultSignals)
        {
            // env execs the host: the process the test signals is the game itself.
            psi.ArgumentList.Add("--default-signal=INT,TERM");
            psi.ArgumentList.Add(dotnet);
        }

        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Fivefold.Desktop.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env)
        {
            if (v == null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }

        return psi;
    }

    /// <summary>
    /// Runs the desktop host with the given arguments and environment; kills it after the timeout.
    /// With <paramref name="defaultSignals"/> it starts with SIGINT's default handling even where the
    /// test runner ignores it (as a shell's background job does), so a test can send it.
    /// </summary>
    public static HostRun RunHost(IEnumerable<string> args, IDictionary<string, string?> env, TimeSpan timeout, Action<Process>? whileRunning = null, bool defaultSignals = false)
    {
        var psi = HostStart(args, env, defaultSignals);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (stdout) { stdout.AppendLine(e.Data); } } };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (stderr) { stderr.AppendLine(e.Data); } } };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            whileRunning?.Invoke(p);
        }
        catch
        {
            // A driving step that failed must not leave the window running after the test.
            p.Kill(entireProcessTree: true);
            throw;
        }

        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new HostRun(-1, stdout.ToString(), stderr + "\n(killed after the timeout)");
        }

        p.WaitForExit();
        return new HostRun(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Runs a tool to completion (xdotool), returning its standard output.</summary>
    public static string Tool(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // Bounded: "search --sync" waits for ever when the window never appears (the host died).
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(20000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish within 20 s");
        }

        return output.Result;
    }

    public void Dispose()
    {
        if (xvfb != null)
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }

            xvfb.Dispose();
        }
    }
}

public sealed record HostRun(int ExitCode, string Stdout, string Stderr);

/// <summary>
/// The tests that drive real game windows run one at a time, after the rest: they time real input
/// against real processes, and a machine loaded by the other tests would delay it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
