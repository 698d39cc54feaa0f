using ParkDrive.Engine;

namespace GGame.Vehicle;

/// <summary>
/// Copies of an effect template made when the car is set up in a level and played again where they are needed, so
/// a hit or a fall mid-drive makes no object. The copies live under the level and go with it; a copy that is gone
/// is made again on the spot. Each play restarts the copy (its effects play as they are switched on); the copies
/// are taken in turn, so the oldest one is the one replayed.
/// </summary>
public sealed class EffectPool
{
    readonly GameObject m_template;
    readonly GameObject?[] m_copies;
    Transform? m_parent;
    int m_next;

    public EffectPool(GameObject template, int count)
    {
        m_template = template;
        m_copies = new GameObject?[Math.Max(1, count)];
    }

    /// <summary>Makes the copies under <paramref name="parent"/>, switched off; copies made before are dropped.</summary>
    public void Fill(Transform? parent)
    {
        m_parent = parent;
        for (int i = 0; i < m_copies.Length; i++)
        {
            if (m_copies[i] is { } old && old) EngineObject.Destroy(old);
            m_copies[i] = Make();
        }
        m_next = 0;
    }

    // Made switched on, so its effects wake and make their particle buffers now, then switched off.
    GameObject Make()
    {
        var go = EngineObject.Instantiate(m_template, m_template.Transform.Position, m_template.Transform.Rotation, m_parent);
        go.SetActive(false);
        return go;
    }

    /// <summary>Plays the next copy at a place; the copy keeps the template's turn unless given one.</summary>
    public GameObject Play(Vector3 at, Quaternion? rotation = null)
    {
        int i = m_next;
        m_next = (m_next + 1) % m_copies.Length;
        var go = m_copies[i];
        if (go is null || !go) m_copies[i] = go = Make();
        go.SetActive(false);
        go.Transform.Position = at;
        go.Transform.Rotation = rotation ?? m_template.Transform.Rotation;
        go.SetActive(true);
        return go;
    }

    /// <summary>The copies (tests).</summary>
    public ReadOnlySpan<GameObject?> Copies => m_copies;
}
