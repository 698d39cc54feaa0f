using ParkDrive.Engine;
using GGame.Levels;
using GGame.Play;

namespace GGame.Replay;

/// <summary>Puts a ghost on each level that has a best run, while the player has the ghost switched on.</summary>
public sealed class GhostRunner : EngineSystem
{
    ReplayRecorder? m_recorder;
    ReplayStore? m_store;
    GhostCar? m_ghost;
    Level? m_builtFor;

    public GhostCar? Ghost => m_ghost is not null && m_ghost ? m_ghost : null;

    public static GhostRunner Install(EngineWorld world, ReplayRecorder recorder, ReplayStore? store)
    {
        var r = world.GetSystem<GhostRunner>();
        r.m_recorder = recorder;
        r.m_store = store;
        return r;
    }

    protected override void OnLateUpdate()
    {
        if (m_recorder is null || m_store is null || !m_recorder.IsRecording) return;
        var gp = GamePlay.Instance;
        if (gp is null || !gp || !gp.Level || !gp.Car) return;
        if (m_builtFor == gp.Level) return;
        m_builtFor = gp.Level;
        m_ghost = null;
        if (!Game.User.GhostEnable.Value || gp.OwnLevel is not null) return;
        var best = m_store.Best(gp.CurrentLevel);
        if (best is null) return;
        var template = gp.ShopCars.GetCarTemplate(best.Header.Car) ?? gp.ShopCars.GetCurrentCarTemplate();
        if (template is null) return;
        m_ghost = GhostCar.Create(template, best, m_recorder, gp.Level!.Transform);
    }

    /// <summary>The switch changed: a ghost shown now goes, or one comes on the next frame.</summary>
    public void Refresh()
    {
        if (m_ghost is not null && m_ghost) EngineObject.Destroy(m_ghost.GameObject);
        m_ghost = null;
        m_builtFor = null;
    }
}
