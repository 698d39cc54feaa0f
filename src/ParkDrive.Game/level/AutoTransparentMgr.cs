using ParkDrive.Engine;
using ParkDrive.Engine.Physics;

namespace GGame.Levels;

/// <summary>On the game camera: a trigger volume towards the car; obstacles inside it turn see-through.</summary>
public sealed class AutoTransparentMgr : Behaviour
{
    public readonly HashSet<AutoTransparent> m_set = new();

    /// <summary>A new level starts with nothing see-through remembered.</summary>
    public void OnGameStart() => m_set.Clear();

    protected override void OnTriggerEnter(Collider other) => Enter(other);
    protected override void OnTriggerExit(Collider other) => Exit(other);

    /// <summary>An obstacle came between the camera and the car: it turns see-through once.</summary>
    public void Enter(Collider other)
    {
        var at = other.GetComponent<AutoTransparent>();
        if (at is null || m_set.Contains(at)) return;
        at.EnableTransparent();
        m_set.Add(at);
    }

    public void Exit(Collider other)
    {
        var at = other.GetComponent<AutoTransparent>();
        if (at is null || !m_set.Remove(at)) return;
        at.DisableTransparent();
    }
}
