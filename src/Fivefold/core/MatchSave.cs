using System.Numerics;
using System.Text;
using System.Text.Json;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// An unfinished match as it is kept for "Continue": its record, the comment line after each
/// move, the turn of the board, whether a move was taken back, and the match's own name, under
/// which its result is counted once however often it is opened again. Everything else (pieces,
/// whose turn, flashes) follows from playing the record again.
/// </summary>
public sealed class MatchSnapshot(MatchRecord record, IReadOnlyList<string> comments, Quaternion view, bool tookBack, string? id = null, bool personOpened = false)
{
    private const int Format = 1;

    /// <summary>Longer than any comment the computer makes.</summary>
    private const int MaxCommentLength = 200;

    public MatchRecord Record { get; } = record;

    public IReadOnlyList<string> Comments { get; } = comments;

    public Quaternion View { get; } = view;

    public bool TookBack { get; } = tookBack;

    /// <summary>The match's name (none in a save of an older build).</summary>
    public string? Id { get; } = id;

    /// <summary>Against the computer, the person made the first move (the computer opens otherwise).</summary>
    public bool PersonOpened { get; } = personOpened;

    /// <summary>The preset whose board the record is played on.</summary>
    public BoardPreset Preset => PresetOf(Record.Board) ?? BoardPreset.Plane;

    public byte[] ToJson()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("record", Convert.ToBase64String(Record.ToBytes()));
            w.WriteStartArray("comments");
            foreach (var c in Comments)
            {
                w.WriteStringValue(c);
            }

            w.WriteEndArray();
            w.WriteStartArray("view");
            foreach (var v in new[] { View.X, View.Y, View.Z, View.W })
            {
                w.WriteNumberValue(v);
            }

            w.WriteEndArray();
            w.WriteBoolean("takeBacks", TookBack);
            if (Id != null)
            {
                w.WriteString("match", Id);
            }

            if (PersonOpened)
            {
                w.WriteBoolean("personFirst", true);
            }

