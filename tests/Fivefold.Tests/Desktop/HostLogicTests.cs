using System.Numerics;
using Fivefold.Desktop;
using Fivefold.Engine;
using Raylib_cs;
using Rect = Fivefold.Desktop.WindowPlacement.Rect;

namespace Fivefold.Tests.Desktop;

/// <summary>The window host's own decisions that need no window: where it reopens, what the cores hide, its flags.</summary>
public class HostLogicTests
{
    private static readonly Rect[] TwoScreens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 80, 900, true)] // well inside the first screen
    [InlineData(2500, 300, 900, true)] // on the second screen
    [InlineData(1800, 40, 900, true)] // straddling both: its top-left part can be grabbed
    [InlineData(1900, 40, 900, true)] // only a strip on the first, the rest on the second
    [InlineData(5000, 100, 900, false)] // right of every screen (a screen unplugged since)
    [InlineData(-850, 100, 900, false)] // all but 50 px left of the first screen
    [InlineData(100, -200, 900, false)] // title bar above the top
    [InlineData(100, 1070, 900, false)] // only 10 px above the bottom of the first screen
    [InlineData(2000, 1010, 900, false)] // below the second screen's bottom edge
    public void A_stored_position_is_restored_only_where_the_window_can_be_grabbed(int x, int y, int width, bool restored)
    {
        var settings = new MemorySettingsStore();
        WindowPlacement.Save(settings, new Rect(x, y, width, 600));
        Assert.Equal(restored, WindowPlacement.StoredPosition(settings, width, TwoScreens) != null);
    }

    [Theory]
    [InlineData(900, 560, true)]
    [InlineData(100, 560, false)] // smaller than the window may be
    [InlineData(900, 99999, false)] // an edited or corrupt value
    public void A_stored_size_is_used_when_it_is_a_window_size(int width, int height, bool used)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(WindowPlacement.WidthKey, width);
        settings.SetInt(WindowPlacement.HeightKey, height);
        Assert.Equal(used ? (width, height) : null, WindowPlacement.StoredSize(settings));
        Assert.Null(WindowPlacement.StoredSize(new MemorySettingsStore()));
    }

    /// <summary>The cube's core (7.85 wide) seen from in front, as the match camera sees it.</summary>
    [Theory]
    [InlineData(0f, 0f, 4.4f, true)] // a piece on the far face
    [InlineData(2f, -1.5f, 4.4f, true)]
    [InlineData(0f, 0f, -4.4f, false)] // on the near face
    [InlineData(3.6f, 0f, 4.4f, true)] // far face, at its edge: still behind the near face
    [InlineData(0f, 4.4f, 2f, true)] // on the top face, towards the back
    [InlineData(4.4f, 0f, 0f, false)] // on a side face, halfway: it grazes the outline
    [InlineData(4.4f, 0f, -3f, false)] // on a side face, near the front: it pokes out past the outline
    public void The_cube_core_hides_what_lies_surely_behind_it(float x, float y, float z, bool hidden)
    {
        var core = Occluder.Box();
        core.Prepare(Matrix4x4.CreateScale(7.85f), new Vector3(0, 0, -22f));
        Assert.Equal(hidden, core.Hides(new Vector3(x, y, z), 0.4f));
    }

    [Fact]
    public void The_cylinder_core_hides_its_far_side_and_nothing_hides_from_an_eye_inside()
    {
        var core = Occluder.Cylinder();
        core.Prepare(Matrix4x4.CreateScale(7.3f, 12f, 7.3f), new Vector3(0, 0, -22f));
        Assert.True(core.Hides(new Vector3(0, 2, 3.9f), 0.4f));
        Assert.False(core.Hides(new Vector3(3.9f, 0, 0), 0.4f));
        Assert.False(core.Hides(new Vector3(0, 0, -3.9f), 0.4f));

        // Turned by a drag: the far side is wherever the core's centre is between it and the eye.
        core.Prepare(Matrix4x4.CreateScale(7.3f, 12f, 7.3f) * Matrix4x4.CreateRotationX(0.7f), new Vector3(0, 0, -22f));
        Assert.True(core.Hides(Vector3.Transform(new Vector3(0, 0, 3.9f), Matrix4x4.CreateRotationX(0.7f)), 0.4f));

        core.Prepare(Matrix4x4.CreateScale(7.3f, 12f, 7.3f), Vector3.Zero);
        Assert.False(core.Active);
        Assert.False(core.Hides(new Vector3(0, 0, 3.9f), 0.1f));
    }

    [Fact]
    public void The_music_loop_streams_from_a_wav_file_that_raylib_reads_back_whole()
    {
        var pcm = SoundSynth.Generate(Clips.Music)!;
        var wave = Raylib.LoadWaveFromMemory(".wav", AudioPlayer.Wav(pcm, SoundSynth.SampleRate));
        try
        {
            Assert.Equal(((uint)pcm.Length, (uint)SoundSynth.SampleRate, 16u, 1u), (wave.SampleCount, wave.SampleRate, wave.SampleSize, wave.Channels));
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void The_comparison_and_icon_flags_parse()
    {
        var c = CommandLine.Parse(["--always-draw", "--board", "cube", "--write-icon", "icon.png"]);
        Assert.Null(c.Error);
        Assert.True(c.AlwaysDraw);
        Assert.Equal(Path.GetFullPath("icon.png"), c.IconPath);
        Assert.False(CommandLine.Parse([]).AlwaysDraw);
        Assert.Equal("--always-draw takes no value", CommandLine.Parse(["--always-draw=yes"]).Error);
        Assert.Equal("--write-icon needs a value", CommandLine.Parse(["--write-icon"]).Error);
    }
}
