using ParkDrive.Engine;
using ParkDrive.Engine.Audio;
using ParkDrive.Engine.UI;

namespace GGame.Audio;

/// <summary>
/// The game's sound effects, made by a small synthesiser in one style: soft mallet and bell tones with a
/// touch of room echo. <see cref="WriteAll"/> renders them to content/AudioClip/*.wav (16-bit PCM), which is
/// what ships; the game loads those files by name like any authored sound.
/// </summary>
public static class SoundBank
{
    public const int Rate = 44100;

    /// <summary>The clips the game plays by name.</summary>
    public static readonly string[] Names =
        ["Button_01", "level_complete", "Win", "Fail", "coin_get", "car_contact", "Cash_Appear", "CashCounter", "car_alarm",
         "gate_open", "gear_shift", "splash", "fall", "park"];

    public static AudioClip? Make(string name) => name switch
    {
        "Button_01" => Button(),
        "coin_get" => Coin(),
        "Cash_Appear" => CashAppear(),
        "CashCounter" => CashCounter(),
        "level_complete" => LevelComplete(),
        "Win" => Win(),
        "Fail" => Fail(),
        "car_contact" => CarContact(),
        "car_alarm" => CarAlarm(),
        "gate_open" => GateOpen(),
        "gear_shift" => GearShift(),
        "splash" => Splash(),
        "fall" => FallThud(),
        "park" => Park(),
        _ => null,
    };

