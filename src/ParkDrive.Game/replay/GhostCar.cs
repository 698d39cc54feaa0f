using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using GGame.Play;

namespace GGame.Replay;

/// <summary>
/// The player's best run of the level, driving beside the current attempt as a translucent car: it follows the
/// best replay's pose track, starting when the player's car starts, touches nothing, and fades out near the
/// player's car so it never hides it. Made for every level that has a best run while the ghost switch is on;
/// it lives on the level, so a new level load takes it away.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>How opaque the ghost is when well clear of the player's car.</summary>
    public const float Alpha = 0.38f;
    /// <summary>Within this distance (metres, between car centres) the ghost is faded right down.</summary>
    public const float FadeNear = 1.5f, FadeFar = 4.5f;

    ReplayFile m_best = null!;
    ReplayRecorder m_recorder = null!;
    Material m_material = null!;
    float m_ghostStart;

    /// <summary>The ghost's opacity this frame (0 when hidden).</summary>
    public float CurrentAlpha => m_material.Color.A;
    public ReplayFile Best => m_best;

    /// <summary>Builds a ghost of <paramref name="carTemplate"/>'s body for the best run, under <paramref name="parent"/>.</summary>
    public static GhostCar Create(GameObject carTemplate, ReplayFile best, ReplayRecorder recorder, Transform parent)
    {
        var root = new GameObject("GhostCar", parent);
        var ghost = root.AddComponent<GhostCar>();
        ghost.m_best = best;
        ghost.m_recorder = recorder;
        ghost.m_ghostStart = Math.Max(0, best.Header.StartStep);
        ghost.m_material = Material.Transparent("Ghost", new Color(0.62f, 0.86f, 1f, Alpha));
        ghost.m_material.NoFog = true;
        for (int i = 0; i < carTemplate.Transform.ChildCount; i++) CopyLooks(carTemplate.Transform.GetChild(i), root.Transform, ghost.m_material);
        ghost.Place();
        return ghost;
    }

    // The template's shape only: meshes with the ghost's material, no colliders, no behaviours.
    static void CopyLooks(Transform from, Transform parent, Material material)
    {
        var go = new GameObject(from.GameObject.Name, parent);
        go.Transform.LocalPosition = from.LocalPosition;
        go.Transform.LocalRotation = from.LocalRotation;
        go.Transform.LocalScale = from.LocalScale;
        var r = from.GameObject.GetComponent<MeshRenderer>();
        if (r is not null && r.Mesh is not null && (r.SharedMaterial is null || r.SharedMaterial.RenderQueue < Material.TransparentQueue))
        {
            var copy = go.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.SharedMaterial = material;
            copy.CastShadows = false;
        }
        for (int i = 0; i < from.ChildCount; i++) CopyLooks(from.GetChild(i), go.Transform, material);
    }

    protected override void LateUpdate() => Place();

    void Place()
    {
        // The ghost waits at its start until the player's car starts, then keeps the best run's pace.
        int start = m_recorder.StartStep;
        float step = m_ghostStart + (start >= 0 ? m_recorder.Steps - start : 0);
        if (!m_best.TryPoseAt(step, out var pos, out var rot)) return;
        Transform.SetPositionAndRotation(pos, rot);

        float alpha = m_recorder.IsRecording ? Alpha : 0f;
        var gp = GamePlay.Instance;
        if (gp is not null && gp && gp.Car)
        {
            float d = Vector3.Distance(gp.Car!.Transform.Position, pos);
            alpha *= Mathf.InverseLerp(FadeNear, FadeFar, d);
        }
        var c = m_material.Color;
        m_material.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
