using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using GGame.Audio;
using GGame.Play;
using GGame.Vehicle;

namespace GGame.Levels;

/// <summary>
/// The parking goal. Yellow shows while the car touches the goal without being parked; green once every wheel is
/// inside the goal volume and the car is lined up with the goal's axis (either way round, within 10 degrees).
/// </summary>
public sealed class LevelFinish : Behaviour
{
    public GameObject? Arrow;
    /// <summary>The tall marker that shows the goal from afar; hidden on success like the arrow.</summary>
    public GameObject? Beacon;
    public GameObject? Yellow;
    public GameObject? Green;
    public ParticleEffect? fx;
    public bool m_finish;
    public Collider? GoalVolume;

    /// <summary>Largest heading error, in degrees, either way along the goal's axis.</summary>
    public const float MaxHeadingError = 10f;

    readonly List<WheelCollider> m_wheels = new(8);

    protected override void Start()
    {
        if (fx) fx!.GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other) { if (!m_finish) CheckSucc(other); }
    protected override void OnTriggerStay(Collider other) { if (!m_finish) CheckSucc(other); }

    public void CheckSucc(Collider other)
    {
        if (m_finish) return;
        // A car left behind the home screen parks nothing.
        var play = GamePlay.Instance;
        if (play is not null && play.GameState == GameState.Hall) return;
        if (Yellow) Yellow!.SetActive(true);
        if (Green) Green!.SetActive(false);
        var car = other.GetComponentInParent<CarController>();
        if (car is null) return;
        if (!IsParked(car)) return;
        if (Yellow) Yellow!.SetActive(false);
        if (Green) Green!.SetActive(true);
        OnSucc();
    }

    /// <summary>Every active wheel inside the goal volume and the heading lined up.</summary>
    public bool IsParked(CarController car)
    {
        if (GoalVolume is null) return false;
        car.GetComponentsInChildren(false, m_wheels);
        if (m_wheels.Count == 0) return false;
        for (int i = 0; i < m_wheels.Count; i++)
        {
            if (!m_wheels[i].Enabled) continue;
            if (!IsInside(GoalVolume, m_wheels[i].WheelCenter)) return false;
        }
        return IsLinedUp(Transform.Forward, car.Transform.Forward);
    }

    /// <summary>Heading test on the ground plane: nose-in or tail-in, within <see cref="MaxHeadingError"/>.</summary>
    public static bool IsLinedUp(Vector3 goalForward, Vector3 carForward)
    {
        Vector3 a = new(goalForward.X, 0f, goalForward.Z);
        Vector3 b = new(carForward.X, 0f, carForward.Z);
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f) return false;
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        float zz = a.Z * b.Z;
        if (zz < 0f && MathF.Abs(zz) > 0.0001f) b = -b;
        float theta = Vec3.Angle(a, b);
        // A thousandth of a degree absorbs the rounding of the angle itself.
        const float eps = 1e-3f;
        return !(theta > MaxHeadingError + eps && theta < 180f - MaxHeadingError - eps);
    }

    /// <summary>A point is inside when it is its own closest point on the collider (the surface counts).</summary>
    public static bool IsInside(Collider collider, Vector3 point)
        => Vector3.DistanceSquared(collider.ClosestPoint(point), point) < 1e-10f;

    public void OnSucc()
    {
        m_finish = true;
        var play = GamePlay.Instance;
        if (play is not null) play.GameSuccess();
        var audio = AudioManager.Instance;
        if (audio) audio!.PlaySound("park", Transform.Position, 1f);
        if (fx)
        {
            fx!.GameObject.SetActive(true);
            fx.Play();
        }
        if (Arrow) Arrow!.SetActive(false);
        if (Beacon) Beacon!.SetActive(false);
    }
}
