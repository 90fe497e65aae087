using Fivefold.Engine;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// Plays the engine's sounds through Raylib. Clips are synthesised at start-up; each gets a
/// few aliases so quick repeats overlap instead of cutting each other off. Looping sources
/// (the menu music) are kept playing while any of them plays. Without an audio device
/// everything here is a no-op.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    private const int Voices = 3;

    private readonly Dictionary<string, Voice> voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> loopVolume = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    private readonly ILog log;
    private readonly bool ready;

    public AudioPlayer(ILog log)
    {
        this.log = log;
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            log.Info("no audio device: the game runs silent");
            return;
        }

        foreach (var name in SoundSynth.ClipNames)
        {
            var pcm = SoundSynth.Generate(name);
            if (pcm == null || pcm.Length == 0)
            {
                continue;
            }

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

    public bool Ready => ready;

    /// <summary>Plays the frame's one-shot sounds and keeps the looping sources in step with the scene.</summary>
    public void Update(GameEngine engine)
    {
        var pending = engine.Audio.Pending;
        if (ready)
        {
            for (var i = 0; i < pending.Count; i++)
            {
                Play(pending[i]);
            }

            UpdateLoops(engine.Scene);
        }

        engine.Audio.Clear();
    }

    /// <summary>Restarts a looping clip that has run out; cheap enough for every poll while the window rests.</summary>
    public void KeepLoopsPlaying()
    {
        if (!ready)
        {
            return;
        }

        foreach (var v in voices.Values)
        {
            if (v.Looping && !Raylib.IsSoundPlaying(v.Aliases[0]))
            {
                Raylib.PlaySound(v.Aliases[0]);
            }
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
            var s = v.Aliases[0];
            if (volume < 0)
            {
                if (v.Looping)
                {
                    Raylib.StopSound(s);
                    v.Looping = false;
                }

                continue;
            }

            Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
            if (!v.Looping || !Raylib.IsSoundPlaying(s))
            {
                Raylib.PlaySound(s);
                v.Looping = true;
            }
        }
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
        if (!ready)
        {
            return;
        }

        foreach (var v in voices.Values)
        {
            for (var i = 1; i < Voices; i++)
            {
                Raylib.UnloadSoundAlias(v.Aliases[i]);
            }

            Raylib.UnloadSound(v.Aliases[0]);
        }

        Raylib.CloseAudioDevice();
    }

    private sealed class Voice
    {
        public Voice(Sound sound) => Aliases[0] = sound;

        public Sound[] Aliases { get; } = new Sound[Voices];

        public int Next { get; set; }

        public bool Looping { get; set; }
    }
}
