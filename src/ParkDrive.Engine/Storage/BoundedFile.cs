using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Storage;

/// <summary>
/// Reads a whole file that must stay under a size limit. The read stops at the limit even when the
/// length on disk says otherwise (a device, a pipe, a file still growing), so an outsized input costs
/// at most the limit in memory and time.
/// </summary>
public static class BoundedFile
{
    public const long SaveLimit = 4L << 20;          // a profile is a few KB; 4 MB is far beyond any real one
    public const long RemoteDocumentLimit = 512L << 10;
    public const long ContentTextLimit = 2L << 20;   // levels, tables, catalogues, settings
    public const long SoundLimit = 16L << 20;

    /// <summary>The file's bytes, or null with the reason (missing files are reported too) in <paramref name="problem"/>.</summary>
    public static byte[]? TryRead(string path, long limit, out string? problem)
    {
        problem = null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            long declared = fs.CanSeek ? fs.Length : -1;
            if (declared > limit) { problem = TooLarge(declared, limit); return null; }
            var buffer = new byte[declared >= 0 ? declared : Math.Min(limit, 64 << 10)];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (filled >= limit)
                    {
                        // Exactly at the limit is fine when nothing follows.
                        Span<byte> probe = stackalloc byte[1];
                        if (fs.Read(probe) == 0) return buffer;
                        problem = TooLarge(-1, limit);
                        return null;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(limit, Math.Max(buffer.Length * 2L, 4096)));
                }
                int n = fs.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled != buffer.Length) Array.Resize(ref buffer, filled);
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            return null;
        }
    }

    /// <summary>The file as UTF-8 text, or null with the reason.</summary>
    public static string? TryReadText(string path, long limit, out string? problem)
    {
        byte[]? bytes = TryRead(path, limit, out problem);
        if (bytes is null) return null;
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    static string TooLarge(long size, long limit) => size >= 0
        ? $"too large: {size:N0} bytes, the limit is {Describe(limit)}"
        : $"too large: more than {Describe(limit)}";

    public static string Describe(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";
}