            w.WriteEndObject();
        }

        ms.Write("\n"u8);
        return ms.ToArray();
    }

    /// <summary>
    /// Reads what <see cref="ToJson"/> wrote. Anything else is refused with a reason: a board that
    /// is not one of the presets, a cell the board lacks or played twice, more moves than the
    /// board's limit, comments that do not match the moves, a turn that is no rotation.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out MatchSnapshot? snapshot, out string reason)
    {
        snapshot = null;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != Format)
            {
                reason = "not a saved match of this version";
                return false;
            }

            if (!root.TryGetProperty("record", out var recordText) || recordText.ValueKind != JsonValueKind.String ||
                !recordText.TryGetBytesFromBase64(out var recordBytes) || !MatchRecord.TryParse(recordBytes, out var record) || record == null)
            {
                reason = "no readable record";
                return false;
            }

            if (!ValidMoves(record, out reason))
            {
                return false;
            }

            if (!root.TryGetProperty("comments", out var commentArray) || commentArray.ValueKind != JsonValueKind.Array ||
                commentArray.GetArrayLength() != record.Moves.Count)
            {
                reason = "the comments do not match the moves";
                return false;
            }

            var comments = new List<string>(record.Moves.Count);
            foreach (var c in commentArray.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.String || c.GetString() is not { Length: <= MaxCommentLength } text)
                {
                    reason = "a comment is no short text";
                    return false;
                }

                comments.Add(text);
            }

            if (!root.TryGetProperty("view", out var viewArray) || viewArray.ValueKind != JsonValueKind.Array || viewArray.GetArrayLength() != 4 ||
                viewArray.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            {
                reason = "no turn of the board";
                return false;
            }

            var q = viewArray.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            var view = new Quaternion(q[0], q[1], q[2], q[3]);
            var length = view.Length();
            if (!float.IsFinite(length) || length < 0.5f || length > 1.5f)
            {
                reason = "the turn of the board is no rotation";
                return false;
            }

            if (!root.TryGetProperty("takeBacks", out var takeBacks) || takeBacks.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                reason = "no take-back flag";
                return false;
            }

            string? id = null;
            if (root.TryGetProperty("match", out var idText))
            {
                if (idText.ValueKind != JsonValueKind.String || !IsMatchId(idText.GetString()))
                {
                    reason = "the match's name is no name";
                    return false;
                }

                id = idText.GetString();
            }

            var personFirst = false;
            if (root.TryGetProperty("personFirst", out var first))
            {
                if (first.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    reason = "who moved first is not said";
                    return false;
                }

                personFirst = first.GetBoolean();
            }

            snapshot = new MatchSnapshot(record, comments, Quaternion.Normalize(view), takeBacks.GetBoolean(), id, personFirst);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>A fresh name for a match.</summary>
    internal static string NewId() => Guid.NewGuid().ToString("N");

    internal static bool IsMatchId(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private static bool ValidMoves(MatchRecord record, out string reason)
    {
        var board = record.Board;
        if (PresetOf(board) == null || board.Ai is not (0 or 1))
        {
            reason = "the board is none of the presets";
            return false;
        }

        if (record.Moves.Count >= board.Steps)
        {
            reason = "more moves than the board holds";
            return false;
        }

        var cells = Boards.Of(board);
        var seen = new HashSet<CellRef>();
        foreach (var m in record.Moves)
        {
            var fits = cells.Contains(m);
            if (!fits || !seen.Add(m))
            {
                reason = fits ? $"{m} is played twice" : $"{m} is not on the board";
                return false;
            }
        }

        reason = "";
        return true;
    }

    private static BoardPreset? PresetOf(MatchBoard b)
    {
        foreach (var preset in Enum.GetValues<BoardPreset>())
        {
            var p = Presets.Of(preset);
            if (b.Shape == p.Shape && b.Width == p.Width && b.Height == p.Height && b.Shift == p.Shift &&
                b.Sequence == p.Sequence && b.Steps == p.Steps && b.FaceSize == p.CubeWidth)
            {
                return preset;
            }
        }

        return null;
    }
}

/// <summary>
/// Where the unfinished match is kept: "match.json" beside a settings file, through the engine's
/// atomic file (a flushed temporary file renamed over the old one; a file that cannot be read is
/// set aside under another name with one log line, and nothing else is touched); over any other
/// settings store (a test's) in memory.
/// </summary>
/// <remarks>
/// Several running copies share the one file. The copy whose match is in it holds a claim: a lock
/// on "match.json.lock", held open from when its match takes the save until the match ends or is
/// left. Only the holder writes or removes the save, and no other copy offers or opens it. The
/// system lets go of the lock when a process dies, so a killed copy leaves no stale claim.
/// </remarks>
public sealed class MatchSaveStore
{
    public const string FileName = "match.json";

    /// <summary>Far more than the longest match with its comments: a larger file is not read into memory.</summary>
    internal const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// How long taking the claim waits for another copy to let go: thousands of times as long as a
    /// menu's look at it (<see cref="ClaimedElsewhere"/>, some microseconds), and paid once by a
    /// match that another copy's claim refuses.
    /// </summary>
    internal static readonly TimeSpan ClaimWait = TimeSpan.FromMilliseconds(50);

    private readonly ILog log;
    private readonly AtomicFile? file;
    private byte[]? memory;
    private AtomicFile.FileLock? claim;

    // The last match that could not be written, and the file as it was then: written once it can be.
    private byte[]? unsaved;
    private (long, long, long, long)? unsavedOver;

    public MatchSaveStore(string? path, ILog log)
    {
        this.log = log;
        file = path == null ? null : new AtomicFile(path, "resume", log, MaxFileBytes);
    }

    /// <summary>The save file, or null when the match is kept in memory.</summary>
    public string? FilePath => file?.Path;

    /// <summary>The match to save when the window closes; set by the match scene that is running.</summary>
    internal Singlemode? Current { get; set; }

    /// <summary>True while this copy holds the claim on the save (always in memory, which no other copy sees).</summary>
    public bool Claimed => file == null || claim != null;

    /// <summary>Whether anything is saved now, by this copy or another.</summary>
    public bool Exists => file == null ? memory != null : AtomicFile.KindOf(file.Path) != FileKind.Missing;

    /// <summary>Whether a save stands as a plain file (or in memory): something worth reading, not a path in the way.</summary>
    internal bool Readable => file == null ? memory != null : AtomicFile.KindOf(file.Path) == FileKind.Regular;

    /// <summary>A cheap sign that another copy has written or removed the save since the last look.</summary>
    internal (long, long, long, long)? Stamp => file?.Stamp();

    /// <summary>
    /// Takes the claim on the save, waiting up to <paramref name="wait"/> for another copy; false
    /// while another copy holds it. Where no lock file can be made (a folder that cannot be
    /// written) no copy can tell another's claim, and saving goes on as it would for one copy.
    /// </summary>
    public bool TryClaim(TimeSpan wait)
    {
        if (Claimed)
        {
            return true;
        }

        var held = file!.Lock(wait);
        switch (held.State)
        {
            case AtomicFile.LockState.Held:
                claim = held;
                return true;
            case AtomicFile.LockState.Busy:
                return false;
            default:
                return true;
        }
    }

    /// <summary>Lets go of the claim: this copy's match has ended or was left.</summary>
    public void Release()
    {
        claim?.Dispose();
        claim = null;
    }

    /// <summary>True while another running copy holds the claim: its match is the one saved.</summary>
    public bool ClaimedElsewhere()
    {
        if (Claimed)
        {
            return false;
        }

        using var probe = file!.Lock(TimeSpan.Zero);
        return probe.State == AtomicFile.LockState.Busy;
    }

    /// <summary>This engine's store, made on first use beside the settings file.</summary>
    public static MatchSaveStore For(GameEngine engine)
    {
        var store = engine.Services.Get<MatchSaveStore>();
        if (store == null)
        {
            string? path = null;
            if (engine.Services.Settings is JsonSettingsStore json)
            {
                path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(json.FilePath))!, FileName);
            }

            store = new MatchSaveStore(path, engine.Services.Log);
            engine.Services.Register(store);
            engine.Closing += _ => store.SaveOnClose();
            engine.SceneLeaving += store.Leave;
        }

        return store;
    }

    /// <summary>Writes the match; false (with one log line while the same failure lasts) when it could not be written.</summary>
    public bool Save(MatchSnapshot snapshot)
    {
        var bytes = snapshot.ToJson();
        if (file == null)
        {
            memory = bytes;
            return true;
        }

        if (file.Write(bytes))
        {
            unsaved = null;
            return true;
        }

        unsaved = bytes;
        unsavedOver = file.Stamp();
        return false;
    }

    /// <summary>A match waits to be written because the file could not be (a full disk).</summary>
    public bool WriteFailing => unsaved != null;

    /// <summary>
    /// Writes the match that could not be written, once it can be. A match left meanwhile is
    /// written under a claim taken for the write, and only over the file it failed to replace: never
    /// over a match another copy has saved since.
    /// </summary>
    public void Retry()
    {
        if (unsaved == null || file == null)
        {
            return;
        }

        var borrowed = !Claimed;
        if (borrowed && (!TryClaim(TimeSpan.Zero) || file.Stamp() != unsavedOver))
        {
            if (Claimed)
            {
                Release();
            }

            return;
        }

        if (file.Write(unsaved))
        {
            unsaved = null;
        }

        if (borrowed)
        {
            Release();
        }
    }

    /// <summary>The saved match, or null when there is none or it cannot be read (it is then set aside).</summary>
    public MatchSnapshot? Load()
    {
        byte[]? bytes;
        if (file == null)
        {
            bytes = memory;
        }
        else if (file.Read(out bytes) != AtomicFile.ReadOutcome.Read)
        {
            return null;
        }

        if (bytes == null)
        {
            return null;
        }

        if (MatchSnapshot.TryParse(bytes, out var snapshot, out var reason))
        {
            return snapshot;
        }

        SetAside(reason);
        return null;
    }

    /// <summary>Moves an unusable save out of the way, keeping it for a look; one log line.</summary>
    public void SetAside(string reason)
    {
        if (file == null)
        {
            memory = null;
            log.Error($"resume: the saved match is unreadable ({reason}); it is dropped");
            return;
        }

        file.SetAside(reason);
    }

    /// <summary>Removes the save: the match it held has ended.</summary>
    public void Delete()
    {
        unsaved = null;
        if (file == null)
        {
            memory = null;
            return;
        }

        try
        {
            File.Delete(file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"resume: cannot remove {file.Path}: {e.Message}");
        }
    }

    private void SaveOnClose()
    {
        if (Current is { } match && !match.GameObject.IsDestroyed)
        {
            match.SaveNow();
        }

        // Nothing is written after this: another copy may take the save at once.
        Current = null;
        Release();
    }

    /// <summary>The match's scene goes: what it still has to write is written, then the claim is let go.</summary>
    private void Leave(Scene leaving)
    {
        if (Current is not { } match || match.GameObject.Scene != leaving)
        {
            return;
        }

        Current = null;
        match.LeaveSave();
        Release();
    }
}

/// <summary>A saved match that the menu's "Continue" hands to the next match scene.</summary>
internal sealed class ResumeRequest
{
    public MatchSnapshot? Pending;
}
