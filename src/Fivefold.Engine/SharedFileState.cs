namespace Fivefold.Engine;

/// <summary>How a state file's content becomes a value and back.</summary>
public interface IStateFormat<T>
{
    T Empty();

    /// <summary>Everything still readable; <paramref name="damaged"/> when parts had to be dropped or repaired.</summary>
    T Parse(byte[] bytes, out bool damaged);

    byte[] Serialize(T value);

    /// <summary>
    /// What a process keeps when the file it shares turns out damaged while it runs: its own
    /// last known state with whatever the damaged file still holds laid over it.
    /// </summary>
    T Overlay(T known, T salvaged);
}

/// <summary>
/// A value kept in a file that several running copies share. Every change is a step applied to the
/// newest stored state under the file's lock and saved at once, so copies never write over each
/// other's results. When the lock cannot be had in time the change waits in memory, is retried on
/// the next use and when the process exits, and is never written without the lock.
/// </summary>
public sealed class SharedFileState<T> where T : class
{
    /// <summary>How long a change waits for another copy to finish its write.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(5);

    // Once a change is waiting, later tries stay short so that a stuck copy cannot stall every frame.
    private static readonly TimeSpan RetryWait = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(1);

    private readonly object sync = new();
    private readonly AtomicFile file;
    private readonly IStateFormat<T> format;
    private readonly ILog log;
    private readonly string label;
    private readonly List<(Action<T> Change, string? Key)> pending = new();

    // The file's content as last read or written by this process, and the view with pending changes.
    private T committed;
    private T view;
    private byte[]? seenBytes;
    private (long, long, long, long)? seenStamp;
    private long nextRetry;
    private bool exitHooked;
    private bool busyReported;
    private bool loaded;

    // Set while a change replays on the stored state: the file holds a value the change replaces
    // with something that does not keep it, so a copy of the file is kept first.
    private string? keepReason;

    private readonly TimeSpan lockWait;

    public SharedFileState(AtomicFile file, IStateFormat<T> format, ILog log, string label, TimeSpan? lockWait = null)
    {
        this.lockWait = lockWait ?? DefaultLockWait;
        this.file = file;
        this.format = format;
        this.log = log;
        this.label = label;
        committed = format.Empty();
        view = format.Empty();
        lock (sync)
        {
            using (var held = file.Lock(TimeSpan.FromMilliseconds(500)))
            {
                if (held.Held)
                {
                    file.RemoveStaleTemps();
                }

                Reload(repairDamage: held.Held);
            }
        }
    }

    public AtomicFile File => file;

