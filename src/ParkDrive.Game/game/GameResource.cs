using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using GGame.Audio;
using GGame.Vehicle;

namespace GGame.Play;

public enum ResourceType { Coin = 0, Cube = 1 }

/// <summary>A coin on the road: the car picks it up by touching its trigger.</summary>
public sealed class GameResource : Behaviour
{
    public ResourceType resourceType = ResourceType.Coin;
    public int value = 1;
    public GameObject? coinParticle;
    /// <summary>A sparkle that stays in the level and is replayed at each pick-up (used when there is no template).</summary>
    public ParticleEffect? Sparkle;
    public bool IsCollected;

    /// <summary>Raised when a coin is picked up (trace).</summary>
    public static event Action<GameResource>? Collected;

    protected override void Start() => IsCollected = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsCollected) return;
        if (GamePlay.Instance is { GameState: GameState.Hall }) return;
        if (other.GetComponentInParent<CarController>() is null) return;
        Collect();
    }

    void Collect()
    {
        IsCollected = true;
        Vector3 pos = Transform.Position;
        GameObject.SetActive(false);
        if (coinParticle is not null) Instantiate(coinParticle, pos, Quaternion.Identity);
        else if (Sparkle)
        {
            Sparkle!.Transform.Position = pos + new Vector3(0f, 0.6f, 0f);
            Sparkle.Play();
        }
        Vibrator.VibratorMedium();
        var play = GamePlay.Instance;
        if (play is not null) play.CoinCollected += 1;
        Collected?.Invoke(this);
        var am = AudioManager.Instance;
        if (am) am!.PlaySound(am.GetClipByName("coin_get"), pos, 1f, ChainPitch());
    }

    /// <summary>Coins picked up one after another sound a semitone higher each, up to an octave.</summary>
    public const float ChainGap = 1.6f;

    [ThreadStatic] static float t_lastPick;
    [ThreadStatic] static int t_chain;

    static float ChainPitch()
    {
        float now = Time.CurrentTime;
        t_chain = now - t_lastPick <= ChainGap && now >= t_lastPick ? Math.Min(t_chain + 1, 12) : 0;
        t_lastPick = now;
        return MathF.Pow(2f, t_chain / 12f);
    }
}
