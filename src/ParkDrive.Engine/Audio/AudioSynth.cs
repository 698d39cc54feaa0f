namespace ParkDrive.Engine.Audio;

/// <summary>Small sound makers for effects written in code: tones, sweeps and noise with a short envelope.</summary>
public static class AudioSynth
{
    public const int Rate = 22050;

    public enum Wave { Sine, Square, Triangle, Saw, Noise }

    /// <summary>A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/>, with attack and exponential release.</summary>
    public static AudioClip Tone(string name, Wave wave, float startHz, float endHz, float seconds, float volume = 0.6f,
        float attack = 0.005f, float decay = 6f, int seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var buf = new float[n];
        Add(buf, wave, startHz, endHz, 0, n, volume, attack, decay, seed);
        return AudioClip.FromFloats(name, buf, Rate);
    }

    /// <summary>Mixes a tone into <paramref name="buffer"/> from sample <paramref name="start"/> for <paramref name="length"/> samples.</summary>
    public static void Add(float[] buffer, Wave wave, float startHz, float endHz, int start, int length, float volume,
        float attack = 0.005f, float decay = 6f, int seed = 1)
    {
        double phase = 0;
        uint rng = (uint)seed * 747796405u + 2891336453u;
        float noise = 0f;
        for (int i = 0; i < length && start + i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float u = i / (float)Math.Max(1, length - 1);
            double hz = startHz + (endHz - startHz) * u;
            phase += hz / Rate;
            double f = phase - Math.Floor(phase);
            float s;
            switch (wave)
            {
                case Wave.Sine: s = (float)Math.Sin(2 * Math.PI * f); break;
                case Wave.Square: s = f < 0.5 ? 0.7f : -0.7f; break;
                case Wave.Triangle: s = (float)(4 * Math.Abs(f - 0.5) - 1); break;
                case Wave.Saw: s = (float)(2 * f - 1) * 0.7f; break;
                default:
                    rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
                    float white = (rng >> 8) / 8388608f - 1f;
                    // Lower the brightness with the pitch value (a simple one-pole filter).
                    float k = Mathf.Clamp01((float)hz / 8000f);
                    noise += (white - noise) * k;
                    s = noise;
                    break;
            }
            float env = (attack > 0f ? MathF.Min(1f, t / attack) : 1f) * MathF.Exp(-decay * t);
            buffer[start + i] += s * env * volume;
        }
    }
}
