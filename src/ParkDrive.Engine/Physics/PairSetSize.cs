using System.Reflection;
using Jitter2.Collision;

namespace ParkDrive.Engine.Physics;

/// <summary>
/// Keeps the broad phase's set of candidate pairs sized to what our scenes hold.
/// Jitter2 (2.13) gives that set at least 16384 slots and walks every slot in each step's narrow phase and pair
/// pruning; a parking level has a handful of pairs, so the walk over empty slots was most of the physics step.
/// The set grows by itself when pairs are added (it jumps to its large minimum past 32 pairs); once the pairs
/// drop back to a few, this puts it back to a small table. Only the size changes, never the pairs, so contacts
/// and messages stay the same. When the Jitter2 build in use has no such set (the member is not found), the
/// default size stays and nothing else changes.
/// </summary>
internal sealed class PairSetSize
{
    /// <summary>Slots the set starts with and shrinks back to (a power of two, as the set requires).</summary>
    public const int SmallSlots = 64;

    /// <summary>Shrink once the pairs fit this many times over in the small table.</summary>
    const int ShrinkFactor = 8;

    readonly DynamicTree m_tree;
    readonly Action<int>? m_resize;

    public PairSetSize(DynamicTree tree)
    {
        m_tree = tree;
        try
        {
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            object? set = typeof(DynamicTree).GetField("potentialPairs", Flags)?.GetValue(tree);
            MethodInfo? resize = set?.GetType().GetMethod("Resize", Flags, [typeof(int)]);
            if (set is not null && resize is not null && resize.ReturnType == typeof(void))
                m_resize = resize.CreateDelegate<Action<int>>(set);
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or TargetException)
        {
            m_resize = null;
        }
        if (m_resize is null) Log.Warning("Physics: the broad phase's pair set could not be sized; the physics step stays at its default cost.");
    }

    /// <summary>Slots and pairs of the set now.</summary>
    public (int Slots, int Pairs) Info => m_tree.HashSetInfo;

    /// <summary>Called outside the step: makes the table small when it is large and nearly empty.</summary>
    public void Trim()
    {
        if (m_resize is null) return;
        var (slots, pairs) = m_tree.HashSetInfo;
        if (slots <= SmallSlots || pairs * ShrinkFactor > SmallSlots) return;
        m_resize(SmallSlots);
    }
}
