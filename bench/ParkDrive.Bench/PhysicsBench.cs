using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using ParkDrive.Engine.Vehicle;

namespace ParkDrive.Bench;

/// <summary>One car driving circles among 200 static boxes and 20 triggers: the cost of a fixed step.</summary>
public sealed class PhysicsScene : IDisposable
{
    readonly string m_dir;
    public GameHost Host { get; }
    public VehicleController Car { get; }

    public PhysicsScene()
    {
        m_dir = Path.Combine(Path.GetTempPath(), "pd-bench-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { World = new WorldOptions { DataDir = m_dir, Seed = 3 } });
        using (Host.World.BeginBuild())
        {
            var ground = new GameObject("Ground") { Layer = 8 };
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
            var rng = new Random(11);
            for (int i = 0; i < 200; i++)
            {
                // A ring of obstacles outside the car's circle, some close enough to be tree neighbours.
                float a = i * MathF.Tau / 200f;
                float r = 14f + (float)rng.NextDouble() * 40f;
                var go = new GameObject("Box " + i);
                go.Transform.SetPositionAndRotation(new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r), Quat.Euler(0, (float)rng.NextDouble() * 90f, 0));
                go.AddComponent<BoxCollider>().Size = new Vector3(1f + (float)rng.NextDouble(), 1f, 1f + (float)rng.NextDouble());
            }
            for (int i = 0; i < 20; i++)
            {
                // Triggers on and near the car's path.
                float a = i * MathF.Tau / 20f;
                float r = i % 2 == 0 ? 9f : 11.5f;
                var go = new GameObject("Trigger " + i);
                go.Transform.Position = new Vector3(MathF.Cos(a) * r, 1f, MathF.Sin(a) * r);
                var t = go.AddComponent<BoxCollider>();
                t.Size = new Vector3(2f, 2f, 2f);
                t.IsTrigger = true;
            }
        }
        // Steer 0.45 turns a circle of about 9 m radius round the origin, inside the ring of boxes.
        Car = VehicleBuilder.Build(new VehicleDesign { TopSpeed = 15f }, new Vector3(-9f, 0.05f, 0), Quaternion.Identity);
        Car.InputOverride = new VehicleInputs { Throttle = 1f, Steer = 0.45f };
        Host.Step(300); // reach a steady circle
    }

    /// <summary>One frame of 1/60 s: exactly one fixed step.</summary>
    public void Step() => Host.Step();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[MemoryDiagnoser]
public class PhysicsBench
{
    PhysicsScene m_scene = null!;

    [GlobalSetup]
    public void Setup() => m_scene = new PhysicsScene();

    [GlobalCleanup]
    public void Cleanup() => m_scene.Dispose();

    [Benchmark(Description = "fixed step: car + 200 static boxes + 20 triggers")]
    public void FixedStep() => m_scene.Step();
}

/// <summary>
/// A quick run without BenchmarkDotNet: median microseconds per fixed step and managed bytes allocated per
/// step. Call <see cref="Run"/> from the bench program (e.g. a "physics-quick" argument).
/// </summary>
public static class PhysicsBenchQuick
{
    public static int Run(int steps = 3000)
    {
        using var scene = new PhysicsScene();
        // Warm up by wall time: the JIT's tier-up waits a while before it optimises hot code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2.0) scene.Step();
        var times = new double[steps];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(times);
        double median = times[steps / 2];
        double p95 = times[(int)(steps * 0.95)];
        double perStep = (double)allocated / steps;
        Console.WriteLine($"physics fixed step (car + 200 static boxes + 20 triggers): median {median:F1} us, p95 {p95:F1} us, allocated {perStep:F1} bytes/step (target 0), car speed {scene.Car.Speed:F1} km/h");
        return perStep > 0.5 ? 1 : 0;
    }
}
