using System.Buffers.Binary;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Engine.Audio;

/// <summary>
/// A sound by name: 16-bit PCM samples (interleaved when stereo) and their rate. Made in code
/// (<see cref="AudioSynth"/>) or read from a WAV file under content/ through the resource loader.
/// </summary>
public sealed class AudioClip
{
    static int s_nextId;

    public string Name { get; }
    public short[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Unique per clip, for a backend's cache.</summary>
    public int Id { get; } = Interlocked.Increment(ref s_nextId);

    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
    }

    public int SampleFrames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => SampleFrames / (float)Frequency;

    /// <summary>Mono floats in -1..1 to a clip.</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int frequency)
    {
        var s = new short[samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(Mathf.Clamp(samples[i], -1f, 1f) * 32767f);
        return new AudioClip(name, s, 1, frequency);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], Samples[i]);
        return b;
    }

    /// <summary>
    /// Reads a PCM WAV file (8, 16, 24 or 32-bit integer, or 32-bit float). Anything else, or a damaged file, gives
    /// null and <paramref name="error"/>.
    /// </summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        { error = "not a RIFF/WAVE file"; return null; }
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
            if (size < 0) { error = "bad chunk size"; return null; }
            int body = pos + 8;
            int avail = Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) { error = "short fmt chunk"; return null; }
                format = BinaryPrimitives.ReadInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 14)..]);
                if (format == unchecked((short)0xFFFE) && avail >= 26) format = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 24)..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = data.Slice(body, avail);
                haveData = true;
            }
            pos = body + size + (size & 1);
        }
        if (!haveFmt || !haveData) { error = "missing fmt or data chunk"; return null; }
        if (channels < 1 || channels > 8 || rate < 1000 || rate > 384000) { error = $"unsupported layout ({channels} channels at {rate} Hz)"; return null; }
        int bytesPer = bits / 8;
        bool isFloat = format == 3;
        if ((format != 1 && !isFloat) || bytesPer < 1 || bytesPer > 4 || (isFloat && bits != 32))
        { error = $"unsupported sample format {format}/{bits} bits"; return null; }
        int count = pcm.Length / bytesPer;
        count -= count % channels;
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            var p = pcm.Slice(i * bytesPer, bytesPer);
            samples[i] = (isFloat, bytesPer) switch
            {
                (true, _) => (short)(Mathf.Clamp(BinaryPrimitives.ReadSingleLittleEndian(p), -1f, 1f) * 32767f),
                (_, 1) => (short)((p[0] - 128) << 8),
                (_, 2) => BinaryPrimitives.ReadInt16LittleEndian(p),
                (_, 3) => (short)((p[1]) | (p[2] << 8)),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(p) >> 16),
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Loads a clip resource ("AudioClip/Win") from its .wav file; a missing file is null, a damaged one is null with a logged error.</summary>
    public static AudioClip? LoadResource(ResourceStore store, string path)
    {
        string? file = store.FindFile(path);
        if (file is null || !file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return null;
        byte[]? bytes = BoundedFile.TryRead(file, BoundedFile.SoundLimit, out string? problem);
        if (bytes is null) { Log.Error($"Reading sound '{path}' failed: {problem}"); return null; }
        var clip = FromWav(System.IO.Path.GetFileNameWithoutExtension(file), bytes, out var error);
        if (clip is null) Log.Error($"Sound '{path}' could not be read: {error}");
        return clip;
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}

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
