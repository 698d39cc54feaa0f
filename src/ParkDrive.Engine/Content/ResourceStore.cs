using ParkDrive.Engine.Audio;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Engine.Content;

/// <summary>
/// Loads assets by path relative to <c>content/</c>, without extension (like "Table/skin.0" or "Level/Park/Level_01").
/// Paths that leave the content folder are refused. Kinds other than text come from loaders the game registers.
/// </summary>
public sealed class ResourceStore
{
    static readonly string[] s_extensions = [".json", ".txt", ".wav", ".png", ""];

    readonly Dictionary<(Type, string), object?> m_cache = new();
    readonly Dictionary<string, object> m_registered = new(StringComparer.Ordinal);
    readonly List<(string Prefix, Type Type, Func<string, object?> Loader)> m_loaders = new();

    public string Root { get; }

    public ResourceStore(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
        // Sounds are WAV files anywhere under content/ ("AudioClip/Win").
        RegisterLoader<AudioClip>("", p => AudioClip.LoadResource(this, p));
    }

    /// <summary>
    /// Finds the content folder: $PARKDRIVE_CONTENT, next to the program, in a macOS bundle's Resources, or in
    /// a parent folder of a source checkout. Never the working directory: a release runs from anywhere.
    /// </summary>
    public static string FindContentDir()
    {
        string? env = Environment.GetEnvironmentVariable("PARKDRIVE_CONTENT");
        if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env)) return env;
        string baseDir = AppContext.BaseDirectory;
        string local = System.IO.Path.Combine(baseDir, "content");
        if (Directory.Exists(local)) return local;
        // ParkDrive.app/Contents/MacOS/ParkDrive keeps its content in ParkDrive.app/Contents/Resources.
        string bundle = System.IO.Path.GetFullPath(System.IO.Path.Combine(baseDir, "..", "Resources", "content"));
        if (Directory.Exists(bundle)) return bundle;
        for (var d = new DirectoryInfo(baseDir); d is not null; d = d.Parent)
        {
            string c = System.IO.Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(System.IO.Path.Combine(d.FullName, "ParkDrive.slnx"))) return c;
        }
        return local;
    }

    /// <summary>
    /// Checks that a resource path stays inside the content folder. Refused: empty paths, absolute paths,
    /// drive letters, back-slashes and any ".." part.
    /// </summary>
    public bool TryResolve(string? path, out string fullPathWithoutExtension, out string error)
    {
        fullPathWithoutExtension = "";
        error = "";
        if (string.IsNullOrWhiteSpace(path)) { error = "empty resource path"; return false; }
        if (path.Contains('\\') || path.Contains('\0')) { error = $"resource path '{path}' has a forbidden character"; return false; }
        if (System.IO.Path.IsPathRooted(path) || path.StartsWith('/') || (path.Length >= 2 && path[1] == ':'))
        { error = $"resource path '{path}' is absolute"; return false; }
        foreach (var part in path.Split('/'))
            if (part == "..") { error = $"resource path '{path}' leaves the content folder"; return false; }
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, path));
        string rootWithSep = Root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Root : Root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) { error = $"resource path '{path}' leaves the content folder"; return false; }
        fullPathWithoutExtension = full;
        return true;
    }

    /// <summary>Puts an asset built in code under a path; it wins over files.</summary>
    public void Register(string path, object asset)
    {
        m_registered[path] = asset;
        var keys = new List<(Type, string)>();
        foreach (var k in m_cache.Keys) if (k.Item2 == path) keys.Add(k);
        foreach (var k in keys) m_cache.Remove(k);
    }

    /// <summary>Registers how assets of type <typeparamref name="T"/> under a path prefix are made (from the relative path).</summary>
    public void RegisterLoader<T>(string prefix, Func<string, T?> loader) where T : class
        => m_loaders.Add((prefix, typeof(T), p => loader(p)));

    /// <summary>The file for a resource path, trying the known extensions; null when there is none or the path is refused.</summary>
    public string? FindFile(string path)
    {
        if (!TryResolve(path, out var full, out var error)) { Log.Error($"<color=red> Resources加载失败 </color> {error}"); return null; }
        foreach (var ext in s_extensions)
        {
            string f = full + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public T? Load<T>(string path) where T : class
    {
        if (path is null) return null;
        var key = (typeof(T), path);
        if (m_cache.TryGetValue(key, out var cached)) return cached as T;
        T? result = LoadUncached<T>(path);
        m_cache[key] = result;
        return result;
    }

    T? LoadUncached<T>(string path) where T : class
    {
        if (m_registered.TryGetValue(path, out var reg)) return reg as T;
        if (!TryResolve(path, out _, out var error))
        {
            Log.Error($"<color=red> Resources加载失败 </color> {error}");
            return null;
        }
        for (int i = m_loaders.Count - 1; i >= 0; i--)
        {
            var (prefix, type, loader) = m_loaders[i];
            if (!typeof(T).IsAssignableFrom(type) && type != typeof(T)) continue;
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            try
            {
                var r = loader(path);
                if (r is T t) return t;
            }
            catch (Exception e)
            {
                Log.Error($"Loading '{path}' failed: {e.Message}");
                return null;
            }
        }
        if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(object))
        {
            string? file = FindFile(path);
            if (file is null) return null;
            byte[]? bytes = BoundedFile.TryRead(file, BoundedFile.ContentTextLimit, out string? problem);
            if (bytes is null)
            {
                Log.Error($"Reading '{path}' failed: {problem}");
                return null;
            }
            return new TextAsset(System.IO.Path.GetFileNameWithoutExtension(file), path, bytes) as T;
        }
        return null;
    }

    /// <summary>Lists resource paths (without extension) of the files directly inside a content folder.</summary>
    public List<string> List(string folder)
    {
        var result = new List<string>();
        if (!TryResolve(folder, out var full, out var error)) { Log.Error(error); return result; }
        if (!Directory.Exists(full)) return result;
        foreach (var f in Directory.GetFiles(full).OrderBy(x => x, StringComparer.Ordinal))
            result.Add(folder.TrimEnd('/') + "/" + System.IO.Path.GetFileNameWithoutExtension(f));
        return result;
    }

    public void ClearCache() => m_cache.Clear();
}
