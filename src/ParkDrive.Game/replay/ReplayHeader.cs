using GGame.Play;

namespace GGame.Replay;

/// <summary>How a recorded attempt ended.</summary>
public enum ReplayOutcome : byte { Abandoned = 0, Won = 1, Lost = 2 }

/// <summary>
/// What a replay says about the attempt it holds: where it was played, with what, from which state of the world,
/// and how it ended. Stored as JSON inside the binary file, so new fields can be added without a format change.
/// </summary>
public sealed class ReplayHeader
{
    public int Format { get; set; } = ReplayFile.FormatVersion;
    public string GameVersion { get; set; } = ReplayFile.CurrentGameVersion;
    /// <summary>When the attempt was played (UTC, ISO 8601).</summary>
    public string Recorded { get; set; } = "";
    public int Seed { get; set; }
    /// <summary>The level number played (the table row is <c>Level</c> wrapped over the table).</summary>
    public int Level { get; set; }
    public int LevelId { get; set; }
    public string World { get; set; } = "";
    public int Car { get; set; }
    public int Colour { get; set; }
    public int Control { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float FixedDeltaTime { get; set; }
    /// <summary>The fixed-step accumulator when the level began loading: a replay restores it so steps fall on the same frames.</summary>
    public float StartAccumulator { get; set; }
    public ulong Rng0 { get; set; }
    public ulong Rng1 { get; set; }
    /// <summary>Keys held down when the attempt began.</summary>
    public List<int> HeldKeys { get; set; } = new();
    /// <summary>The gamepad when the attempt began: plugged in, its axes, the buttons held.</summary>
    public bool PadConnected { get; set; }
    public float[] PadAxes { get; set; } = [];
    public List<int> PadHeld { get; set; } = new();
    /// <summary>The player's preferences when the attempt began (car, colours, control style, guides), as the save stores them.</summary>
    public string Profile { get; set; } = "";
    /// <summary>True when the boot splash still covered the screen as the level began loading (the first level after start-up).</summary>
    public bool BootSplash { get; set; }
    /// <summary>The fixed step at which the car was started (the start cover tapped); -1 if it never was.</summary>
    public int StartStep { get; set; } = -1;
    /// <summary>The id of the player's own level played (see <see cref="PlayerLevel"/>); null for a level of the table.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? OwnLevel { get; set; }

    public ReplayOutcome Outcome { get; set; }
    public int Hearts { get; set; }
    public int Coins { get; set; }
    /// <summary>Fixed steps from the level load to the end: the attempt's time is <c>Steps * FixedDeltaTime</c>.</summary>
    public int Steps { get; set; }
    public int Frames { get; set; }
    /// <summary>The car's position (x, y, z) and rotation (x, y, z, w) at the end.</summary>
    public float[] EndPose { get; set; } = new float[7];

    public float Seconds => Steps * FixedDeltaTime;
    public int Hits => Math.Max(0, GamePlay.FullHearts - Hearts);

    /// <summary>True when this attempt is a better proof of the level than <paramref name="other"/>: won, fewer hits, then faster.</summary>
    public bool IsBetterThan(ReplayHeader? other)
    {
        if (Outcome != ReplayOutcome.Won) return false;
        if (other is null || other.Outcome != ReplayOutcome.Won) return true;
        if (Hits != other.Hits) return Hits < other.Hits;
        int myDrive = StartStep >= 0 ? Steps - StartStep : Steps;
        int theirDrive = other.StartStep >= 0 ? other.Steps - other.StartStep : other.Steps;
        return myDrive < theirDrive;
    }
}
