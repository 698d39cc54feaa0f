using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Tween;
using ParkDrive.Engine.UI;

namespace GGame.Vehicle;

/// <summary>Raised with the new gear when the finger leaves the lever on another gear.</summary>
public sealed class GearChangedEvent
{
    readonly List<Action<Gear>> m_handlers = new();
    public void AddListener(Action<Gear> h) { if (h is not null) m_handlers.Add(h); }
    public void RemoveListener(Action<Gear> h) => m_handlers.Remove(h);
    public void RemoveAllListeners() => m_handlers.Clear();
    public int ListenerCount => m_handlers.Count;

    public void Invoke(Gear g)
    {
        // A handler may unsubscribe while we run, so walk from the end over what was there at the start.
        for (int i = m_handlers.Count - 1; i >= 0; i--)
        {
            if (i >= m_handlers.Count) continue;
            var h = m_handlers[i];
            try { h(g); }
            catch (Exception e) { Log.Error($"GearChangedEvent handler failed: {e}"); }
        }
    }
}

/// <summary>
/// The gear lever: a knob dragged along a rail from P (top) to D (bottom). While dragging the knob follows the
/// finger and the label shows the nearest gear; on release the gear is committed and the knob glides to its
/// rest position. The lever never decides whether a change is allowed: it reports and its listener decides.
/// </summary>
public partial class GearButton : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public RectTransform? Container, Stick, GearP, GearD;
    public List<RectTransform> GearPosList = new();
    public List<GameObject> GearTexts = new();
    public GearChangedEvent OnGearChanged = new();
    Gear m_gear;

    public const float SnapDuration = 0.2f;

    public Gear CurrentGear => m_gear;

    public void SetGear(Gear gear)
    {
        if ((int)gear < 0 || (int)gear >= GearPosList.Count) return;
        m_gear = gear;
        if (Stick) Stick!.SetAnchoredPosY(GearPosList[(int)gear].AnchoredPosition.Y);
        SetCurrentButton(gear);
    }

    public void SetCurrentButton(Gear gear)
    {
        for (int i = 0; i < GearTexts.Count; i++)
        {
            var label = GearTexts[i];
            if (label) label.SetActive(i == (int)gear);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => MoveGearPos(eventData.Position);
    public void OnDrag(PointerEventData eventData) => MoveGearPos(eventData.Position);
    public void OnPointerUp(PointerEventData eventData) => Release(eventData.Position);
    public void OnPointerClick(PointerEventData eventData) { }

    /// <summary>Puts the knob under the finger (held on the rail) and shows the nearest gear.</summary>
    public Gear MoveGearPos(Vector2 screenPosition)
    {
        if (Stick is null || Container is null || GearP is null || GearD is null) return m_gear;
        Stick.KillTweens();
        if (!RectUtility.ScreenPointToLocalPointInRectangle(Container, screenPosition, out var local)) return m_gear;
        float y = Mathf.Clamp(local.Y, GearD.AnchoredPosition.Y, GearP.AnchoredPosition.Y);
        Stick.AnchoredPosition = new Vector2(Stick.AnchoredPosition.X, y);
        Gear nearest = NearestGear(y);
        SetCurrentButton(nearest);
        return nearest;
    }

    /// <summary>The gear whose rest position is closest to <paramref name="y"/>; the lower index on a tie.</summary>
    public Gear NearestGear(float y)
    {
        int best = 0;
        float bestDist = float.PositiveInfinity;
        for (int i = 0; i < GearPosList.Count; i++)
        {
            float d = MathF.Abs(y - GearPosList[i].AnchoredPosition.Y);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return (Gear)best;
    }

    /// <summary>The finger left the lever: commit the gear under it and glide the knob home.</summary>
    public void Release(Vector2 screenPosition)
    {
        Gear g = MoveGearPos(screenPosition);
        Commit(g);
    }

    /// <summary>A gear picked by key: the same as dropping the knob on that gear.</summary>
    public void SelectByKey(Gear gear)
    {
        if ((int)gear < 0 || (int)gear >= GearPosList.Count) return;
        Stick?.KillTweens();
        SetCurrentButton(gear);
        Commit(gear);
    }

    void Commit(Gear g)
    {
        if (g != m_gear)
        {
            m_gear = g;
            OnGearChanged.Invoke(g);
        }
        if (Stick && (int)g < GearPosList.Count)
            Stick!.TweenAnchorPosY(GearPosList[(int)g].AnchoredPosition.Y, SnapDuration).SetEase(Ease.Linear);
    }
}
