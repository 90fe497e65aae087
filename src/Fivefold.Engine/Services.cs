using System.Diagnostics;
using System.Text.Json;

namespace Fivefold.Engine;

/// <summary>Persistent key-value store. Missing keys, or keys of another type, read as the default.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    /// <summary>
    /// Reads and changes several keys as one step. A store shared by running copies makes the step
    /// under its lock, from the stored values (another copy's writes included), and saves all the
    /// changes in one write; the store passed to the step reads and writes those values.
    /// </summary>
    void Update(Action<ISettingsStore> change) => change(this);
}

public static class SettingsCounters
{
    /// <summary>Adds one to a stored counter, stopping at the largest value rather than wrapping; returns the new value.</summary>
    public static int RaiseCounter(this ISettingsStore settings, string key)
    {
        var value = settings.GetInt(key);
        var raised = value == int.MaxValue ? value : value + 1;
        settings.SetInt(key, raised);
        return raised;
    }
}

/// <summary>Uniform integers in [min, max), the upper bound excluded.</summary>
public interface IRandom
{
    int Range(int minInclusive, int maxExclusive);
}

public sealed class SeededRandom : IRandom
{
    private readonly Random random;

    public SeededRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>A source from a fresh seed, kept so that a match record can name it.</summary>
    public SeededRandom()
        : this(Random.Shared.Next())
    {
    }

    public int Seed { get; }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);
}

public interface ILog
{
    void Info(string line);

    void Error(string line);
}

/// <summary>Custom events by name.</summary>
public interface IAnalytics
{
    void CustomEvent(string name);
}

/// <summary>How an opening of a link went, as far as is known yet.</summary>
public enum LinkOutcome
{
    Pending,
    Opened,
    Failed,
}

/// <summary>One link being opened: settles once the handler has answered.</summary>
public sealed class LinkOpening
{
    private volatile int outcome;

    public LinkOpening(LinkOutcome outcome = LinkOutcome.Pending) => this.outcome = (int)outcome;

    public LinkOutcome Outcome => (LinkOutcome)outcome;

    /// <summary>Settles a pending opening; an opening settled already keeps its outcome.</summary>
    public void Settle(LinkOutcome result) => Interlocked.CompareExchange(ref outcome, (int)result, (int)LinkOutcome.Pending);
}

/// <summary>Opens a link with the system's handler.</summary>
public interface ILinkOpener
{
    /// <summary>False when no handler could be started for the link.</summary>
    bool Open(string url);

    /// <summary>Opens the link and tells, once the handler has answered, whether it opened it.</summary>
    LinkOpening Begin(string url) => new(Open(url) ? LinkOutcome.Opened : LinkOutcome.Failed);

    /// <summary>Whether a handler for links of the scheme exists on this computer; null while that is still being looked up.</summary>
    bool? HandlesScheme(string scheme) => true;
}

/// <summary>
/// Hands the link to xdg-open (or open on macOS) as one argument: the link is never parsed
/// by a shell, so its text cannot change what runs. The game does not wait for the handler
/// (xdg-open may stay until the browser closes); a handler that fails later is logged.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly ILog? log;
    private readonly string tool;

    public SystemLinkOpener(ILog? log = null, string? tool = null)
    {
        this.log = log;
        this.tool = tool ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    /// <summary>A handler still running after this long is showing the link (a browser that stays open).</summary>
    internal static readonly TimeSpan StillRunningIsOpened = TimeSpan.FromSeconds(5);

    private readonly string mimeTool = "xdg-mime";
    private readonly Dictionary<string, Task<bool>> handlers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>An opener with its own tools: the test's stand-ins for xdg-open and xdg-mime.</summary>
    public SystemLinkOpener(ILog? log, string tool, string mimeTool)
        : this(log, tool)
    {
        this.mimeTool = mimeTool;
    }

    public bool Open(string url) => Start(url, null);

    public LinkOpening Begin(string url)
    {
        var opening = new LinkOpening();
        if (!Start(url, opening))
        {
            opening.Settle(LinkOutcome.Failed);
        }

        return opening;
    }

    /// <summary>
    /// Asks xdg-mime once per scheme, in the background, which program takes such links; none
    /// (or no xdg-mime at all) means the link cannot open here. macOS's open is trusted.
    /// </summary>
    public bool? HandlesScheme(string scheme)
    {
        if (OperatingSystem.IsMacOS())
        {
            return true;
        }

        if (scheme.Length == 0 || !scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))
        {
            return false;
        }

        Task<bool>? query;
        lock (handlers)
        {
            if (!handlers.TryGetValue(scheme, out query))
            {
                query = Task.Run(() => QueryHandler(scheme));
                handlers[scheme] = query;
            }
        }

        return query.IsCompleted ? query.Result : null;
    }

    private bool QueryHandler(string scheme)
    {
        try
        {
            var psi = new ProcessStartInfo(mimeTool)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (var a in new[] { "query", "default", "x-scheme-handler/" + scheme })
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi);
            if (p == null)
            {
                return false;
            }

            p.StandardInput.Close();
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(5)))
            {
                p.Kill();
                log?.Error($"{mimeTool} did not say in time which program opens {scheme}: links; they are taken as not opening");
                return false;
            }

            var handler = output.Result.Trim();
            if (handler.Length == 0)
            {
                log?.Info($"no program on this computer opens {scheme}: links");
            }

            return handler.Length > 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log?.Info($"cannot ask {mimeTool} which program opens {scheme}: links ({e.Message}); they are taken as not opening");
            return false;
        }
    }

    private bool Start(string url, LinkOpening? opening)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
            };
            psi.ArgumentList.Add(url);
            var p = new Process { StartInfo = psi };
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) =>
            {
                lock (errors)
                {
                    if (e.Data != null && errors.Length < 500)
                    {
                        errors.Append(e.Data).Append(' ');
                    }
                }
            };
            p.OutputDataReceived += (_, _) => { };
            if (!p.Start())
            {
                p.Dispose();
                return false;
            }

            p.StandardInput.Close();
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            _ = ReportFailureAsync(p, url, errors, opening);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log?.Error($"cannot start {tool} to open {url}: {e.Message}");
            return false;
        }
    }

    private async Task ReportFailureAsync(Process p, string url, System.Text.StringBuilder errors, LinkOpening? opening)
    {
        using (p)
        {
            var exited = p.WaitForExitAsync();
            if (opening != null && await Task.WhenAny(exited, Task.Delay(StillRunningIsOpened)).ConfigureAwait(false) != exited)
            {
                opening.Settle(LinkOutcome.Opened);
            }

            await exited.ConfigureAwait(false);
            if (p.ExitCode == 0)
            {
                opening?.Settle(LinkOutcome.Opened);
                return;
            }

            opening?.Settle(LinkOutcome.Failed);

            string detail;
            lock (errors)
            {
                detail = errors.ToString().Trim();
            }

            log?.Error($"{tool} could not open {url} (exit code {p.ExitCode}){(detail.Length > 0 ? ": " + detail : "")}");
        }
    }
}

