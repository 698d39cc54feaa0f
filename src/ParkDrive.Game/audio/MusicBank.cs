using ParkDrive.Engine;
using ParkDrive.Engine.Audio;

namespace GGame.Audio;

/// <summary>The world themes that share a music track.</summary>
public enum MusicFamily { City = 0, Night = 1, Seaside = 2, Yard = 3 }

/// <summary>
/// The looping background tracks, one per theme family, synthesised by the game in the style of its sound effects
/// (bells, mallets, soft horns). Each is 16 bars of four beats that loop without a seam.
/// </summary>
public static class MusicBank
{
    public static string ClipName(MusicFamily f) => f switch
    {
        MusicFamily.Night => "music_night",
        MusicFamily.Seaside => "music_seaside",
        MusicFamily.Yard => "music_yard",
        _ => "music_city",
    };

    /// <summary>The family of a world scene, by its name (World_Night, World_Water, ...).</summary>
    public static MusicFamily FamilyOf(string? world)
    {
        if (string.IsNullOrEmpty(world)) return MusicFamily.City;
        if (world.Contains("Night", StringComparison.OrdinalIgnoreCase)) return MusicFamily.Night;
        if (world.Contains("Water", StringComparison.OrdinalIgnoreCase)) return MusicFamily.Seaside;
        if (world.Contains("Train", StringComparison.OrdinalIgnoreCase) || world.Contains("Truck", StringComparison.OrdinalIgnoreCase)) return MusicFamily.Yard;
        return MusicFamily.City;
    }

    // One family's character: tempo, the chord roots of its progression (semitones over its key), the key, and how
    // busy the tune and the drums are.
    readonly record struct Style(float Bpm, float KeyHz, int[] Roots, bool Minor, float Busy, float Drums);

    static Style StyleOf(MusicFamily f) => f switch
    {
        // Bright and bouncy: I - V - vi - IV.
        MusicFamily.City => new Style(112f, 261.63f, [0, 7, 9, 5], false, 0.8f, 0.7f),
        // Slow and soft, minor: i - VI - III - VII.
        MusicFamily.Night => new Style(84f, 220.00f, [0, 8, 3, 10], true, 0.45f, 0.25f),
        // Lazy and sunny: I - IV - I - V.
        MusicFamily.Seaside => new Style(96f, 293.66f, [0, 5, 0, 7], false, 0.6f, 0.4f),
        // Driving, a little gruff: i - VII - VI - VII.
        MusicFamily.Yard => new Style(120f, 196.00f, [0, 10, 8, 10], true, 0.7f, 0.9f),
        _ => new Style(110f, 261.63f, [0, 7, 9, 5], false, 0.8f, 0.7f),
    };

    static float Hz(float key, int semis) => key * MathF.Pow(2f, semis / 12f);

    /// <summary>Renders a family's loop (about a second of work: call it off the main thread).</summary>
    public static AudioClip Make(MusicFamily family)
    {
        var st = StyleOf(family);
        float beat = 60f / st.Bpm;
        const int bars = 16, beatsPerBar = 4;
        float length = bars * beatsPerBar * beat;
        var s = new SoundBank.Synth(length + 2f);
        int third = st.Minor ? 3 : 4;
        int[] scale = st.Minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];
        uint seed = 0x2545F491u + (uint)family * 7919u;
        uint Next() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return seed; }

        for (int bar = 0; bar < bars; bar++)
        {
            int root = st.Roots[bar % st.Roots.Length];
            float t0 = bar * beatsPerBar * beat;
            // Pad: a soft chord held over the bar.
            s.Horn(t0, Hz(st.KeyHz, root - 12), beatsPerBar * beat * 0.98f, 0.16f, soft: true);
            s.Horn(t0, Hz(st.KeyHz, root - 12 + third), beatsPerBar * beat * 0.98f, 0.11f, soft: true);
            s.Horn(t0, Hz(st.KeyHz, root - 12 + 7), beatsPerBar * beat * 0.98f, 0.11f, soft: true);
            // Bass on the beats, root and fifth.
            for (int b = 0; b < beatsPerBar; b++)
                s.Mallet(t0 + b * beat, Hz(st.KeyHz, root - 24 + (b % 2 == 1 ? 7 : 0)), beat * 0.9f, 0.42f, beat * 0.35f, bright: 0.15f);
            // Tune: bell notes from the scale on eighths, leaning on the chord; the second half of the loop answers the first.
            int phrase = bar % 8;
            for (int e = 0; e < beatsPerBar * 2; e++)
            {
                uint r = Next();
                bool play = e % 2 == 0 ? (r % 100) < 75 * st.Busy + 20 : (r % 100) < 45 * st.Busy;
                if (!play) continue;
                int degree = (int)((r >> 8) % 5);
                int[] chordTones = [0, third, 7, 12, 12 + third];
                int semis = (r >> 16) % 3 == 0 ? scale[(int)((r >> 4) % 7)] + 12 : chordTones[degree];
                if (bar >= 8 && phrase >= 6 && e >= 6) semis = 12; // land home before the loop comes round
                s.Bell(t0 + e * beat * 0.5f, Hz(st.KeyHz, root + semis), beat * 1.2f, 0.22f, beat * 0.45f);
            }
            // Drums: a soft kick on one and three, a tick of noise on the off-beats.
            if (st.Drums > 0f)
                for (int b = 0; b < beatsPerBar; b++)
                {
                    if (b % 2 == 0) s.Tone(t0 + b * beat, 110f, 45f, 0.16f, 0.5f * st.Drums, attack: 0.002f, tau: 0.05f);
                    s.Noise(t0 + (b + 0.5f) * beat, 0.05f, 0.12f * st.Drums, cutoffHz: 7000f, tau: 0.012f, seed: (uint)(bar * 8 + b + 1));
                }
        }
        return s.FinishLoop(ClipName(family), 0.5f, length);
    }
}
