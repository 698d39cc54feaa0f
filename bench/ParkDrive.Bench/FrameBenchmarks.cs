using BenchmarkDotNet.Attributes;

namespace ParkDrive.Bench;

/// <summary>One engine frame of <see cref="FrameWorld"/> in steady state. Targets: under 0.2 ms, 0 bytes allocated.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    FrameWorld m_world = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_world = new FrameWorld();
        m_world.Run(600); // past every first-frame and first-wait path
    }

    [GlobalCleanup]
    public void Cleanup() => m_world.Dispose();

    [Benchmark(Description = "Frame: 1000 components + 100 routines")]
    public void Frame() => m_world.Frame();
}
