/*
 * Holds 16-bit samples with their channel count and rate, and converts them from floats and to and
 * from WAV bytes. LoadResource finds a file, reads it within a size limit and hands the bytes to
 * FromWav, which walks the chunks, checks the layout and reduces the supported sample formats to
 * 16 bits. Problems that FromWav detects come back as null with a message, which LoadResource
 * logs.
 */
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
    /// <summary>
    /// Shared by all clips; the atomic increment keeps ids distinct when clips are built on several
    /// threads, and the first id is 1.
    /// </summary>
    static int s_nextId;

    public string Name { get; }
    public short[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Unique per clip, for a backend's cache.</summary>
    public int Id { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>
    /// Keeps the caller's array without copying it, so later writes to that array change the clip.
    /// Channels and rate are raised to at least 1 because the length calculations divide by them.
    /// </summary>
    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
    }

    /// <summary>
    /// A frame is one sample per channel: 44100 stereo samples at 22050 Hz are 22050 frames, or one
    /// second.
    /// </summary>
    public int SampleFrames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => SampleFrames / (float)Frequency;

    /// <summary>Mono floats in -1..1 to a clip.</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int frequency)
    {
        var s = new short[samples.Length];
        // Clamping first keeps mixes louder than full scale from overflowing the cast; 0.5 becomes
        // 16383 and -1 becomes -32767.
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
        // The RIFF size leaves out its own first 8 bytes, so it is the 44-byte header less 8, plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Frequency);
        // Bytes per second, followed below by bytes per frame: 22050 Hz stereo gives 88200 and 4.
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
            // A chunk whose declared size runs past the buffer is cut to what is there, so a
            // truncated data chunk can still yield its leading samples.
            int avail = Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) { error = "short fmt chunk"; return null; }
                format = BinaryPrimitives.ReadInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 14)..]);
                // In the extensible layout the real format code is the first two bytes of the
                // sub-format id, 24 bytes into the chunk.
                if (format == unchecked((short)0xFFFE) && avail >= 26) format = BinaryPrimitives.ReadInt16LittleEndian(data[(body + 24)..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = data.Slice(body, avail);
                haveData = true;
            }
            // Chunks start at even offsets: a 5-byte body is followed by one pad byte that its
            // size does not count.
            pos = body + size + (size & 1);
        }
        if (!haveFmt || !haveData) { error = "missing fmt or data chunk"; return null; }
        if (channels < 1 || channels > 8 || rate < 1000 || rate > 384000) { error = $"unsupported layout ({channels} channels at {rate} Hz)"; return null; }
        int bytesPer = bits / 8;
        bool isFloat = format == 3;
        if ((format != 1 && !isFloat) || bytesPer < 1 || bytesPer > 4 || (isFloat && bits != 32))
        { error = $"unsupported sample format {format}/{bits} bits"; return null; }
        int count = pcm.Length / bytesPer;
        // Drops an incomplete last frame: 7 samples in stereo become 6.
        count -= count % channels;
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            var p = pcm.Slice(i * bytesPer, bytesPer);
            // Eight-bit WAV is unsigned with silence at 128, so 255 gives 32512 and 0 gives
            // -32768. The 24 and 32-bit integers keep only their top two bytes.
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
        // Another file type gives null without a log entry, just as a missing file does.
        if (file is null || !file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return null;
        byte[]? bytes = BoundedFile.TryRead(file, BoundedFile.SoundLimit, out string? problem);
        if (bytes is null) { Log.Error($"Reading sound '{path}' failed: {problem}"); return null; }
        var clip = FromWav(System.IO.Path.GetFileNameWithoutExtension(file), bytes, out var error);
        if (clip is null) Log.Error($"Sound '{path}' could not be read: {error}");
        return clip;
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}