    /// <summary>Changes made here that are not in the file yet.</summary>
    public int PendingChanges
    {
        get
        {
            lock (sync)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Changes wait because the file could not be written (not merely because another copy held the lock).</summary>
    public bool WriteFailing
    {
        get
        {
            lock (sync)
            {
                return pending.Count > 0 && file.WriteFailing;
            }
        }
    }

    /// <summary>Tries again now to save what waits (the caller paces it); cheap when nothing waits.</summary>
    public void Retry()
    {
        lock (sync)
        {
            if (pending.Count > 0)
            {
                TryFlush(RetryWait);
            }
        }
    }

    /// <summary>The value, read again first when another copy has changed the file.</summary>
    public T Current
    {
        get
        {
            lock (sync)
            {
                if (file.Stamp() != seenStamp)
                {
                    Reload(repairDamage: false);
                }

                if (pending.Count > 0 && Environment.TickCount64 >= nextRetry)
                {
                    TryFlush(RetryWait);
                }

                return view;
            }
        }
    }

    /// <summary>True when the file is known to hold the same as this process and nothing waits.</summary>
    public bool InStep
    {
        get
        {
            lock (sync)
            {
                return pending.Count == 0 && seenStamp != null && file.Stamp() == seenStamp;
            }
        }
    }

    /// <summary>Asks that the file be copied aside before the write of the change now replaying.</summary>
    public void KeepFileBeforeWrite(string reason) => keepReason ??= reason;

    /// <summary>
    /// Applies the change to the newest stored state and saves it in one write; false while it
    /// waits. Waiting changes with the same <paramref name="replaces"/> key in a row keep only the
    /// last (a value set again and again while the file cannot be written).
    /// </summary>
    public bool Change(Action<T> change, string? replaces = null)
    {
        lock (sync)
        {
            // A step that fails is never kept to fail again on every later write.
            try
            {
                change(view);
            }
            catch
            {
                RebuildView();
                throw;
            }

            keepReason = null;
            var waiting = pending.Count > 0;
            if (replaces != null && waiting && pending[^1].Key == replaces)
            {
                pending[^1] = (change, replaces);
            }
            else
            {
                pending.Add((change, replaces));
            }

            TryFlush(waiting ? RetryWait : lockWait);
            return pending.Count == 0;
        }
    }

    /// <summary>Tries once more to save what waits; the host calls this on the way out.</summary>
    public void Flush()
    {
        lock (sync)
        {
            if (pending.Count > 0)
            {
                TryFlush(lockWait);
            }
        }
    }

    private void TryFlush(TimeSpan wait)
    {
        nextRetry = Environment.TickCount64 + (long)RetryEvery.TotalMilliseconds;
        using var held = file.Lock(wait);
        if (!held.Held)
        {
            if (held.State == AtomicFile.LockState.Busy && !busyReported)
            {
                busyReported = true;
                log.Error($"{label}: {file.Path} stayed locked by another running copy; the change waits and is saved later");
            }

            HookExit();
            return;
        }

        // Read whole under the lock: a stamp can miss a change made within the same clock tick.
        Reload(repairDamage: true, force: true);

        var next = format.Parse(format.Serialize(committed), out _);
        keepReason = null;
        foreach (var p in pending)
        {
            p.Change(next);
        }

        if (keepReason != null && !file.KeepCopy(keepReason))
        {
            keepReason = null;
            view = next;
            HookExit();
            return;
        }

        keepReason = null;
        var bytes = format.Serialize(next);
        if (file.Write(bytes))
        {
            pending.Clear();
            busyReported = false;
            committed = format.Parse(bytes, out _);
            view = next;
            seenBytes = bytes;
            seenStamp = file.Stamp();
        }
        else
        {
            view = next;
            HookExit();
        }
    }

    /// <summary>Takes in the file's present content; a damaged file is kept aside and, when allowed, rewritten whole.</summary>
    private void Reload(bool repairDamage, bool force = false)
    {
        var stamp = file.Stamp();
        // A file left alone (it could be neither read nor set aside) is not tried again until it changes.
        if (loaded && (!force || file.MustNotOverwrite) && stamp == seenStamp)
        {
            return;
        }

        loaded = true;
        var outcome = file.Read(out var bytes);
        seenStamp = outcome == AtomicFile.ReadOutcome.Read ? stamp : file.Stamp();
        if (outcome != AtomicFile.ReadOutcome.Read)
        {
            // Gone or set aside: what this process knows is the newest there is; the next write restores it.
            seenBytes = null;
            RebuildView();
            return;
        }

        if (seenBytes != null && bytes!.AsSpan().SequenceEqual(seenBytes))
        {
            return;
        }

        var read = format.Parse(bytes!, out var damaged);
        seenBytes = bytes;
        if (damaged)
        {
            // Keep the damaged file whole, then go on from what it still holds.
            if (!file.KeepCopy("is damaged (whatever in it could still be read is kept)"))
            {
                committed = format.Overlay(committed, read);
                RebuildView();
                return;
            }

            committed = format.Overlay(committed, read);
            if (repairDamage)
            {
                var clean = format.Serialize(committed);
                if (file.Write(clean))
                {
                    seenBytes = clean;
                    seenStamp = file.Stamp();
                }
            }
        }
        else
        {
            committed = read;
        }

        RebuildView();
    }

    private void RebuildView()
    {
        var next = format.Parse(format.Serialize(committed), out _);
        foreach (var p in pending)
        {
            p.Change(next);
        }

        keepReason = null;
        view = next;
    }

    private void HookExit()
    {
        if (!exitHooked)
        {
            exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        }
    }
}
