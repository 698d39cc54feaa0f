using System.Collections;
using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;
using GGame.Shop;

namespace GGame.Vehicle;

/// <summary>
/// The car's looks: body paint from the shop colour, the idle/run body animation and the exhaust smoke. A car
/// smokes gently until the player first takes the wheel, then gives one puff and keeps the driving look.
/// </summary>
public partial class CarVisual : Behaviour
{
    public const string BodyMaterialPrefix = "Body";

    public MeshRenderer? BodyRenderer;
    public Animator? BodyAnimator;
    public ParticleEffect? IdleSmokeFx;
    public ParticleEffect? StartSmokeFx;
    bool m_hasIdle;
    bool m_hasStartRun;

    // One paint material per colour and world (worlds run side by side in tests).
    sealed class Paints : Dictionary<string, Material> { public Paints() : base(StringComparer.OrdinalIgnoreCase) { } }
    static Paints s_paints => WorldLocal<Paints>.GetOrCreate(EngineWorld.Current, static () => new Paints());

    public bool HasIdle => m_hasIdle;
    public bool HasStartRun => m_hasStartRun;

    public void OnIdle()
    {
        if (m_hasIdle) return;
        m_hasIdle = true;
        if (BodyAnimator) BodyAnimator!.Enabled = true;
        if (IdleSmokeFx) IdleSmokeFx!.Play();
        if (StartSmokeFx) StartSmokeFx!.Stop(true, ParticleStopBehavior.StopEmitting);
    }

    public void OnStartRun()
    {
        if (m_hasStartRun) return;
        m_hasStartRun = true;
        if (BodyAnimator)
        {
            BodyAnimator!.Enabled = true;
            BodyAnimator.Play("Idle", 0, 0f);
        }
        if (IdleSmokeFx) IdleSmokeFx!.Stop(true, ParticleStopBehavior.StopEmitting);
        if (StartSmokeFx) StartSmokeFx!.Play();
    }

    /// <summary>Paints the body in colour <paramref name="idx"/> of the car's shop entry; -1 takes the colour in use.</summary>
    public void SetColour(int idx)
    {
        var data = GetComponent<CarController>()?.ShopCarData;
        if (data is null || BodyRenderer is null || !BodyRenderer) return;
        var colours = data.Colours;
        if (colours is null) return;
        if (idx < 0)
        {
            for (int i = 0; i < colours.Count; i++)
                if (colours[i].Used) { idx = i; break; }
        }
        int pick = Math.Max(idx, 0);
        if (pick >= colours.Count) return;

        var mats = BodyRenderer.SharedMaterials;
        for (int i = 0; i < mats.Length; i++)
        {
            if (mats[i] is null || !mats[i].Name.StartsWith(BodyMaterialPrefix, StringComparison.Ordinal)) continue;
            var list = (Material[])mats.Clone();
            list[i] = PaintFor(colours[pick], mats[i]);
            BodyRenderer.SharedMaterials = list;
            return;
        }
    }

    /// <summary>The body material of a shop colour, shared by every car painted in it.</summary>
    public static Material PaintFor(ShopColourData colour, Material? like = null)
    {
        string key = colour.Mat1 ?? "";
        if (s_paints.TryGetValue(key, out var m)) return m;
        m = like is not null ? new Material(like) : new Material();
        m.Name = BodyMaterialPrefix + "_" + key.TrimStart('#');
        m.Color = colour.BodyColor;
        s_paints[key] = m;
        return m;
    }
}
