/*
 * Holds one recorded attempt and converts it to bytes and back. ToBytes lays out a flat record
 * (JSON header, frame block, pose track), deflates it and wraps it in magic, version, inflated
 * size and checksum. Load reads a file from disk and hands it to Parse, which checks the wrapper
 * and inflates the record; ParseRecord then checks the contents and runs a ReplayFrameReader over
 * the frames. These refusals come back as null plus an error text. Writer and readers spell out
 * the layout separately, so a change to one must be matched in the other. TryPoseAt interpolates
 * the pose track, which is what GhostCar follows.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using ParkDrive.Engine;
using GGame.Play;

namespace GGame.Replay;

/// <summary>
/// A recorded attempt: the header, every frame's time and input events from the level load to the end, and the
/// car's pose track. Binary, little-endian, checksummed; see docs/replays.md for the layout.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Stored in 16 bits, and Parse accepts only an equal value, so raising it refuses every file
    /// already saved.
    /// </summary>
    public const int FormatVersion = 1;
    public const string Extension = ".pdreplay";
    /// <summary>No honest replay is near this: ten minutes of window frames with events in every one is under 2 MB.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;
    /// <summary>
    /// Parse's fixed offsets (version at 4, size at 6, deflated data at 10) count on this being
    /// four bytes long.
    /// </summary>
    static ReadOnlySpan<byte> Magic => "PDRP"u8;

    /// <summary>
    /// Bits of a frame's leading byte. Each set bit means one block follows, in the order time,
    /// pointer, keys, pad. For example, 5 means a new frame time and then key events.
    /// </summary>
    public const byte FlagTime = 1, FlagPointer = 2, FlagKeys = 4, FlagPad = 8;

    public ReplayHeader Header { get; set; } = new();
    /// <summary>The encoded frames (see <see cref="ReplayFrameReader"/>).</summary>
    public byte[] FrameBytes { get; set; } = [];
    /// <summary>
    /// How much of FrameBytes is in use: the array may be longer, and the bytes past this count are
    /// neither written nor decoded.
    /// </summary>
    public int FrameByteCount { get; set; }
    /// <summary>
    /// Steps must start at 0 or later and rise strictly, or Parse refuses the file; TryPoseAt's
    /// search and division rely on that order.
    /// </summary>
    public List<ReplayPose> Poses { get; } = new();

    /// <summary>The version a replay is stamped with; another version may drive differently, so its replays are refused.</summary>
    public static string CurrentGameVersion => BuildInfo.Version;

    // A broken drive (a physics blow-up) may end on a non-finite pose: it is written as such and refused on reading.
    static readonly JsonSerializerOptions s_json = new() { WriteIndented = false, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>The largest record a replay may inflate to (a replay file is a few tens of KB).</summary>
    const int MaxRecordBytes = 32 * 1024 * 1024;

    /// <summary>
    /// Header.Frames must already equal the number of frames encoded in FrameBytes, because it is
    /// written as given and Parse compares it with what really decodes.
    /// </summary>
    public byte[] ToBytes()
    {
        byte[] header = JsonSerializer.SerializeToUtf8Bytes(Header, s_json);
        // Four length fields of 4 bytes plus the contents; a pose is 32 bytes, a step and seven
        // floats. A 600-byte header, 1000 frame bytes and 50 poses give 4 + 600 + 4 + 4 + 1000 + 4
        // + 1600 = 3216.
        int size = 4 + header.Length + 4 + 4 + FrameByteCount + 4 + Poses.Count * 32;
        var record = new byte[size];
        var s = record.AsSpan();
        int at = 0;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], header.Length); at += 4;
        header.CopyTo(s[at..]); at += header.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], Header.Frames); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], FrameByteCount); at += 4;
        FrameBytes.AsSpan(0, FrameByteCount).CopyTo(s[at..]); at += FrameByteCount;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], Poses.Count); at += 4;
        foreach (var p in Poses)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[at..], p.Step); at += 4;
            WriteF(s, ref at, p.Position.X); WriteF(s, ref at, p.Position.Y); WriteF(s, ref at, p.Position.Z);
            WriteF(s, ref at, p.Rotation.X); WriteF(s, ref at, p.Rotation.Y); WriteF(s, ref at, p.Rotation.Z); WriteF(s, ref at, p.Rotation.W);
        }

        // The record is deflated: pointer moves and pose samples shrink to about a third.
        using var ms = new MemoryStream(size / 2 + 64);
        ms.Write(Magic);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(word, FormatVersion);
        ms.Write(word[..2]);
        BinaryPrimitives.WriteInt32LittleEndian(word, size);
        ms.Write(word);
        // The deflate stream must be disposed before the checksum is taken, since that flushes its
        // last block; leaveOpen keeps the memory stream usable for the trailer.
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(record);
        // The checksum covers everything so far, magic included. GetBuffer returns the whole
        // backing array, so it is cut to the written length.
        BinaryPrimitives.WriteUInt32LittleEndian(word, Crc32.Compute(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        ms.Write(word);
        return ms.ToArray();
    }

    static void WriteF(Span<byte> s, ref int at, float v) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], v); at += 4; }
    static float ReadF(ReadOnlySpan<byte> s, ref int at) { float v = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; return v; }

    /// <summary>Reads a replay; null with the reason when the bytes are not a sound replay of this game version.</summary>
    public static ReplayFile? Parse(ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        if (data.Length > MaxFileBytes) { error = $"it is {data.Length / 1024} KB, larger than any replay ({MaxFileBytes / (1024 * 1024)} MB at most)"; return null; }
        // 14 bytes is the wrapper alone: magic 4, version 2, size 4, checksum 4. Passing this
        // makes the fixed-offset reads below stay in range.
        if (data.Length < 4 + 2 + 4 + 4 || !data[..4].SequenceEqual(Magic)) { error = "it is not a ParkDrive replay"; return null; }
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        if (Crc32.Compute(data[..^4]) != stored) { error = "it is damaged (its checksum does not match)"; return null; }
        int format = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (format != FormatVersion) { error = $"it was written in replay format {format}; this game reads format {FormatVersion}"; return null; }
        int size = BinaryPrimitives.ReadInt32LittleEndian(data[6..]);
        // The size is checked before it is used to allocate. 16 is the record's four length fields
        // with nothing between them.
        if (size < 16 || size > MaxRecordBytes) { error = "it is damaged (bad record length)"; return null; }
        var record = new byte[size];
        try
        {
            using var z = new DeflateStream(new MemoryStream(data[10..^4].ToArray()), CompressionMode.Decompress);
            int got = 0;
            // Read may return fewer bytes than asked for, so it repeats until the record is full
            // or the stream ends.
            while (got < size)
            {
                int n = z.Read(record, got, size - got);
                if (n == 0) break;
                got += n;
            }
            // Both directions are checked: too few bytes leaves got short, and one more readable
            // byte means the data inflates to more than the stated size.
            if (got != size || z.ReadByte() != -1) { error = "it is damaged (the record is not the size it says)"; return null; }
        }
        catch (InvalidDataException) { error = "it is damaged (the record does not inflate)"; return null; }
        return ParseRecord(record, out error);
    }

    static ReplayFile? ParseRecord(ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        int at = 0;
        int headerLen = BinaryPrimitives.ReadInt32LittleEndian(data[at..]); at += 4;
        // The 12 keeps room for the three counts that follow the header: frames, frame bytes and
        // poses.
        if (headerLen <= 0 || headerLen > data.Length - at - 12) { error = "it is damaged (bad header length)"; return null; }
        ReplayHeader? header;
        try { header = JsonSerializer.Deserialize<ReplayHeader>(data.Slice(at, headerLen), s_json); }
        catch (JsonException e) { error = $"it is damaged (header: {e.Message})"; return null; }
        at += headerLen;
        if (header is null) { error = "it is damaged (empty header)"; return null; }
        // Compared before CheckHeader, so a replay from another version is reported as that and
        // not as damaged.
        if (header.GameVersion != CurrentGameVersion) { error = $"it was recorded by ParkDrive {header.GameVersion}; this is {CurrentGameVersion}, which may drive differently"; return null; }
        string? bad = CheckHeader(header);
        if (bad is not null) { error = $"it is damaged ({bad})"; return null; }

        int frames = BinaryPrimitives.ReadInt32LittleEndian(data[at..]); at += 4;
        int frameBytes = BinaryPrimitives.ReadInt32LittleEndian(data[at..]); at += 4;
        // A frame takes at least its flag byte, so there can't be fewer bytes than frames. The 4
        // leaves room for the pose count.
        if (frames != header.Frames || frameBytes < frames || frameBytes > data.Length - at - 4) { error = "it is damaged (bad frame block)"; return null; }
        var file = new ReplayFile { Header = header, FrameBytes = data.Slice(at, frameBytes).ToArray(), FrameByteCount = frameBytes };
        at += frameBytes;
        int poses = BinaryPrimitives.ReadInt32LittleEndian(data[at..]); at += 4;
        // The poses must fill the rest of the record exactly. The product is taken as long because
        // 134217729 * 32 would wrap to 32 in an int.
        if (poses < 0 || (long)poses * 32 != data.Length - at) { error = "it is damaged (bad pose track)"; return null; }
        int lastStep = -1;
        for (int i = 0; i < poses; i++)
        {
            int step = BinaryPrimitives.ReadInt32LittleEndian(data[at..]); at += 4;
            // Arguments are evaluated left to right, each ReadF moving the offset on, so this
            // matches the X, Y, Z order of ToBytes.
            var pos = new Vector3(ReadF(data, ref at), ReadF(data, ref at), ReadF(data, ref at));
            var rot = new Quaternion(ReadF(data, ref at), ReadF(data, ref at), ReadF(data, ref at), ReadF(data, ref at));
            // Starting from -1 refuses negative steps as well as repeated or falling ones. One NaN
            // or infinite component makes the rotation sum non-finite, so a single test covers all
            // four.
            if (step <= lastStep || !Finite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) { error = "it is damaged (bad pose sample)"; return null; }
            lastStep = step;
            file.Poses.Add(new ReplayPose(step, pos, rot));
        }
        // Every frame must decode, so a playback never meets a broken one halfway.
        var reader = new ReplayFrameReader(file);
        while (reader.Next()) { }
        // Next returns false both at the end and on a bad frame, so Ok tells them apart; the count
        // catches a block that decodes into more or fewer frames than declared.
        if (!reader.Ok || reader.FramesRead != frames) { error = "it is damaged (a frame does not decode)"; return null; }
        return file;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Returns the first problem found, or null when the header passes.
    /// </summary>
    static string? CheckHeader(ReplayHeader h)
    {
        if (h.Level < 1 || h.Level > 100000) return "level out of range";
        if (h.Frames < 0 || h.Steps < 0 || h.Frames > 10_000_000) return "frame count out of range";
        if (h.Hearts < 0 || h.Hearts > GamePlay.FullHearts) return "hearts out of range";
        // Written as a negated range so that NaN, which the JSON options let through, fails too.
        if (!(h.FixedDeltaTime > 0f && h.FixedDeltaTime <= 0.1f)) return "fixed step out of range";
        if (!float.IsFinite(h.StartAccumulator) || h.StartAccumulator < 0f || h.StartAccumulator > 1f) return "start accumulator out of range";
        if (h.ScreenWidth is < 1 or > 16384 || h.ScreenHeight is < 1 or > 16384) return "screen size out of range";
        if (h.EndPose is null || h.EndPose.Length != 7) return "end pose missing";
        foreach (float f in h.EndPose) if (!float.IsFinite(f)) return "end pose not finite";
        if (!Enum.IsDefined(h.Outcome)) return "unknown outcome";
        if (h.Profile.Length > 4 * 1024 * 1024) return "profile too large";
        return null;
    }

    /// <summary>Reads and parses a file; null with the reason on any failure.</summary>
    public static ReplayFile? Load(string path, out string error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "the file does not exist"; return null; }
            // Checked from the file's length so that an oversized file is refused without being
            // read into memory.
            if (info.Length > MaxFileBytes) { error = $"it is {info.Length / 1024} KB, larger than any replay ({MaxFileBytes / (1024 * 1024)} MB at most)"; return null; }
            return Parse(File.ReadAllBytes(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"it could not be read ({e.Message})";
            return null;
        }
    }

    /// <summary>The pose at a fixed step, between the two samples around it; false when the track is empty.</summary>
    public bool TryPoseAt(float step, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        var p = Poses;
        if (p.Count == 0) return false;
        // Steps outside the track hold its first or last pose. A track of one sample is answered
        // here as well.
        if (step <= p[0].Step) { position = p[0].Position; rotation = p[0].Rotation; return true; }
        if (step >= p[^1].Step) { position = p[^1].Position; rotation = p[^1].Rotation; return true; }
        int lo = 0, hi = p.Count - 1;
        // Keeps p[lo].Step <= step < p[hi].Step until the two are neighbours. With samples at 0,
        // 10, 20 and 30, step 12.5 ends between 10 and 20, and t is 0.25.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (p[mid].Step <= step) lo = mid; else hi = mid;
        }
        float t = (step - p[lo].Step) / (float)(p[hi].Step - p[lo].Step);
        position = Vector3.Lerp(p[lo].Position, p[hi].Position, t);
        rotation = Quaternion.Slerp(p[lo].Rotation, p[hi].Rotation, t);
        return true;
    }
}
