using GGame.Levels;
using GGame.Replay;

namespace GGame.Editor;

/// <summary>
/// One of the player's own levels under <c>&lt;data dir&gt;/levels/</c>: <c>&lt;Id&gt;.json</c> in the level format and,
/// once a solution was recorded, its proof drive <c>&lt;Id&gt;.pdreplay</c> beside it.
/// </summary>
public sealed class PlayerLevel
{
    /// <summary>The file name without its extension; the level's key in the folder.</summary>
    public required string Id { get; init; }
    public required string Path { get; init; }
    /// <summary>The level's text as stored (null when the file could not be read).</summary>
    public string? Text { get; init; }
    /// <summary>The parsed level; null when the file is not a level the loader can build.</summary>
    public LevelFile? File { get; init; }
    /// <summary>Why the level cannot be played, or null.</summary>
    public string? Problem { get; init; }
    public DateTime Modified { get; init; }

    public string ProofPath => System.IO.Path.ChangeExtension(Path, ReplayFile.Extension);
    public bool HasProof => System.IO.File.Exists(ProofPath);
    public bool Playable => File is not null && Problem is null;

    /// <summary>The title shown to the player: the level's own name (cut short, control characters dropped), else its id.</summary>
    public string Title => DisplayName(File?.Name, Id);

    public static string DisplayName(string? name, string fallback)
    {
        if (string.IsNullOrWhiteSpace(name)) return fallback;
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, MaxTitle + 1));
        foreach (char c in name.Trim())
        {
            if (sb.Length >= MaxTitle) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    public const int MaxTitle = 28;
}
