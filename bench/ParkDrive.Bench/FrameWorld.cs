using System.Collections;
using ParkDrive.Engine;

namespace ParkDrive.Bench;

/// <summary>
/// A headless world of 1,000 active components, each doing a little work every frame, and 100 routines
/// that keep running (one-frame, scaled, real-time and predicate waits). Measures the engine's own frame cost.
/// </summary>
public sealed class FrameWorld : IDisposable
{
    public const int ComponentCount = 1000;
    public const int RoutineCount = 100;
    public const float FrameTime = 1f / 60f;

    readonly string m_dir;
    public EngineWorld World { get; }

    public FrameWorld()
    {
        m_dir = Path.Combine(Path.GetTempPath(), "parkdrive-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        World = new EngineWorld(new WorldOptions { DataDir = m_dir, ContentDir = m_dir, Seed = 1 });
        var spinners = new Spinner[ComponentCount];
        using (World.BeginBuild())
        {
            for (int i = 0; i < ComponentCount; i++)
            {
                var go = new GameObject("Spinner" + i);
                spinners[i] = go.AddComponent<Spinner>();
                spinners[i].Speed = 30f + i % 7;
            }
        }
        for (int i = 0; i < RoutineCount; i++)
        {
            var owner = spinners[i * (ComponentCount / RoutineCount)];
            owner.StartCoroutine((i % 4) switch
            {
                0 => Spinner.EveryFrameCo(owner),
                1 => Spinner.ScaledWaitCo(owner),
                2 => Spinner.RealtimeWaitCo(owner),
                _ => Spinner.PredicateWaitCo(owner),
            });
        }
    }

    public void Frame() => World.Frame(FrameTime);

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) World.Frame(FrameTime);
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}

/// <summary>Trivial per-frame work: turn and bob the object.</summary>
sealed class Spinner : Behaviour
{
    // Waits are cached like game code caches them; a new wait object per yield would be the caller's garbage.
    static readonly WaitForSeconds s_tenthOfASecond = new(0.1f);
    static readonly WaitForSecondsRealtime s_realQuarter = new(0.25f);
    static readonly WaitUntil s_evenFrame = new(static () => (Time.FrameCount & 1) == 0);

    public float Speed;
    public int Resumes;
    float m_angle;

    protected internal override void Update()
    {
        m_angle += Speed * Time.DeltaTime;
        if (m_angle > 360f) m_angle -= 360f;
        Transform.LocalPosition = new Vector3(0f, MathF.Sin(m_angle * Mathf.Deg2Rad) * 0.1f, 0f);
    }

    public static IEnumerator EveryFrameCo(Spinner s) { while (true) { s.Resumes++; yield return null; } }
    public static IEnumerator ScaledWaitCo(Spinner s) { while (true) { s.Resumes++; yield return s_tenthOfASecond; } }
    public static IEnumerator RealtimeWaitCo(Spinner s) { while (true) { s.Resumes++; yield return s_realQuarter; } }
    public static IEnumerator PredicateWaitCo(Spinner s) { while (true) { s.Resumes++; yield return null; yield return s_evenFrame; } }
}
