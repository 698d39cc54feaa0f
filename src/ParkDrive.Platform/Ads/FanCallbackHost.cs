using System.Collections.Concurrent;
using ParkDrive.Engine;

namespace ParkDrive.Platform.Ads;

/// <summary>Runs callbacks of registered ads on the main thread, during its object's frame.</summary>
public sealed class FanCallbackHost : Behaviour
{
    readonly ConcurrentQueue<Action> m_queue = new();
    internal void Post(Action a) => m_queue.Enqueue(a);
    protected override void Update()
    {
        while (m_queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Audience Network callback failed: {e}"); }
        }
    }
}