/// <summary>Standard folders: XDG_CONFIG_HOME and XDG_STATE_HOME, ignored when empty or relative.</summary>
public static class AppPaths
{
    public const string AppFolder = "fivefold";

    public static string ConfigDir => Resolve("XDG_CONFIG_HOME", ".config", Environment.GetEnvironmentVariable);

    public static string StateDir => Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), Environment.GetEnvironmentVariable);

    internal static string Resolve(string variable, string fallback, Func<string, string?> env)
    {
        var v = env(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v))
        {
            return Path.Combine(v, AppFolder);
        }

        var home = env("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }

        return Path.Combine(home, fallback, AppFolder);
    }
}

/// <summary>
/// Lines to stderr and to a log file; the last lines are kept for tests and screens. A line that
/// keeps coming while it is still among the last few written is written a few times, then counted
/// instead of written, and the count follows; the file is moved aside to one previous log whenever it reaches its size bound.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    internal const long MaxFileBytes = 1 << 20;
    internal const int RepeatWindow = 8;
    internal const int RepeatReport = 1000;

    /// <summary>How many times a line in the window is written in full again before repeats are only counted.</summary>
    internal const int FullRepeats = 2;

    private readonly object gate = new();
    private readonly string? path;
    private AppendOnlyFile? writer;
    private long fileBytes;
    private readonly List<string> recent = new();
    private readonly List<(string Text, int Repeats, int Written)> window = new();
    private readonly bool echo;
    private bool writeFailed;

    public FileLog(string? path, bool echoToStderr = true)
    {
        echo = echoToStderr;
        this.path = path;
        if (path == null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var kind = AtomicFile.KindOf(path);
            if (kind is FileKind.Special or FileKind.Directory)
            {
                // Writing into a pipe blocks until someone reads it; a device or a folder takes no log.
                var aside = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", System.Globalization.CultureInfo.InvariantCulture)}";
                if (!FileStat.Rename(path, aside))
                {
                    Console.Error.WriteLine($"fivefold: the log file {path} is no regular file and cannot be moved aside; logging to stderr only");
                    return;
                }

                Console.Error.WriteLine($"fivefold: the log file {path} was no regular file; kept it as {aside}");
            }
            else if (kind == FileKind.Regular && new FileInfo(path).Length > MaxFileBytes)
            {
                // Keep one previous log so the file never grows without bound.
                File.Move(path, path + ".1", overwrite: true);
            }

            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"fivefold: cannot open the log file {path}: {e.Message}");
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                return recent.ToArray();
            }
        }
    }

    public void Info(string line) => Write("INFO", line);

    public void Error(string line) => Write("ERROR", line);

    private void Open()
    {
        // Every running copy adds to the one log: each line goes to the end of the file in one write.
        writer = AppendOnlyFile.Open(path!);
        fileBytes = writer.InitialLength;
    }

    private void Write(string level, string line)
    {
        var text = $"{level} {line}";
        lock (gate)
        {
            recent.Add(text);
            if (recent.Count > 1000)
            {
                recent.RemoveAt(0);
            }

            var seen = window.FindIndex(w => w.Text == text);
            if (seen >= 0 && window[seen].Written > FullRepeats)
            {
                var repeats = window[seen].Repeats + 1;
                window[seen] = (text, repeats, window[seen].Written);
                if (repeats >= RepeatReport)
                {
                    ReportRepeats(seen);
                }

                return;
            }

            Emit(text);
            if (seen >= 0)
            {
                // The first few repeats are events in their own right (a second client joining):
                // only a flood is counted instead of written.
                window[seen] = (text, 0, window[seen].Written + 1);
                return;
            }

            window.Add((text, 0, 1));
            if (window.Count > RepeatWindow)
            {
                ReportRepeats(0);
                window.RemoveAt(0);
            }
        }
    }

    private void ReportRepeats(int index)
    {
        var (text, repeats, written) = window[index];
        if (repeats > 0)
        {
            Emit($"{text} (repeated {repeats} more {(repeats == 1 ? "time" : "times")})");
            window[index] = (text, 0, written);
        }
    }

    private void Emit(string text)
    {
        try
        {
            if (echo)
            {
                Console.Error.WriteLine(text);
            }

            if (writer != null && !writeFailed)
            {
                var stamped = $"{DateTime.UtcNow:O} {text}\n";
                writer.Append(stamped);
                fileBytes += System.Text.Encoding.UTF8.GetByteCount(stamped);
                if (fileBytes > MaxFileBytes)
                {
                    Rotate();
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A full disk must not stop the game; say so once on stderr.
            if (!writeFailed)
            {
                writeFailed = true;
                try
                {
                    Console.Error.WriteLine($"fivefold: cannot write the log file: {e.Message}");
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>Within a session too the log stays under its bound: the full file becomes the previous log.</summary>
    private void Rotate()
    {
        writer!.Dispose();
        writer = null;
        File.Move(path!, path + ".1", overwrite: true);
        Open();
    }

    public void Dispose()
    {
        lock (gate)
        {
            for (var i = 0; i < window.Count; i++)
            {
                ReportRepeats(i);
            }

            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
            }

            writeFailed = true;
        }
    }
}

/// <summary>
/// Analytics events appended as JSON lines. The file is only ever appended to, never read; one
/// that is no regular file is set aside first, and a full one becomes the previous file.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    internal const long MaxFileBytes = 4 << 20;

    private readonly string path;
    private readonly ILog log;
    private bool disabled;

    public JsonLinesAnalytics(string path, ILog log)
    {
        this.path = path;
        this.log = log;
    }

    /// <summary>One event as a JSON object on one line: {"time":"…","event":"…"}.</summary>
    internal static string Line(DateTime time, string name)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public void CustomEvent(string name)
    {
        if (disabled)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            switch (AtomicFile.KindOf(path))
            {
                case FileKind.Special or FileKind.Directory:
                    var aside = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", System.Globalization.CultureInfo.InvariantCulture)}";
                    if (!FileStat.Rename(path, aside))
                    {
                        disabled = true;
                        log.Error($"analytics: {path} is no regular file and cannot be moved aside; events are not recorded");
                        return;
                    }

                    log.Error($"analytics: {path} was no regular file; kept it as {aside}");
                    break;
                case FileKind.Regular when new FileInfo(path).Length > MaxFileBytes:
                    File.Move(path, path + ".1", overwrite: true);
                    break;
            }

            // Running copies add to the one file: each event goes to its end in one write.
            using var file = AppendOnlyFile.Open(path);
            file.Append(Line(DateTime.UtcNow, name) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"analytics: cannot write {path}: {e.Message}");
        }
    }
}

/// <summary>What the game reaches through the engine besides the scene itself.</summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> extra = new();

    public EngineServices(ISettingsStore settings, IRandom random, ILog log, IAnalytics analytics, ILinkOpener links)
    {
        Settings = settings;
        Random = random;
        Log = log;
        Analytics = analytics;
        Links = links;
    }

    /// <summary>
    /// The real local services: settings under the config folder, log and analytics under
    /// the state folder, the system's link handler, and a random source (seeded when given).
    /// </summary>
    public static EngineServices CreateDefault(int? seed = null, bool echoLog = true)
    {
        var log = new FileLog(Path.Combine(AppPaths.StateDir, "fivefold.log"), echoLog);
        var settings = new JsonSettingsStore(JsonSettingsStore.DefaultPath, log);
        var analytics = new JsonLinesAnalytics(Path.Combine(AppPaths.StateDir, "analytics.jsonl"), log);
        IRandom random = seed is { } s ? new SeededRandom(s) : new SeededRandom();
        return new EngineServices(settings, random, log, analytics, new SystemLinkOpener(log));
    }

    public ISettingsStore Settings { get; }

    public IRandom Random { get; }

    public ILog Log { get; }

    public IAnalytics Analytics { get; }

    public ILinkOpener Links { get; }

    /// <summary>Further services the game registers (advertising, games service).</summary>
    public void Register<T>(T service) where T : class => extra[typeof(T)] = service;

    public T? Get<T>() where T : class => extra.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
