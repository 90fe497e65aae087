namespace Fivefold;

/// <summary>
/// The game's sounds, synthesised at start-up so that nothing binary ships: short tones
/// and noises for the effects, and a gentle arpeggio loop for the menu music. Mono 16-bit PCM.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Every clip the host loads, by name.</summary>
    public static readonly string[] ClipNames =
        [Clips.Place, Clips.Win, Clips.Lose, Clips.Draw, Clips.Click, Clips.Slide, Clips.Rate, Clips.Music];

    /// <summary>The PCM of a clip; null for a name the game does not know.</summary>
    public static short[]? Generate(string clip) => clip switch
    {
        Clips.Place => Render(0.12f, Place),
        Clips.Click => Render(0.05f, Click),
        Clips.Slide => Render(0.25f, Whoosh()),
        Clips.Rate => Render(0.35f, t => Notes(t, 0.12f, 0.22f, 659.25f, 987.77f)),
        Clips.Win => Render(0.9f, t => Notes(t, 0.15f, 0.3f, 523.25f, 659.25f, 783.99f, 1046.5f)),
        Clips.Lose => Render(0.9f, t => Notes(t, 0.2f, 0.35f, 392f, 349.23f, 311.13f, 261.63f)),
        Clips.Draw => Render(0.6f, t => Notes(t, 0.2f, 0.3f, 440f, 440f)),
        Clips.Music => MusicLoop(),
        _ => null,
    };

    private static float Place(float t)
    {
        // A soft wooden knock: a falling tone with a quick decay.
        var f = 420f - 900f * t;
        return 0.6f * MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 40f);
    }

    private static float Click(float t) => 0.45f * MathF.Sin(2 * MathF.PI * 1800f * t) * MathF.Exp(-t * 90f);

    private static Func<float, float> Whoosh()
    {
        // Noise swelling and fading; the generator is seeded per clip so every run sounds the same.
        var state = 0x9E3779B9u;
        return t =>
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var n = (state / (float)uint.MaxValue) * 2f - 1f;
            var env = MathF.Sin(MathF.PI * Math.Clamp(t / 0.25f, 0f, 1f));
            return 0.25f * n * env * env;
        };
    }

    /// <summary>Notes one after another, each <paramref name="step"/> apart, ringing for <paramref name="ring"/>.</summary>
    private static float Notes(float t, float step, float ring, params float[] freqs)
    {
        var sum = 0f;
        for (var i = 0; i < freqs.Length; i++)
        {
            var local = t - i * step;
            if (local < 0 || local > ring + step)
            {
                continue;
            }

            var env = MathF.Min(1f, local * 200f) * MathF.Exp(-local * 6f);
            var f = freqs[i];
            sum += env * (0.6f * MathF.Sin(2 * MathF.PI * f * local) + 0.2f * MathF.Sin(4 * MathF.PI * f * local));
        }

        return 0.45f * sum;
    }

    private static short[] Render(float seconds, Func<float, float> wave)
    {
        var n = (int)(seconds * SampleRate);
        var pcm = new short[n];
        var fade = Math.Min(n / 4, SampleRate / 200); // 5 ms edges: no click at start or end
        for (var i = 0; i < n; i++)
        {
            var v = wave(i / (float)SampleRate);
            if (i < fade)
            {
                v *= i / (float)fade;
            }
            else if (i >= n - fade)
            {
                v *= (n - 1 - i) / (float)fade;
            }

            pcm[i] = ToPcm(v);
        }

        return pcm;
    }

    private static short ToPcm(float v) => (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    /// <summary>
    /// Eight bars of a calm arpeggio over four chords. Every note fades out inside its
    /// slot and the loop length is a whole number of slots, so the loop joins without a click.
    /// </summary>
    private static short[] MusicLoop()
    {
        float[][] chords =
        [
            [261.63f, 329.63f, 392.00f, 523.25f], // C
            [220.00f, 261.63f, 329.63f, 440.00f], // Am
            [174.61f, 220.00f, 261.63f, 349.23f], // F
            [196.00f, 246.94f, 293.66f, 392.00f], // G
        ];
        const float slot = 0.25f;
        var slotSamples = (int)(slot * SampleRate);
        var slots = chords.Length * 8;
        var pcm = new short[slots * slotSamples];
        for (var s = 0; s < slots; s++)
        {
            var chord = chords[s / 8];
            var pattern = s % 8;
            var note = chord[pattern < 4 ? pattern : 7 - pattern];
            var bass = chord[0] / 2f;
            for (var i = 0; i < slotSamples; i++)
            {
                var t = i / (float)SampleRate;
                var env = MathF.Min(1f, t * 100f) * MathF.Exp(-t * 5f) * (1f - i / (float)slotSamples);
                var v = 0.3f * env * MathF.Sin(2 * MathF.PI * note * t);
                if (pattern == 0)
                {
                    var bassEnv = MathF.Min(1f, t * 60f) * (1f - i / (float)slotSamples);
                    v += 0.18f * bassEnv * MathF.Sin(2 * MathF.PI * bass * t);
                }

                pcm[s * slotSamples + i] = ToPcm(v);
            }
        }

        return pcm;
    }
}
