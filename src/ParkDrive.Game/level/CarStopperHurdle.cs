/*
 * Start swaps the renderer's second material for a private copy and remembers its colour, and
 * OnHit runs a flash on that copy, doing nothing while m_mat is null.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.Tween;

namespace GGame.Levels;

/// <summary>A low stopper that flashes its second material when the car strikes it.</summary>
public sealed class CarStopperHurdle : Behaviour
{
    static Tween ColorTo(Material m, Color from, Color to, float d)
        => Tweens.To(() => 0f, t => m.Color = Color.Lerp(from, to, t), 1f, d).SetTarget(m);

    public MeshRenderer? meshRenderer;
    public Material? m_mat;
    public Color HitColor = Color.Red;
    public float Dura = 0.2f;
    public Color m_color;
    public int Count = 3;
    public Sequence? m_seq;

    protected override void Start()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer is null) return;
        var mats = meshRenderer.SharedMaterials;
        if (mats.Length < 2) { Log.Warning($"CarStopperHurdle on \"{Name}\" needs two materials"); return; }
        // The copy keeps the flash from recolouring other objects that share this material.
        m_mat = new Material(mats[1]);
        mats[1] = m_mat;
        meshRenderer.SharedMaterials = mats;
        m_color = m_mat.Color;
    }

    public void OnHit()
    {
        if (m_mat is null) return;
        m_seq?.Kill();
        Tweens.Kill(m_mat);
        // A killed flash may have stopped midway, so the colour is put back before the new one
        // begins.
        m_mat.Color = m_color;
        var seq = Tweens.Sequence().SetTarget(m_mat);
        // With Count 3 and Dura 0.2 this queues six tweens, 1.2 seconds in all, ending on m_color.
        for (int i = 0; i < Count; i++)
        {
            seq.Append(ColorTo(m_mat, m_color, HitColor, Dura));
            seq.Append(ColorTo(m_mat, HitColor, m_color, Dura));
        }
        m_seq = seq;
    }
}
