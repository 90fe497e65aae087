using System.Globalization;
using System.Runtime.InteropServices;

namespace Fivefold.Engine;

/// <summary>What an entry in the file system is, seen through any symbolic links.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A FIFO, a device, a socket: opening or reading one can block or never end.</summary>
    Special,
}

/// <summary>
/// One small state file shared by every running copy of the game. Reads never open what is no
/// regular file and never take more than a bound into memory. A write replaces the file in one
/// rename of a flushed temporary file beside it (beside the target when the path is a symbolic
/// link, which stays a link). A file that cannot be read is renamed aside; one that can be neither
/// read nor set aside is never written over. Writers take a lock file, which the system releases
/// when a process dies.
/// </summary>
public sealed class AtomicFile
{
    public const long DefaultMaxBytes = 1 << 20;

    private readonly ILog log;
    private readonly string label;
    private string? lastError;
    private bool lockSetAside;

    public AtomicFile(string path, string label, ILog log, long maxBytes = DefaultMaxBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.label = label;
        this.log = log;
        MaxBytes = maxBytes;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>True from a write that failed (a full disk, a folder that cannot be written) until one succeeds.</summary>
    public bool WriteFailing { get; private set; }

    /// <summary>The mode a new file is created with (before the umask); null for the system's default.</summary>
    public UnixFileMode? CreateMode { get; init; }

    /// <summary>True once the file held something this process could neither read nor set aside.</summary>
    public bool MustNotOverwrite { get; private set; }

    public enum ReadOutcome
    {
        Missing,
        Read,

        /// <summary>The file could not be read; it was renamed aside, or left alone when that failed.</summary>
        Unreadable,
    }

    public static FileKind KindOf(string path) => FileStat.Of(path, out _);

    /// <summary>
    /// Size, times and inode of the file (through links): a cheap sign that another writer replaced
    /// it. File times advance by the kernel's clock tick, so two writes within one tick can leave the
    /// same stamp; whatever must not miss a change reads the content.
    /// </summary>
    public (long Size, long Seconds, long Nanoseconds, long Inode)? Stamp()
    {
        if (FileStat.Of(Path, out var s) == FileKind.Missing)
        {
            return null;
        }

        return (s.Size, s.MTime, s.MTimeNsec, s.Inode);
    }

    public ReadOutcome Read(out byte[]? bytes)
    {
        bytes = null;
        var kind = KindOf(Path);
        switch (kind)
        {
            case FileKind.Missing:
                return ReadOutcome.Missing;
            case FileKind.Directory:
                SetAside("it is a folder, not a file");
                return ReadOutcome.Unreadable;
            case FileKind.Special:
                SetAside("it is a pipe, a device or a socket, not a file");
                return ReadOutcome.Unreadable;
        }

        try
        {
            using var fs = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length > MaxBytes)
            {
                fs.Dispose();
                SetAside($"it is larger than {MaxBytes} bytes");
                return ReadOutcome.Unreadable;
            }

            // Read at most one byte past the bound, in case the file grows under us.
            var buffer = new byte[Math.Min(MaxBytes + 1, Math.Max(fs.Length, 4096))];
            var total = 0;
            int n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += n;
            }

            if (total > MaxBytes)
            {
                fs.Dispose();
                SetAside($"it is larger than {MaxBytes} bytes");
                return ReadOutcome.Unreadable;
            }

            bytes = buffer.AsSpan(0, total).ToArray();
            return ReadOutcome.Read;
        }
        catch (FileNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot read it: {e.Message}");
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>Renames whatever is at the path aside (a link itself, not its target); false when it stays.</summary>
    public bool SetAside(string reason)
    {
        var aside = AsideName();
        if (FileStat.Rename(Path, aside))
        {
            MustNotOverwrite = false;
            log.Error($"{label}: {Path} is unreadable ({reason}); kept it as {aside} and started from defaults");
            return true;
        }

        MustNotOverwrite = true;
        log.Error($"{label}: {Path} is unreadable ({reason}) and could not be moved aside; " +
            "it is left as it is and changes are kept for this run only");
        return false;
    }

    /// <summary>Copies the file's present content aside before it is replaced; false (and never overwritten) when that fails.</summary>
    public bool KeepCopy(string reason)
    {
        var aside = AsideName();
        try
        {
            File.Copy(Path, aside);
            log.Error($"{label}: {Path} {reason}; a copy of it is kept as {aside}");
            return true;
        }
        catch (FileNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MustNotOverwrite = true;
            log.Error($"{label}: {Path} {reason}, and no copy of it could be kept ({e.Message}); " +
                "it is left as it is and changes are kept for this run only");
            return false;
        }
    }

    /// <summary>Replaces the file's content durably, or leaves the old file whole and says why once.</summary>
    public bool Write(ReadOnlySpan<byte> data)
    {
        var target = Target();
        if (MustNotOverwrite && KindOf(target) != FileKind.Missing)
        {
            return false;
        }

        var dir = System.IO.Path.GetDirectoryName(target)!;
        var tmp = System.IO.Path.Combine(dir, TempName(System.IO.Path.GetFileName(target), Environment.ProcessId));
        try
        {
            Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (CreateMode is { } mode && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = mode;
            }

            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, target, overwrite: true);
            lastError = null;
            WriteFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailing = true;
            TryDelete(tmp);
            Report($"cannot write {target}: {e.Message}");
            return false;
        }
    }

