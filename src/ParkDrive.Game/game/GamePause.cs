using ParkDrive.Engine;

namespace GGame.Play;

/// <summary>What is holding the game still.</summary>
public enum PauseReason { PausePopup = 0, Settings = 1, FullScreenAd = 2 }

/// <summary>
/// The game's pause: game time stands still (time scale 0) while anything holds it — the pause pop-up, an
/// open settings card, a full-screen ad — and runs again when the last hold goes. Everything that waits on
/// game time (the car, hits, the result sequences, countdowns, tweens) stands still with it; the ads
/// and the pause screens themselves run on real time.
/// </summary>
public static class GamePause
{
    // Counted per reason: two settings cards can be open at once, and the first to close must not unpause.
    // The holds belong to the world whose time they stop.
    sealed class Holds { public readonly int[] Count = new int[3]; }
    static int[] s_holds => WorldLocal<Holds>.GetOrCreate(EngineWorld.Current, static () => new Holds()).Count;

    public static bool IsPaused
    {
        get
        {
            for (int i = 0; i < s_holds.Length; i++) if (s_holds[i] > 0) return true;
            return false;
        }
    }

    public static bool IsHeldBy(PauseReason reason) => s_holds[(int)reason] > 0;

    public static void Hold(PauseReason reason)
    {
        s_holds[(int)reason]++;
        Apply();
    }

    public static void Release(PauseReason reason)
    {
        ref int n = ref s_holds[(int)reason];
        if (n > 0) n--;
        Apply();
    }

    /// <summary>Sets one reason's hold on or off (for holders that are either there or not, like an ad on screen).</summary>
    public static void Set(PauseReason reason, bool held)
    {
        s_holds[(int)reason] = held ? 1 : 0;
        Apply();
    }

    /// <summary>
    /// Puts the time scale in line with the holds. The game's state changes call this where they used to set
    /// the time scale to 1, so a restart under an ad does not set the game running behind it.
    /// </summary>
    public static void Apply() => Time.TimeScale = IsPaused ? 0f : 1f;
}
