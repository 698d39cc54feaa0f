using ParkDrive.Engine;
using ParkDrive.Engine.Content;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;

namespace GGame.Play;

/// <summary>Game tuning values (the asset the gameplay controller holds). Authored in content/Table/GameConfig.json.</summary>
public sealed class GameConfig
{
    public const string ResourcePath = "Table/GameConfig";

    /// <summary>Camera shake: the impulse velocity is the hit direction normalised times this.</summary>
    public float ShakeForce = 5f;
    /// <summary>How long a finger must hold the wheel before the hold guide hides.</summary>
    public float TimeToHideHoldGuide = 1f;

    /// <summary>The authored tuning; a missing or broken file, or a bad value, logs an error and keeps the default.</summary>
    public static GameConfig Load()
    {
        var defaults = new GameConfig();
        var text = Resources.Load<TextAsset>(ResourcePath);
        if (text is null)
        {
            Log.Error($"game configuration '{ResourcePath}' not found; using the defaults");
            return defaults;
        }
        if (!Json.TryFromJson<GameConfig>(text.Text, out var file, out var error) || file is null)
        {
            Log.Error($"game configuration '{ResourcePath}': {error}; using the defaults");
            return defaults;
        }
        return new GameConfig
        {
            ShakeForce = NonNegative(file.ShakeForce, defaults.ShakeForce, "ShakeForce"),
            TimeToHideHoldGuide = NonNegative(file.TimeToHideHoldGuide, defaults.TimeToHideHoldGuide, "TimeToHideHoldGuide"),
        };
    }

    static float NonNegative(float v, float fallback, string field)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Log.Error($"game configuration '{ResourcePath}': {field} must not be negative (was {v}); using {fallback}");
        return fallback;
    }
}
