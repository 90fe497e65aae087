/*
 * Covers the path from command-line text to the first scene: CommandLine.Parse turns arguments
 * into values or one error, and Program.ApplyQuickStart writes those values to the settings and
 * names the scene to open. The quick-start tests use in-memory settings and a recording analytics
 * object, so they can read back what was stored and sent. The review tests go further, reading a
 * match from a file, handing it to a headless engine and checking the moves the loaded scene
 * holds.
 */
using Fivefold.Desktop;
using Fivefold.Engine;

namespace Fivefold.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// The columns are the line, board, computer opponent, frames and whether a match starts. Null
    /// means the flag was not given, which differs from false: "--opponent local" gives false,
    /// while "--board plane" leaves the opponent null. A board or an opponent is enough to start a
    /// match; "--frames 30" alone is not.
    /// </summary>
    public static TheoryData<string, BoardPreset?, bool?, int?, bool> Good => new()
    {
        { "", null, null, null, false },
        { "--board plane", BoardPreset.Plane, null, null, true },
        { "--board=Cylinder", BoardPreset.Cylinder, null, null, true },
        { "--board cube --opponent computer", BoardPreset.Cube, true, null, true },
        { "--opponent local", null, false, null, true },
        { "--frames 30", null, null, 30, false },
        { "--frames=1 --board plane --opponent local", BoardPreset.Plane, false, 1, true },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_lines_parse(string line, BoardPreset? board, bool? computer, int? frames, bool startsMatch)
    {
        var c = CommandLine.Parse(Split(line));
        Assert.Null(c.Error);
        Assert.Equal(board, c.Board);
        Assert.Equal(computer, c.AgainstComputer);
        Assert.Equal(frames, c.Frames);
        Assert.Equal(startsMatch, c.StartsMatch);
    }

    /// <summary>
    /// Zero, negative, fractional and too large numbers share one message for --frames; 99999999999
    /// is past the int limit of 2147483647 and must be reported, not thrown as an overflow.
    /// </summary>
    [Theory]
    [InlineData("--board hexagon", "--board must be plane, cylinder or cube")]
    [InlineData("--board", "--board needs a value")]
    [InlineData("--opponent robot", "--opponent must be computer or local")]
    [InlineData("--difficulty expert", "--difficulty must be gentle, normal, strong or master")]
    [InlineData("--difficulty", "--difficulty needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--frames -3", "--frames needs a whole number")]
    [InlineData("--frames 2.5", "--frames needs a whole number")]
    [InlineData("--frames 99999999999", "--frames needs a whole number")]
    [InlineData("--seed x", "--seed needs a whole number")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--fixture=yes", "--fixture takes no value")]
    [InlineData("--review", "--review needs a value")]
    [InlineData("--fullscreen", "unknown argument '--fullscreen'")]
    [InlineData("plane", "unknown argument 'plane'")]
    public void Bad_lines_give_one_error(string line, string error)
    {
        var c = CommandLine.Parse(Split(line));
        Assert.NotNull(c.Error);
        // Only the start is compared, so a message may go on with more detail as long as it stays
        // on one line.
        Assert.StartsWith(error, c.Error);
        Assert.DoesNotContain('\n', c.Error);
    }

    [Fact]
    public void Screenshot_path_is_made_absolute_and_seed_may_be_negative()
    {
        var c = CommandLine.Parse(["--screenshot", "shot.png", "--seed", "-7"]);
        Assert.Null(c.Error);
        Assert.Equal(Path.GetFullPath("shot.png"), c.ScreenshotPath);
        Assert.Equal(-7, c.Seed);
    }

    /// <summary>
    /// The last case names no board and starts from empty settings, so it fixes the default: the
    /// plane, 14 wide.
    /// </summary>
    [Theory]
    [InlineData("--board cylinder --opponent computer", 24, 1, "Cylinder Game")]
    [InlineData("--board cube --opponent local", 24, 0, "Cube Game")]
    [InlineData("--opponent computer", 14, 1, "Plane Game")]
    public void Quick_start_stores_the_preset_as_the_menu_does_and_opens_the_match(string line, int width, int ai, string analyticsEvent)
    {
        var settings = new MemorySettingsStore();
        var analytics = new RecordingAnalytics();
        var services = new EngineServices(settings, new SeededRandom(1), new FileLog(null, false), analytics, new RecordingLinkOpener());

        var scene = Program.ApplyQuickStart(CommandLine.Parse(Split(line)), services);

        Assert.Equal(SceneNames.Coregame, scene);
        Assert.Equal(width, settings.GetInt(SettingsKeys.Width));
        Assert.Equal(ai, settings.GetInt(SettingsKeys.AI));
        // Comparing the whole list also catches an event sent twice.
        Assert.Equal([analyticsEvent], analytics.Events);
    }

    [Fact]
    public void Opponent_alone_keeps_a_board_already_chosen_and_no_flags_open_the_menu()
    {
        var settings = new MemorySettingsStore();
        var services = new EngineServices(settings, new SeededRandom(1), new FileLog(null, false), new RecordingAnalytics(), new RecordingLinkOpener());
        // Stands for a board chosen earlier. If the opponent flag alone fell back to the default
        // plane, the shape read below would not be 2, the cube's value.
        Presets.Store(BoardPreset.Cube, settings, services.Analytics);

        Assert.Equal(SceneNames.Coregame, Program.ApplyQuickStart(CommandLine.Parse(["--opponent", "local"]), services));
        Assert.Equal(2, settings.GetInt(SettingsKeys.Shape));
        // The cube is still stored at this point, so a stored board by itself must not start a
        // match.
        Assert.Equal(SceneNames.Main, Program.ApplyQuickStart(CommandLine.Parse([]), services));
    }

    /// <summary>
    /// The two devices can be read without end and "/" is a folder, so a size limit has to hold
    /// while reading and cannot rely on reaching the end of the file.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("/")]
    public void Review_of_a_device_that_never_ends_or_of_a_folder_is_refused_without_reading_it_all(string path)
    {
        // Before, /dev/zero was read to the end: gigabytes, then out of memory.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(Program.TryReadReview(path, out var record));
        Assert.Null(record);
        // The counter covers the current thread only, so tests running beside this one do not
        // disturb it. It also means that reading moved to another thread would go unmeasured.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * MatchText.MaxBytes);
    }

    [Fact]
    public void Review_opens_the_match_a_text_file_holds_and_refuses_a_file_that_holds_none()
    {
        var dir = Directory.CreateTempSubdirectory("fivefold-review-cli-");
        try
        {
            var good = Path.Combine(dir.FullName, "match.txt");
            // After an optional # line comes the board and opponent, then one move per line as
            // column and row. The bad file below plays 11 5 twice, and the second move finds its
            // cell taken.
            File.WriteAllText(good, "# a short one\ncylinder computer\n11 5\n0 0\n");
            var bad = Path.Combine(dir.FullName, "bad.txt");
            File.WriteAllText(bad, "cylinder computer\n11 5\n11 5\n");

            Assert.Equal(CommandLine.Parse(["--review", good]).ReviewPath, good);
            Assert.False(Program.TryReadReview(bad, out _));
            Assert.False(Program.TryReadReview(Path.Combine(dir.FullName, "missing.txt"), out _));
            Assert.True(Program.TryReadReview(good, out var record));

            var host = HeadlessHost.Create(new MemorySettingsStore());
            FivefoldGame.Register(host.Engine);
            // The request has to be made before the scene is loaded, as the loaded scene is what
            // takes it up.
            Assert.True(Singlemode.RequestReview(host.Engine, record!));
            host.Load(SceneNames.Coregame);
            host.Step();
            var m = host.Scene.Find("Main Camera")!.GetComponent<Singlemode>()!;
            Assert.True(m.reviewing);
            // On a board 24 wide, column 11 of row 5 is cell 11 + 24 × 5 = 131, and 0 0 is cell 0.
            Assert.Equal([CellRef.Flat(11 + 24 * 5), CellRef.Flat(0)], m.Record.Moves);
            Assert.Equal(1, m.ai);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Levels run from 0 for gentle to 3 for master. Difficulty alone leads to the menu, and a
    /// board or an opponent beside it opens the match.
    /// </summary>
    [Theory]
    [InlineData("--difficulty gentle", 0, "Main")]
    [InlineData("--difficulty=Strong --board plane", 2, "Coregame")]
    [InlineData("--difficulty normal --opponent computer", 1, "Coregame")]
    [InlineData("--difficulty master", 3, "Main")]
    public void Difficulty_is_stored_as_the_options_store_it_and_starts_no_match_alone(string line, int level, string firstScene)
    {
        var settings = new MemorySettingsStore();
        var services = new EngineServices(settings, new SeededRandom(1), new FileLog(null, false), new RecordingAnalytics(), new RecordingLinkOpener());

        Assert.Equal(firstScene, Program.ApplyQuickStart(CommandLine.Parse(Split(line)), services));
        // The fallback of -1 tells a level that was never stored from gentle, which is 0.
        Assert.Equal(level, settings.GetInt(SettingsKeys.Difficulty, -1));
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, where a plain split would give one
    /// empty argument. There is no quoting, so a value with a space in it cannot be written in
    /// these lines.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
