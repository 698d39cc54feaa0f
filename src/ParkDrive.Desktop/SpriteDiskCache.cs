using System.Text;
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using GGame.UI.Kit;

namespace ParkDrive.Desktop;

/// <summary>
/// The game's painted sprites, kept as raw RGBA files under the data directory so later starts read them instead
/// of painting them again. A recipe's name says what it looks like, and the files belong to one build of the game
/// (its module id is in every file name): a new build paints afresh and clears the old files out.
/// </summary>
sealed class SpriteDiskCache
{
    readonly string m_dir;
    readonly string m_stamp;
    bool m_failed;

    public SpriteDiskCache(string dataDir)
    {
        m_dir = Path.Combine(dataDir, "cache", "sprites");
        m_stamp = typeof(SpriteRecipe).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
        try
        {
            Directory.CreateDirectory(m_dir);
            foreach (var f in Directory.EnumerateFiles(m_dir))
                if (!Path.GetFileName(f).Contains(m_stamp, StringComparison.Ordinal)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    /// <summary>The painted pixels of a game sprite: from the file when there is one, else painted (and kept).</summary>
    public byte[]? Paint(SpriteDefinition def)
    {
        // Only the recipes' own first registration is named by its look; anything else paints as before.
        if (m_failed || def.Version != 0 || !SpriteRecipes.TryGet(def.Name, out var recipe) || recipe.Width != def.Width || recipe.Height != def.Height)
            return def.Paint?.Invoke();
        string path = Path.Combine(m_dir, FileName(def));
        int bytes = def.Width * def.Height * 4;
        try
        {
            if (File.Exists(path))
            {
                var px = File.ReadAllBytes(path);
                if (px.Length == bytes) return px;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var painted = def.Paint?.Invoke();
        StartClock.Painted(def.Width * def.Height, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        if (painted is null || painted.Length != bytes || m_failed) return painted;
        try
        {
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, painted);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
        return painted;
    }

    string FileName(SpriteDefinition def)
    {
        var sb = new StringBuilder(def.Name.Length + 40);
        foreach (char c in def.Name) sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' ? c : '_');
        // The hash keeps two names that clean up alike apart.
        sb.Append('.').Append(((uint)StableHash(def.Name)).ToString("x8")).Append('.').Append(def.Width).Append('x').Append(def.Height)
          .Append('.').Append(m_stamp).Append(".rgba");
        return sb.ToString();
    }

    static int StableHash(string s)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in s) h = (h ^ c) * 16777619;
            return h;
        }
    }

    void Fail(Exception e)
    {
        if (m_failed) return;
        m_failed = true;
        Log.Warning($"The sprite cache in {m_dir} cannot be used ({e.Message}); sprites are painted each start.");
    }
}
