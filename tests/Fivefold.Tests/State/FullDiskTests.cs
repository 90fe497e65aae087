using System.Diagnostics;
using System.Text.Json;
using Fivefold.Engine;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.State;

/// <summary>
/// A full disk, on a small file system of the test's own (a tmpfs mounted for it, which needs
/// root; as any other user a folder that cannot be written fails the writes the same way): what
/// could not be stored is said in the window, in the player's language, and stored once it can be.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private static readonly bool Root = Environment.UserName == "root";

    private readonly string dir = Directory.CreateTempSubdirectory("fivefold-full-").FullName;
    private readonly bool mounted;

    public FullDiskTests()
    {
        if (!Root)
        {
            return;
        }

        // As root the disk is really filled: a mount that is refused fails the test.
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=512k,mode=755", "fivefold-test", dir);
        Assert.True(code == 0, $"mount of a small tmpfs at {dir} was refused: {output}");
        mounted = true;
    }

    public void Dispose()
    {
        if (mounted)
        {
            Run("umount", "-l", dir);
        }

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Filler => Path.Combine(dir, "filler");

    private void FillDisk()
    {
        if (!mounted)
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }

            return;
        }

        var chunk = new byte[4096];
        using var fs = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                fs.Write(chunk);
                fs.Flush();
            }
        }
        catch (IOException)
        {
            // No space left on the device.
        }
    }

    private void FreeDisk()
    {
        if (!mounted)
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            return;
        }

        File.Delete(Filler);
    }

    private static (int Code, string Output) Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    private int StoredWins()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "settings.json")));
        return doc.RootElement.TryGetProperty("pWins", out var v) ? v.GetInt32() : 0;
    }

    private static string Notice(HeadlessHost host) =>
        host.Scene.Find(StorageNotice.ObjectName) is { } box ? box.FindChild("StorageNoticeText")!.GetComponent<UiText>()!.Text : "";

    private static void Play(HeadlessHost host, Singlemode m, params int[] cells)
    {
        foreach (var cell in cells)
        {
            host.StepUntil(() => !m.isFlasing, what: "the flash's end");
            Assert.Equal(MoveOutcome.Played, m.PlayMove(CellRef.Flat(cell)));
        }

        host.Step();
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("HU")]
    [InlineData("RU")]
    public void A_win_on_a_full_disk_is_said_in_the_window_and_stored_once_there_is_room(string language)
    {
        var host = SavedMatchRuns.Run(dir);
        var m = SavedMatchRuns.StartMatch(host, BoardPreset.Plane, ai: 0, s => s.SetString(SettingsKeys.AIlang, language));
        Play(host, m, 0, 28, 1, 29, 2, 30, 3, 31);
        Assert.Equal(string.Empty, Notice(host));

        FillDisk();
        Play(host, m, 4);
        Assert.True(m.gameOverState);

        // The finished match's save went, which freed a little room: the disk is filled again.
        FillDisk();
        Assert.Equal(0, StoredWins());
        host.StepUntil(() => Notice(host).Length > 0, what: "the note");
        host.Step(90);
        Assert.Equal(0, StoredWins());
        Assert.Equal(StorageNotice.Text(StorageNotice.Unsaved.Results, Languages.FromCode(language)), Notice(host));
        Assert.Contains(Texts.Get(StorageTexts.Results, Languages.FromCode(language)), Notice(host), StringComparison.Ordinal);

        // Room again: the win is stored within a retry or two, and the note says so, then goes.
        FreeDisk();
        host.StepUntil(() => StoredWins() == 1, maxFrames: 300, what: "the win stored");
        host.StepUntil(() => Notice(host) == Texts.Get(StorageTexts.SavedAgain, Languages.FromCode(language)), what: "the saved note");
        host.StepUntil(() => host.Scene.Find(StorageNotice.ObjectName) == null, maxFrames: 400, what: "the note gone");
    }

    [Fact]
    public void Moves_played_on_a_full_disk_are_saved_for_Continue_once_there_is_room()
    {
        var host = SavedMatchRuns.Run(dir);
        var m = SavedMatchRuns.StartMatch(host, BoardPreset.Plane, ai: 0);
        Play(host, m, 0, 28);
        var store = MatchSaveStore.For(host.Engine);
        Assert.Equal(2, store.Load()!.Record.Moves.Count);

        FillDisk();
        Play(host, m, 1, 29);
        Assert.Equal(2, store.Load()!.Record.Moves.Count);
        host.StepUntil(() => Notice(host).Length > 0, what: "the note");
        Assert.Contains(Texts.Get(StorageTexts.Match, Language.English), Notice(host), StringComparison.Ordinal);

        FreeDisk();
        host.StepUntil(() => store.Load()?.Record.Moves.Count == 4, maxFrames: 300, what: "the moves saved");
    }
}
