using System.Text;
using System.Text.Json;

namespace GGame.Editor;

/// <summary>
/// A level and its proof drive in one file (<c>.pdlevel</c>), for handing a level to another player:
/// <c>{"format": "parkdrive-level", "version": 1, "level": "&lt;the level file's text&gt;", "proof": "&lt;the replay, base64&gt;"}</c>.
/// The level travels as its exact text, so an export imported elsewhere is the same file byte for byte.
/// </summary>
public sealed class LevelPack
{
    public const string Extension = ".pdlevel";
    public const string FormatName = "parkdrive-level";
    public const int Version = 1;
    /// <summary>A pack is a level of a few KB and a replay of a few tens of KB; nothing honest is near this.</summary>
    public const long MaxBytes = 4L << 20;

    public required string Level { get; init; }
    public byte[]? Proof { get; init; }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Version);
            w.WriteString("level", Level);
            if (Proof is not null) w.WriteBase64String("proof", Proof);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Reads a pack; null with the reason when the bytes are not one. The level and proof are not checked here.</summary>
    public static LevelPack? Parse(ReadOnlySpan<byte> data, out string error)
    {
        if (data.Length > MaxBytes) { error = $"too large: {data.Length:N0} bytes, a level file is at most {MaxBytes >> 20} MB"; return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(data.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { error = $"not a ParkDrive level file (not JSON: {e.Message})"; return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            {
                error = $"not a ParkDrive level file (no \"format\": \"{FormatName}\")";
                return null;
            }
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v != Version)
            {
                error = $"written in a level file version this game does not read (it reads version {Version})";
                return null;
            }
            if (!root.TryGetProperty("level", out var level) || level.ValueKind != JsonValueKind.String || level.GetString() is not { Length: > 0 } text)
            {
                error = "it holds no level (\"level\" must be the level file's text)";
                return null;
            }
            byte[]? proof = null;
            if (root.TryGetProperty("proof", out var p) && p.ValueKind != JsonValueKind.Null)
            {
                if (p.ValueKind != JsonValueKind.String || !p.TryGetBytesFromBase64(out proof))
                {
                    error = "its proof drive is damaged (\"proof\" must be the replay in base64)";
                    return null;
                }
            }
            error = "";
            return new LevelPack { Level = text, Proof = proof };
        }
    }

    /// <summary>The level's text as UTF-8, the way it is stored.</summary>
    public static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);
}
