using System.Runtime.InteropServices;
using Fivefold.Engine;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// Plays the engine's sounds through Raylib. Clips are synthesised at start-up; each gets a
/// few aliases so quick repeats overlap instead of cutting each other off. Looping sources
/// (the menu music) play as a stream that wraps around by itself, so the loop has no seam;
/// the stream wants feeding every few tens of milliseconds, which the window's frames and
/// its polls at rest both do. Without an audio device everything here is a no-op.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    private const int Voices = 3;

    private readonly Dictionary<string, Voice> voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> loopVolume = new(StringComparer.Ordinal);
    private readonly Dictionary<string, short[]> pcmByClip = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoopStream> streams = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    private readonly ILog log;
    private readonly bool ready;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>The device is closed after this many seconds without a sound, and opened again for the next.</summary>
    private const double IdleClose = 3;

    // Whether the device is open with the sounds loaded; when nothing has played since.
    private bool open;
    private double? silentSince;

    public AudioPlayer(ILog log)
    {
        this.log = log;
        AlsaQuiet.Install();
        if (AlsaQuiet.DefaultIsNull())
        {
            // The null device plays nothing, and its playback thread never waits: a core spent on silence.
            log.Info("the sound device is ALSA's null device: the game runs silent");
            return;
        }

        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            log.Info("no audio device: the game runs silent");
            return;
        }

        open = true;
        foreach (var name in SoundSynth.ClipNames)
        {
            var pcm = SoundSynth.Generate(name);
            if (pcm != null && pcm.Length > 0)
            {
                pcmByClip[name] = pcm;
            }
        }

        LoadSounds();
    }

    private void LoadSounds()
    {
        foreach (var (name, pcm) in pcmByClip)
        {
            Sound sound;
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length, // frames; the clips are mono
                    SampleRate = SoundSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }

            if (!Raylib.IsSoundValid(sound))
            {
                log.Error($"could not load the sound '{name}'");
                continue;
            }

            var v = new Voice(sound);
            for (var i = 1; i < Voices; i++)
            {
                v.Aliases[i] = Raylib.LoadSoundAlias(sound);
            }

            voices[name] = v;
        }
    }

    /// <summary>A looping sound plays: its stream wants feeding while the window rests.</summary>
    public bool LoopsPlaying
    {
        get
        {
            foreach (var v in voices.Values)
            {
                if (v.Looping)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Seconds until the idle device is closed (so a resting host wakes for it); infinity when
    /// it is closed or something plays.
    /// </summary>
    public double CloseDueIn => open && silentSince is { } since ? Math.Max(0, since + IdleClose - clock.Elapsed.TotalSeconds) : double.PositiveInfinity;

    public bool Ready => ready;

    /// <summary>Plays the frame's one-shot sounds and keeps the looping sources in step with the scene.</summary>
    public void Update(GameEngine engine)
    {
        var pending = engine.Audio.Pending;
        if (ready)
        {
            if (!open && (pending.Count > 0 || WantsLoop(engine.Scene)))
            {
                Reopen();
            }

            if (open)
            {
                for (var i = 0; i < pending.Count; i++)
                {
                    Play(pending[i]);
                }

                UpdateLoops(engine.Scene);
                CloseWhenSilent();
            }
        }

        engine.Audio.Clear();
    }

    /// <summary>
    /// A device left running while nothing plays costs its playback thread's time for ever (a core
    /// with a device that never waits): it is closed after a few silent seconds.
    /// </summary>
    private void CloseWhenSilent()
    {
        if (LoopsPlaying || AnyPlaying())
        {
            silentSince = null;
            return;
        }

        var now = clock.Elapsed.TotalSeconds;
        silentSince ??= now;
        if (now - silentSince < IdleClose)
        {
            return;
        }

        Unload();
        Raylib.CloseAudioDevice();
        open = false;
        silentSince = null;
    }

    private bool AnyPlaying()
    {
        foreach (var v in voices.Values)
        {
            foreach (var a in v.Aliases)
            {
                if (Raylib.IsSoundPlaying(a))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Reopen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return;
        }

        open = true;
        LoadSounds();
    }

    private bool WantsLoop(Scene scene)
    {
        foreach (var key in pcmByClip.Keys)
        {
            loopVolume[key] = -1f;
        }

        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            FindLoops(roots[i]);
        }

        foreach (var volume in loopVolume.Values)
        {
            if (volume >= 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Feeds the looping streams; cheap enough for every poll while the window rests.</summary>
    public void KeepLoopsPlaying()
    {
        if (!open)
        {
            return;
        }

        foreach (var s in streams.Values)
        {
            Raylib.UpdateMusicStream(s.Music);
        }
    }

    private void Play(SoundRequest request)
    {
        if (!voices.TryGetValue(request.Clip, out var v))
        {
            if (unknown.Add(request.Clip))
            {
                log.Error($"no sound named '{request.Clip}'");
            }

            return;
        }

        var s = v.Aliases[v.Next];
        v.Next = (v.Next + 1) % Voices;
        Raylib.SetSoundVolume(s, Math.Clamp(request.Volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    private void UpdateLoops(Scene scene)
    {
        foreach (var key in voices.Keys)
        {
            loopVolume[key] = -1f;
        }

        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            FindLoops(roots[i]);
        }

        foreach (var (name, v) in voices)
        {
            var volume = loopVolume[name];
            if (volume < 0)
            {
                if (v.Looping)
                {
                    if (streams.TryGetValue(name, out var playing))
                    {
                        Raylib.StopMusicStream(playing.Music);
                    }

                    v.Looping = false;
                }

                continue;
            }

            if (Stream(name) is not { } stream)
            {
                continue;
            }

            Raylib.SetMusicVolume(stream.Music, Math.Clamp(volume, 0f, 1f));
            if (!v.Looping || !Raylib.IsMusicStreamPlaying(stream.Music))
            {
                Raylib.PlayMusicStream(stream.Music);
                v.Looping = true;
            }

            Raylib.UpdateMusicStream(stream.Music);
        }
    }

    /// <summary>The looping stream of a clip, made on first use from its samples as an in-memory WAV file.</summary>
    private LoopStream? Stream(string name)
    {
        if (streams.TryGetValue(name, out var s))
        {
            return s;
        }

        if (!pcmByClip.TryGetValue(name, out var pcm))
        {
            return null;
        }

        var wav = Wav(pcm, SoundSynth.SampleRate);
        // Raylib reads a WAV stream from this memory for as long as the stream lives.
        var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data, wav.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
        }

        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            log.Error($"could not load the sound '{name}' as a loop");
            pcmByClip.Remove(name);
            return null;
        }

        music.Looping = true;
        s = new LoopStream(music, data);
        streams[name] = s;
        return s;
    }

    /// <summary>A 16-bit mono PCM WAV file of the samples.</summary>
    internal static byte[] Wav(short[] pcm, int sampleRate)
    {
        var bytes = new byte[44 + pcm.Length * 2];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var sample in pcm)
        {
            w.Write(sample);
        }

        return bytes;
    }

    private void FindLoops(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is AudioSource { Loop: true, IsPlaying: true } a && loopVolume.TryGetValue(a.Clip, out var current))
            {
                loopVolume[a.Clip] = MathF.Max(current, a.Volume);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            FindLoops(children[i]);
        }
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        Unload();
        Raylib.CloseAudioDevice();
        open = false;
    }

    private void Unload()
    {
        foreach (var s in streams.Values)
        {
            Raylib.UnloadMusicStream(s.Music);
            NativeMemory.Free(s.Data);
        }

        streams.Clear();
        foreach (var v in voices.Values)
        {
            for (var i = 1; i < Voices; i++)
            {
                Raylib.UnloadSoundAlias(v.Aliases[i]);
            }

            Raylib.UnloadSound(v.Aliases[0]);
        }

        voices.Clear();
    }

    private sealed class LoopStream(Music music, byte* data)
    {
        public Music Music { get; } = music;

        public byte* Data { get; } = data;
    }

    private sealed class Voice
    {
        public Voice(Sound sound) => Aliases[0] = sound;

        public Sound[] Aliases { get; } = new Sound[Voices];

        public int Next { get; set; }

        public bool Looping { get; set; }
    }
}
