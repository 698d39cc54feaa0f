using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Rendering;
using GGame.Play;

namespace GGame.Vehicle;

/// <summary>
/// The predicted path of the car drawn on the ground in the first levels: two thin strips under the front
/// wheel tracks, starting at the axle the car moves from and bending the way the wheels point, shorter in tight
/// turns, their texture scrolling at the car's speed. Rebuilt every frame while shown, without allocating.
/// </summary>
public partial class DriveHelper : Behaviour
{
    public const string PathSprite = "drive_path";

    public Spline? Spline;
    public PathStrip? LeftRender, RightRender;
    public float Lenght = 20f;
    public float MinSegLength = 2f;
    public float OffsetY = 0.1f;
    bool m_show;
    readonly List<SplinePoint> m_points = new(64);
    RaycastHit[] m_hits = new RaycastHit[8];
    /// <summary>Shade along the path (its red channel is each point's grey level; the strips add light, so grey fades).</summary>
    public ColorGradient AlphaGradient = new((0f, new Color(0.35f, 0.35f, 0.35f)), (0.12f, Color.White), (0.65f, new Color(0.75f, 0.75f, 0.75f)), (1f, Color.Black));
    public float UVOffsetSpeed = 1f;
    public float MaxRotate = 34.5f;
    /// <summary>Length factor by steering ratio: the full length straight ahead, under half at full lock.</summary>
    public FloatCurve LengthCurve = new(new Vector2(0f, 1f), new Vector2(0.5f, 0.62f), new Vector2(1f, 0.42f));
    public int MaxShowLevel = 5;
    /// <summary>Width of each strip (m).</summary>
    public float StripWidth = 0.32f;

    public bool IsShown => m_show;
    public IReadOnlyList<SplinePoint> Points => m_points;

    static GamePlay? Play => GamePlay.Instance;

    protected override void Awake()
    {
        m_hits ??= new RaycastHit[8];
        if (Spline is null)
        {
            var go = new GameObject("PathSpline", Transform);
            Spline = go.AddComponent<Spline>();
        }
        LeftRender ??= MakeStrip("PathLeft", -1f);
        RightRender ??= MakeStrip("PathRight", 1f);
        // The longest guide: its start, a point every MinSegLength and the end; room for it is made now.
        int most = Math.Max(m_points.Capacity, (int)MathF.Ceiling(Lenght / MathF.Max(0.001f, MinSegLength)) + 2);
        Spline.Reserve(most);
        LeftRender.Reserve(most);
        RightRender.Reserve(most);
    }

    PathStrip MakeStrip(string name, float side)
    {
        var go = new GameObject(name, Transform);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = PathMaterial();
        renderer.CastShadows = false;
        var strip = go.AddComponent<PathStrip>();
        strip.Spline = Spline;
        strip.Width = StripWidth;
        strip.Offset = new Vector3(side * 0.75f, OffsetY, 0f);
        strip.UvScale = new Vector2(1f, 0.5f);
        strip.SamplesPerSegment = 4;
        return strip;
    }

    /// <summary>Additive and unlit: grey fades out, the ground shows through.</summary>
    static Material PathMaterial()
    {
        var m = new Material("DrivePath", new Color(0.55f, 0.9f, 1f, 1f));
        m.SetInt("_SrcBlend", 1);
        m.SetInt("_DstBlend", 1);
        m.SetInt("_ZWrite", 0);
        m.RenderQueue = Material.TransparentQueue;
        m.Unlit = true;
        m.NoFog = true;
        m.DoubleSided = true;
        m.MainTexture = PathSprite;
        return m;
    }

    /// <summary>One strip under each front wheel track of a new car.</summary>
    public void ResetCar(CarController car)
    {
        float half = car.FrontWheelMargin / 2f;
        if (LeftRender) LeftRender!.Offset = new Vector3(-half, OffsetY, 0f);
        if (RightRender) RightRender!.Offset = new Vector3(half, OffsetY, 0f);
    }

    public void Show()
    {
        var play = Play;
        if (play is not null && play.CurrentLevel > MaxShowLevel) return;
        m_show = true;
        Spline?.Clear();
    }

    public void Hide()
    {
        m_show = false;
        Spline?.Clear();
    }

    public void Reset()
    {
        Spline?.Clear();
        LeftRender?.Rebuild();
        RightRender?.Rebuild();
        Hide();
    }

    public void UpdateHelper(CarController car)
    {
        if (!m_show || car is null || !car) return;
        MinSegLength = MathF.Max(0.001f, MinSegLength);
        var vehicle = car.Vehicle;
        var current = Play?.Car;
        bool reverse = !(current ? current!.IsGearD : car.IsGearD);

        Vector3 s = car.Transform.TransformPoint(reverse ? car.PathLocalBackStartPos : car.PathLocalFrontStartPos);
        Vector3 start = s;
        int hits = Physics.RaycastNonAlloc(s + Vec3.Up * 0.5f, Vec3.Down, m_hits, 2f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < hits; i++)
        {
            var other = m_hits[i].Collider;
            if (other is null || other.GetComponentInParent<CarController>() is not null) continue;
            start = m_hits[i].Point;
            break;
        }

        m_points.Clear();
        AddPoint(start);

        Vector3 f = AdjustDir(vehicle is not null ? vehicle.Forward : car.Transform.Forward).Normalized();
        Vector3 w = AdjustDir(vehicle is not null ? vehicle.SteeringForward : car.Transform.Forward);
        Vector3 d;
        Quaternion q;
        if (!reverse)
        {
            d = f;
            q = Quat.FromToRotation(f, w);
        }
        else
        {
            d = -f;
            q = Quat.FromToRotation(-w, -f);
        }

        float yaw = q.ToEuler().Y;
        if (yaw > 180f) yaw -= 360f;
        float r = Mathf.Clamp01(MathF.Abs(yaw) / MaxRotate);
        float length = Lenght * LengthCurve.Evaluate(r);

        Vector3 position = start;
        while (length > 0.001f)
        {
            float step = MathF.Min(MinSegLength, length);
            position += d * step;
            AddPoint(position);
            d = Vector3.Transform(d, q).Normalized();
            length -= step;
        }

        int n = m_points.Count;
        if (n >= 2)
        {
            for (int i = 0; i < n; i++)
            {
                float g = AlphaGradient.Evaluate(i / (float)(n - 1)).R;
                var p = m_points[i];
                p.Color = new Color(g, g, g, 1f);
                m_points[i] = p;
            }
        }

        Spline?.SetPoints(m_points, SplineSpace.World);

        float speed = vehicle is not null ? vehicle.Speed : 0f;
        float delta = speed / 3.6f * UVOffsetSpeed * Time.DeltaTime;
        Scroll(LeftRender, delta);
        Scroll(RightRender, delta);
    }

    static void Scroll(PathStrip? strip, float delta)
    {
        if (strip is null || !strip) return;
        var uv = strip.UvOffset;
        strip.UvOffset = new Vector2(uv.X, (delta + uv.Y) % 1f);
    }

    void AddPoint(Vector3 position)
        => m_points.Add(new SplinePoint(position, Color.White, Vec3.Up, 1f));

    /// <summary>The direction laid flat on the ground (vertical part removed, length kept as it falls).</summary>
    public static Vector3 AdjustDir(Vector3 direction) => new(direction.X, 0f, direction.Z);
}
