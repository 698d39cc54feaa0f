namespace ParkDrive.Engine;

/// <summary>
/// The world's shared random generator (xorshift128+). Seedable, so a run with the same seed and inputs repeats.
/// </summary>
public sealed class RandomSource
{
    ulong m_s0, m_s1;

    public RandomSource(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // splitmix64 spreads a small seed over the whole state
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        m_s0 = Mix(ref z);
        m_s1 = Mix(ref z);
        if (m_s0 == 0 && m_s1 == 0) m_s1 = 1;
    }

    /// <summary>The generator's whole state, so a replay can continue the same sequence.</summary>
    public (ulong S0, ulong S1) State
    {
        get => (m_s0, m_s1);
        set
        {
            m_s0 = value.S0;
            m_s1 = value.S1;
            if (m_s0 == 0 && m_s1 == 0) m_s1 = 1;
        }
    }

    static ulong Mix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public ulong NextULong()
    {
        ulong s1 = m_s0, s0 = m_s1;
        m_s0 = s0;
        s1 ^= s1 << 23;
        m_s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return m_s1 + s0;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (NextULong() >> 40) / (float)((1UL << 24) - 1);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform int in [min, max) (max exclusive); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextULong() % span));
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
