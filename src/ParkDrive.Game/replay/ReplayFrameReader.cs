/*
 * Decodes the frame block of a ReplayFile front to back, one frame per call to Next. Each call
 * replaces the event lists, so a caller must use Pointers, Keys and Pad before calling again. When
 * Next returns false, Ok is still true at the end of the data and false after a bad frame, and a
 * failed reader stays failed.
 */
using System.Buffers.Binary;
using ParkDrive.Engine.Input;

namespace GGame.Replay;

/// <summary>Walks a replay's frames one at a time: the frame time and its pointer and key events.</summary>
public sealed class ReplayFrameReader
{
    readonly ReplayFile m_file;
    int m_at;
    readonly List<PointerEvent> m_pointers = new(8);
    readonly List<KeyEvent> m_keys = new(8);
    readonly List<PadEvent> m_pad = new(8);

    public ReplayFrameReader(ReplayFile file)
    {
        m_file = file;
        // Applies until a frame carries its own time; after that the latest time read carries over
        // to frames without one.
        DeltaTime = file.Header.FixedDeltaTime;
    }

    public float DeltaTime { get; private set; }
    public IReadOnlyList<PointerEvent> Pointers => m_pointers;
    public IReadOnlyList<KeyEvent> Keys => m_keys;
    public IReadOnlyList<PadEvent> Pad => m_pad;
    public int FramesRead { get; private set; }
    public bool Ok { get; private set; } = true;

    public bool Next()
    {
        m_pointers.Clear();
        m_keys.Clear();
        m_pad.Clear();
        var s = m_file.FrameBytes.AsSpan(0, m_file.FrameByteCount);
        if (!Ok || m_at >= s.Length) return false;
        // A zero byte is a whole frame: no events and an unchanged frame time.
        byte flags = s[m_at++];
        // An unknown bit would announce a block of unknown length, so the rest could not be
        // located.
        if ((flags & ~(ReplayFile.FlagTime | ReplayFile.FlagPointer | ReplayFile.FlagKeys | ReplayFile.FlagPad)) != 0) return Fail();
        if ((flags & ReplayFile.FlagTime) != 0)
        {
            if (m_at + 4 > s.Length) return Fail();
            float dt = BinaryPrimitives.ReadSingleLittleEndian(s[m_at..]); m_at += 4;
            if (!float.IsFinite(dt) || dt < 0f || dt > 1f) return Fail();
            DeltaTime = dt;
        }
        if ((flags & ReplayFile.FlagPointer) != 0)
        {
            if (m_at + 1 > s.Length) return Fail();
            int n = s[m_at++];
            // An event is 9 bytes: kind and id packed in one, then two floats.
            if (m_at + n * 9 > s.Length) return Fail();
            for (int i = 0; i < n; i++)
            {
                byte kindAndId = s[m_at++];
                // The low two bits are the kind and the upper six the pointer id: 13 gives kind 1,
                // id 3.
                var kind = (PointerEventKind)(kindAndId & 3);
                if (kind > PointerEventKind.Up) return Fail();
                float x = BinaryPrimitives.ReadSingleLittleEndian(s[m_at..]); m_at += 4;
                float y = BinaryPrimitives.ReadSingleLittleEndian(s[m_at..]); m_at += 4;
                if (!float.IsFinite(x) || !float.IsFinite(y)) return Fail();
                m_pointers.Add(new PointerEvent(kind, new Vector2(x, y), kindAndId >> 2));
            }
        }
        if ((flags & ReplayFile.FlagKeys) != 0)
        {
            if (m_at + 1 > s.Length) return Fail();
            int n = s[m_at++];
            // Two bytes per event: the key code, then non-zero for down.
            if (m_at + n * 2 > s.Length) return Fail();
            for (int i = 0; i < n; i++)
            {
                var key = (Key)s[m_at++];
                bool down = s[m_at++] != 0;
                if (!Enum.IsDefined(key) || key == Key.None) return Fail();
                m_keys.Add(new KeyEvent(key, down));
            }
        }
        if ((flags & ReplayFile.FlagPad) != 0)
        {
            if (m_at + 1 > s.Length) return Fail();
            int n = s[m_at++];
            // Six bytes per event: kind, index and a float value.
            if (m_at + n * 6 > s.Length) return Fail();
            for (int i = 0; i < n; i++)
            {
                byte kind = s[m_at++], index = s[m_at++];
                float v = BinaryPrimitives.ReadSingleLittleEndian(s[m_at..]); m_at += 4;
                if (kind > 2 || !float.IsFinite(v)) return Fail();
                m_pad.Add(new PadEvent(kind, index, v));
            }
        }
        // Reached only when the whole frame has decoded, so a broken one is not counted.
        FramesRead++;
        return true;
    }

    bool Fail() { Ok = false; return false; }
}
