using System.Runtime.InteropServices;
using Fivefold.Engine;

namespace Fivefold.Desktop;

/// <summary>
/// SIGTERM (a logout, a shutdown, kill) and SIGINT (Ctrl+C in the terminal) end the game the way
/// its close button does: the frame loop ends, and the match and the window's place and size are
/// kept. A second signal, should the first not end it, ends the process at once.
/// </summary>
internal sealed class ExitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly Action wake;
    private readonly ILog log;
    private volatile bool requested;

    private ExitSignals(Action wake, ILog log)
    {
        this.wake = wake;
        this.log = log;
    }

    /// <summary>A signal asked the game to end.</summary>
    public bool Requested => requested;

    public static ExitSignals Register(Action wake, ILog log)
    {
        var signals = new ExitSignals(wake, log);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }

        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        if (requested)
        {
            return;
        }

        context.Cancel = true;
        requested = true;
        log.Info($"{context.Signal} received: the game ends as its window closes");
        wake();
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
    }
}
