using ParkDrive.Engine;
using ParkDrive.Engine.Physics;
using GGame.Play;

namespace GGame.Levels;

/// <summary>
/// Keeps a trigger box on the camera that reaches from just in front of the lens to just short of the car, so
/// the camera's <see cref="AutoTransparentMgr"/> hears about every obstacle in between.
/// </summary>
public sealed class CameraViewVolume : Behaviour
{
    public float Width = 1.4f;
    /// <summary>Room left free around the car, so the car's own neighbours do not fade.</summary>
    public float CarMargin = 2.6f;
    BoxCollider? m_box;

    protected override void Awake()
    {
        GameObject.Layer = GameLayers.Trigger;
        m_box = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        m_box.IsTrigger = true;
        m_box.Size = new Vector3(0.01f, 0.01f, 0.01f);
    }

    protected override void LateUpdate()
    {
        if (m_box is null) return;
        var car = GamePlay.Instance?.Car;
        if (car is null || !car)
        {
            m_box.Size = new Vector3(0.01f, 0.01f, 0.01f);
            return;
        }
        Vector3 target = (car.CameraTarget ?? car.Transform).Position;
        float d = Vector3.Distance(Transform.Position, target);
        // Whole half metres: a new size rebuilds the trigger, and the rig keeps its distance nearly constant.
        float len = MathF.Max(0.5f, MathF.Round((d - CarMargin - 0.5f) * 2f) / 2f);
        m_box.Center = new Vector3(0f, 0f, 0.5f + len / 2f);
        m_box.Size = new Vector3(Width, Width, len);
    }
}