    /// <summary>Renders every clip into <paramref name="folder"/> as WAV files.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var n in Names) File.WriteAllBytes(Path.Combine(folder, n + ".wav"), Make(n)!.ToWav());
    }

    // Equal-tempered pitches used below.
    const float Db4 = 277.18f, D4 = 293.66f, Eb4 = 311.13f, E4 = 329.63f;
    const float C5 = 523.25f, E5 = 659.26f, G5 = 783.99f, B5 = 987.77f;
    const float C6 = 1046.50f, E6 = 1318.51f, G6 = 1567.98f, C7 = 2093.00f;

    static AudioClip Button()
    {
        var s = new Synth(0.14f);
        s.Mallet(0f, C6, 0.12f, 0.8f, 0.030f, bright: 0.25f, glideFrom: 1.06f);
        s.Mallet(0f, C5, 0.08f, 0.35f, 0.020f, bright: 0f);
        return s.Finish("Button_01", 0.55f, echo: false);
    }

    static AudioClip Coin()
    {
        var s = new Synth(0.42f);
        s.Mallet(0f, B5, 0.09f, 0.7f, 0.05f, bright: 0.45f);
        s.Mallet(0.07f, E6, 0.30f, 0.9f, 0.11f, bright: 0.45f);
        return s.Finish("coin_get", 0.6f);
    }

    static AudioClip CashAppear()
    {
        var s = new Synth(0.75f);
        float[] notes = [C6, E6, G6, C7];
        for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.055f, notes[i], 0.45f, 0.55f + 0.1f * i, 0.14f);
        s.Sparkle(0.05f, 0.45f, 7, 0.12f, seed: 11);
        return s.Finish("Cash_Appear", 0.6f);
    }

    static AudioClip CashCounter()
    {
        var s = new Synth(0.09f);
        s.Bell(0f, C7, 0.08f, 0.8f, 0.022f);
        return s.Finish("CashCounter", 0.38f, echo: false);
    }

    static AudioClip LevelComplete()
    {
        var s = new Synth(1.0f);
        s.Bell(0.00f, C6, 0.8f, 0.7f, 0.30f);
        s.Bell(0.06f, E6, 0.8f, 0.6f, 0.30f);
        s.Bell(0.12f, G6, 0.8f, 0.6f, 0.32f);
        s.Mallet(0.12f, C5, 0.7f, 0.35f, 0.25f, bright: 0.1f);
        return s.Finish("level_complete", 0.62f);
    }

    static AudioClip Win()
    {
        var s = new Synth(1.7f);
        s.Horn(0.00f, C5, 0.11f, 0.6f);
        s.Horn(0.11f, E5, 0.11f, 0.6f);
        s.Horn(0.22f, G5, 0.12f, 0.65f);
        // The closing chord rings out.
        s.Horn(0.36f, C6, 1.05f, 0.75f, vibrato: true);
        s.Horn(0.36f, G5, 1.05f, 0.35f);
        s.Horn(0.36f, E5, 1.05f, 0.3f);
        s.Mallet(0.36f, C5, 0.9f, 0.35f, 0.3f, bright: 0.2f);
        s.Sparkle(0.40f, 0.9f, 8, 0.10f, seed: 5);
        return s.Finish("Win", 0.7f);
    }

    static AudioClip Fail()
    {
        var s = new Synth(1.25f);
        s.Horn(0.00f, E4, 0.20f, 0.55f, soft: true);
        s.Horn(0.22f, Eb4, 0.20f, 0.55f, soft: true);
        s.Horn(0.44f, D4, 0.20f, 0.55f, soft: true);
        s.Horn(0.66f, Db4, 0.52f, 0.6f, soft: true, vibrato: true, bendTo: 0.94f);
        return s.Finish("Fail", 0.45f);
    }

    static AudioClip CarContact()
    {
        var s = new Synth(0.40f);
        s.Tone(0f, 120f, 45f, 0.32f, 0.9f, attack: 0.002f, tau: 0.09f);
        s.Noise(0f, 0.12f, 0.45f, cutoffHz: 1400f, tau: 0.035f, seed: 3);
        s.Mallet(0.004f, 220f, 0.12f, 0.35f, 0.04f, bright: 0.3f);
        return s.Finish("car_contact", 0.75f, echo: false);
    }

    static AudioClip CarAlarm()
    {
        var s = new Synth(1.15f);
        for (int i = 0; i < 4; i++) s.Chirp(i * 0.27f, 650f, 1300f, 0.24f, 0.6f);
        return s.Finish("car_alarm", 0.38f);
    }

    // A barrier arm swinging up: a soft motor whirr rising, and a light clack at the top.
    static AudioClip GateOpen()
    {
        var s = new Synth(0.62f);
        s.Tone(0f, 140f, 260f, 0.5f, 0.35f, attack: 0.04f, tau: 0.6f);
        s.Noise(0f, 0.5f, 0.12f, cutoffHz: 900f, tau: 0.5f, seed: 21);
        s.Mallet(0.48f, 880f, 0.12f, 0.45f, 0.03f, bright: 0.3f);
        return s.Finish("gate_open", 0.42f, echo: false);
    }

    // The lever clicking into its slot.
    static AudioClip GearShift()
    {
        var s = new Synth(0.16f);
        s.Noise(0f, 0.05f, 0.6f, cutoffHz: 3000f, tau: 0.012f, seed: 31);
        s.Mallet(0.004f, 420f, 0.09f, 0.5f, 0.02f, bright: 0.5f);
        s.Mallet(0.05f, 300f, 0.09f, 0.35f, 0.02f, bright: 0.2f);
        return s.Finish("gear_shift", 0.45f, echo: false);
    }

    // A car going into the water: a deep plunge and a wash of spray.
    static AudioClip Splash()
    {
        var s = new Synth(1.3f);
        s.Tone(0f, 180f, 50f, 0.45f, 0.8f, attack: 0.003f, tau: 0.2f);
        s.Noise(0f, 1.2f, 0.9f, cutoffHz: 2600f, tau: 0.32f, seed: 41);
        s.Noise(0.08f, 0.9f, 0.4f, cutoffHz: 6000f, tau: 0.2f, seed: 43);
        for (int i = 0; i < 5; i++) s.Tone(0.25f + 0.13f * i, 500f + 90f * i, 900f + 120f * i, 0.08f, 0.12f, attack: 0.004f, tau: 0.03f);
        return s.Finish("splash", 0.6f);
    }

    // A car dropping onto the ground below: a heavy thud with rattling dust.
    static AudioClip FallThud()
    {
        var s = new Synth(0.9f);
        s.Tone(0f, 95f, 38f, 0.6f, 1f, attack: 0.002f, tau: 0.16f);
        s.Noise(0f, 0.7f, 0.6f, cutoffHz: 1100f, tau: 0.18f, seed: 51);
        s.Mallet(0.02f, 160f, 0.2f, 0.3f, 0.06f, bright: 0.4f);
        return s.Finish("fall", 0.7f, echo: false);
    }

    // The car settling into the bay: a warm two-note "ding-dong" up.
    static AudioClip Park()
    {
        var s = new Synth(0.9f);
        s.Bell(0f, G5, 0.8f, 0.6f, 0.22f);
        s.Bell(0.12f, C6, 0.8f, 0.7f, 0.26f);
        s.Mallet(0.12f, C5, 0.5f, 0.3f, 0.18f, bright: 0.1f);
        return s.Finish("park", 0.55f);
    }

    /// <summary>A mono float buffer with a few voices; everything is deterministic (fixed noise seeds).</summary>
    internal sealed class Synth
    {
        readonly float[] m_buf;

        public Synth(float seconds) => m_buf = new float[(int)(seconds * Rate)];

        int Index(float t) => (int)(t * Rate);

        /// <summary>A struck bar: the fundamental with a quickly fading octave, optionally falling in from a higher pitch.</summary>
        public void Mallet(float t0, float hz, float dur, float amp, float tau, float bright, float glideFrom = 1f)
        {
            int start = Index(t0), n = Index(dur);
            double ph1 = 0, ph2 = 0;
            for (int i = 0; i < n && start + i < m_buf.Length; i++)
            {
                float t = i / (float)Rate;
                float glide = 1f + (glideFrom - 1f) * MathF.Exp(-t / 0.012f);
                ph1 += hz * glide / Rate;
                ph2 += hz * 4f * glide / Rate;
                float v = MathF.Sin((float)(2 * Math.PI * (ph1 % 1.0)))
                        + bright * MathF.Exp(-t / (tau * 0.3f)) * MathF.Sin((float)(2 * Math.PI * (ph2 % 1.0)));
                m_buf[start + i] += amp * v * Env(t, dur, 0.002f, tau);
            }
        }

        /// <summary>A bell: inharmonic partials that die away at different speeds.</summary>
        public void Bell(float t0, float hz, float dur, float amp, float tau)
        {
            ReadOnlySpan<float> ratio = [1f, 2.0f, 2.76f, 5.4f];
            ReadOnlySpan<float> gain = [1f, 0.35f, 0.22f, 0.08f];
            ReadOnlySpan<float> speed = [1f, 0.7f, 0.5f, 0.3f];
            int start = Index(t0), n = Index(dur);
            for (int i = 0; i < n && start + i < m_buf.Length; i++)
            {
                float t = i / (float)Rate;
                float v = 0f;
                for (int k = 0; k < ratio.Length; k++)
                {
                    double f = hz * ratio[k];
                    if (f > Rate * 0.45) continue;
                    v += gain[k] * MathF.Exp(-t / (tau * speed[k])) * MathF.Sin((float)(2 * Math.PI * ((f * t) % 1.0)));
                }
                m_buf[start + i] += amp * v * Env(t, dur, 0.0015f, 1e6f);
            }
        }

        /// <summary>A mellow brass-like voice from a few odd and even harmonics.</summary>
        public void Horn(float t0, float hz, float dur, float amp, bool soft = false, bool vibrato = false, float bendTo = 1f)
        {
            int start = Index(t0), n = Index(dur);
            double ph = 0;
            float h2 = soft ? 0.15f : 0.35f, h3 = soft ? 0.08f : 0.22f, h4 = soft ? 0.0f : 0.08f;
            for (int i = 0; i < n && start + i < m_buf.Length; i++)
            {
                float t = i / (float)Rate;
                float u = t / dur;
                float f = hz * (1f + (bendTo - 1f) * u * u);
                if (vibrato) f *= 1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t / 0.2f);
                ph += f / Rate;
                float p = (float)(2 * Math.PI * (ph % 1.0));
                float v = MathF.Sin(p) + h2 * MathF.Sin(2 * p) + h3 * MathF.Sin(3 * p) + h4 * MathF.Sin(4 * p);
                float env = MathF.Min(1f, t / 0.012f) * (0.75f + 0.25f * MathF.Exp(-t / 0.08f)) * Fade(t, dur, 0.04f);
                m_buf[start + i] += amp * v * env;
            }
        }

        /// <summary>A sine gliding exponentially from one pitch to another.</summary>
        public void Tone(float t0, float hz0, float hz1, float dur, float amp, float attack, float tau)
        {
            int start = Index(t0), n = Index(dur);
            double ph = 0;
            for (int i = 0; i < n && start + i < m_buf.Length; i++)
            {
                float t = i / (float)Rate;
                float f = hz0 * MathF.Pow(hz1 / hz0, t / dur);
                ph += f / Rate;
                m_buf[start + i] += amp * MathF.Sin((float)(2 * Math.PI * (ph % 1.0))) * Env(t, dur, attack, tau);
            }
        }

        /// <summary>A rising siren sweep with a soft square colour.</summary>
        public void Chirp(float t0, float hz0, float hz1, float dur, float amp)
        {
            int start = Index(t0), n = Index(dur);
            double ph = 0;
            for (int i = 0; i < n && start + i < m_buf.Length; i++)
            {
                float t = i / (float)Rate;
                float f = hz0 * MathF.Pow(hz1 / hz0, t / dur);
                ph += f / Rate;
                float p = (float)(2 * Math.PI * (ph % 1.0));
                float v = MathF.Sin(p) + MathF.Sin(3 * p) / 5f + MathF.Sin(5 * p) / 12f;
                float env = MathF.Min(1f, t / 0.01f) * Fade(t, dur, 0.03f);
                m_buf[start + i] += amp * v * env;
            }
        }

        /// <summary>Low-passed noise with a fast decay: the body of a knock.</summary>
        public void Noise(float t0, float dur, float amp, float cutoffHz, float tau, uint seed)
        {
            int start = Index(t0), n = Index(dur);
            uint x = seed * 2654435761u + 1u;
            float y = 0f, k = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);
            for (int i = 0; i < n && start + i < m_buf.Length; i++)
            {
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                float white = (x >> 8) / 8388608f - 1f;
                y += (white - y) * k;
                float t = i / (float)Rate;
                m_buf[start + i] += amp * y * Env(t, dur, 0.001f, tau);
            }
        }

        /// <summary>A few tiny high glints scattered over a span.</summary>
        public void Sparkle(float t0, float span, int count, float amp, uint seed)
        {
            uint x = seed * 2246822519u + 7u;
            for (int i = 0; i < count; i++)
            {
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                float at = t0 + span * i / count + (x % 1000) / 1000f * span / count * 0.6f;
                float hz = 2600f + (x >> 10) % 1800;
                Bell(at, hz, 0.12f, amp, 0.035f);
            }
        }

        static float Env(float t, float dur, float attack, float tau)
            => MathF.Min(1f, t / MathF.Max(attack, 1e-5f)) * MathF.Exp(-t / tau) * Fade(t, dur, 0.01f);

        // A short linear fade before the voice ends, so no voice stops with a click.
        static float Fade(float t, float dur, float length) => MathF.Min(1f, MathF.Max(0f, (dur - t) / length));

        /// <summary>
        /// For music: what rings on past <paramref name="loopSeconds"/> is folded back onto the start, so the clip
        /// loops without a seam; the peak is normalised and nothing is faded.
        /// </summary>
        public AudioClip FinishLoop(string name, float peak, float loopSeconds)
        {
            int n = Math.Min(m_buf.Length, Index(loopSeconds));
            var loop = new float[n];
            for (int i = 0; i < m_buf.Length; i++) loop[i % n] += m_buf[i];
            float max = 1e-6f;
            foreach (float v in loop) max = MathF.Max(max, MathF.Abs(v));
            float g = peak / max;
            for (int i = 0; i < n; i++) loop[i] *= g;
            return AudioClip.FromFloats(name, loop, Rate);
        }

        /// <summary>Adds a little room, normalises the peak and fades the very ends.</summary>
        public AudioClip Finish(string name, float peak, bool echo = true)
        {
            if (echo)
            {
                // Two short quiet echoes: they read as a small room rather than as repeats.
                int d1 = (int)(0.047f * Rate), d2 = (int)(0.083f * Rate);
                for (int i = m_buf.Length - 1; i >= 0; i--)
                {
                    float add = 0f;
                    if (i >= d1) add += 0.16f * m_buf[i - d1];
                    if (i >= d2) add += 0.10f * m_buf[i - d2];
                    m_buf[i] += add;
                }
            }
            float max = 1e-6f;
            foreach (float v in m_buf) max = MathF.Max(max, MathF.Abs(v));
            float g = peak / max;
            int fadeIn = (int)(0.001f * Rate), fadeOut = (int)(0.01f * Rate);
            for (int i = 0; i < m_buf.Length; i++)
            {
                float e = 1f;
                if (i < fadeIn) e = i / (float)fadeIn;
                int left = m_buf.Length - 1 - i;
                if (left < fadeOut) e = MathF.Min(e, left / (float)fadeOut);
                m_buf[i] *= g * e;
            }
            return AudioClip.FromFloats(name, m_buf, Rate);
        }
    }
}