    public enum LockState
    {
        Held,

        /// <summary>Another running copy holds it still.</summary>
        Busy,

        /// <summary>The lock file cannot be made (the folder cannot be created or written).</summary>
        Unusable,
    }

    /// <summary>Takes the writers' lock, waiting up to <paramref name="wait"/> for another copy to let it go.</summary>
    public FileLock Lock(TimeSpan wait)
    {
        var lockPath = Path + ".lock";
        var deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            // A link that leads nowhere would have the lock made wherever it points: it is set aside first.
            if (!lockSetAside && FileStat.Of(lockPath, out _) == FileKind.Missing && FileStat.Exists(lockPath))
            {
                if (SetLockAside(lockPath, "is a link to nothing"))
                {
                    continue;
                }
            }

            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(lockPath)!);
                return new FileLock(LockState.Held, new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException e) when (e is not (DirectoryNotFoundException or PathTooLongException) && KindOf(lockPath) == FileKind.Regular)
            {
                if (Environment.TickCount64 >= deadline)
                {
                    return new FileLock(LockState.Busy, null);
                }

                Thread.Sleep(5);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Whatever in the lock's place cannot be opened (a folder, a pipe, a link loop, a file
                // this user may not write) is moved aside once, as a data file is, and locking goes on.
                if (!lockSetAside && FileStat.Exists(lockPath) && SetLockAside(lockPath, $"could not be opened ({e.Message})"))
                {
                    continue;
                }

                Report($"cannot use the lock file {lockPath}: {e.Message}");
                return new FileLock(LockState.Unusable, null);
            }
        }
    }

    private bool SetLockAside(string lockPath, string reason)
    {
        lockSetAside = true;
        var aside = $"{lockPath}.corrupt-{DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture)}";
        if (!FileStat.Rename(lockPath, aside))
        {
            return false;
        }

        log.Error($"{label}: the lock file {lockPath} {reason}; kept it as {aside}");
        return true;
    }

    /// <summary>
    /// Removes temporary files that a process killed while writing left behind. Call with the lock
    /// held: no other copy is between writing its temporary file and renaming it then.
    /// </summary>
    public void RemoveStaleTemps()
    {
        foreach (var file in new[] { Path, Target() }.Distinct())
        {
            var dir = System.IO.Path.GetDirectoryName(file)!;
            var name = System.IO.Path.GetFileName(file);
            try
            {
                if (!Directory.Exists(dir))
                {
                    continue;
                }

                // Older builds named their temporary files without the leading dot.
                foreach (var tmp in Directory.EnumerateFiles(dir, $".{name}.*.tmp").Concat(Directory.EnumerateFiles(dir, $"{name}.*.tmp")))
                {
                    var middle = System.IO.Path.GetFileName(tmp).TrimStart('.')[(name.Length + 1)..^4];
                    if (int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid != Environment.ProcessId)
                    {
                        TryDelete(tmp);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report($"cannot clear old temporary files in {dir}: {e.Message}");
            }
        }
    }

    internal static string TempName(string fileName, int pid) => $".{fileName}.{pid}.tmp";

    /// <summary>Where writes go: the final target of a symbolic link, else the path itself.</summary>
    private string Target()
    {
        try
        {
            var info = new FileInfo(Path);
            if (info.LinkTarget != null)
            {
                var final = File.ResolveLinkTarget(Path, returnFinalTarget: true);
                if (final != null)
                {
                    return final.FullName;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link loop or an unreadable link: write at the path, which replaces the link.
        }

        return Path;
    }

    private string AsideName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        var aside = $"{Path}.corrupt-{stamp}";
        for (var n = 1; FileStat.Exists(aside); n++)
        {
            aside = $"{Path}.corrupt-{stamp}-{n}";
        }

        return aside;
    }

    /// <summary>An error line, once for as long as the same failure repeats.</summary>
    private void Report(string error)
    {
        if (error != lastError)
        {
            lastError = error;
            log.Error($"{label}: {error}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to remove.
        }
    }

    /// <summary>The writers' lock while it is held; disposing lets it go.</summary>
    public sealed class FileLock : IDisposable
    {
        private readonly FileStream? stream;

        internal FileLock(LockState state, FileStream? stream)
        {
            State = state;
            this.stream = stream;
        }

        public LockState State { get; }

        public bool Held => State == LockState.Held;

        public void Dispose() => stream?.Dispose();
    }
}

/// <summary>
/// The file type and times from stat(2), through the runtime's own native shim (its layout is the
/// same on every architecture); where that is missing, what managed calls can tell.
/// </summary>
internal static class FileStat
{
    internal struct Status
    {
        public long Size;
        public long MTime;
        public long MTimeNsec;
        public long Inode;
    }

    private const int TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Directory = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Socket = 0xC000;

    private static bool nativeMissing = OperatingSystem.IsWindows();

    public static FileKind Of(string path, out Status status)
    {
        status = default;
        if (!nativeMissing)
        {
            try
            {
                // Bigger than the shim's structure in any version.
                Span<byte> buffer = stackalloc byte[512];
                if (SystemNativeStat(path, ref MemoryMarshal.GetReference(buffer)) != 0)
                {
                    return FileKind.Missing;
                }

                var mode = MemoryMarshal.Read<int>(buffer[4..]);
                status.Size = MemoryMarshal.Read<long>(buffer[16..]);
                status.MTime = MemoryMarshal.Read<long>(buffer[40..]);
                status.MTimeNsec = MemoryMarshal.Read<long>(buffer[48..]);
                status.Inode = MemoryMarshal.Read<long>(buffer[104..]);
                return (mode & TypeMask) switch
                {
                    Regular => FileKind.Regular,
                    Directory => FileKind.Directory,
                    Fifo or CharDevice or BlockDevice or Socket => FileKind.Special,
                    _ => FileKind.Special,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
            }
        }

        if (System.IO.Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return FileKind.Missing;
        }

        status.Size = info.Length;
        status.MTime = info.LastWriteTimeUtc.Ticks;
        return FileKind.Regular;
    }

    /// <summary>Whether anything at all (a dangling link too) has this name.</summary>
    public static bool Exists(string path)
    {
        try
        {
            return Of(path, out _) != FileKind.Missing || new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>rename(2): moves any entry (a link, a pipe, a folder) without opening it.</summary>
    public static bool Rename(string from, string to)
    {
        if (!nativeMissing)
        {
            try
            {
                return SystemNativeRename(from, to) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
            }
        }

        try
        {
            if (System.IO.Directory.Exists(from))
            {
                System.IO.Directory.Move(from, to);
            }
            else
            {
                File.Move(from, to);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SystemNativeStat(string path, ref byte status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Rename", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SystemNativeRename(string from, string to);
}
