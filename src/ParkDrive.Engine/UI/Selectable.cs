namespace ParkDrive.Engine.UI;

public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>
/// Base of controls with visual states. The state follows the pointer (pressed while held on it, highlighted
/// while over it) and whether it may be used (its own flag and every canvas group above). A state change tints
/// <see cref="TargetGraphic"/> with the state's colour; derived controls may override
/// <see cref="DoStateTransition"/> to do more.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool m_interactable = true;
    bool m_pointerInside;
    bool m_pointerDown;
    internal bool m_hasSelection;
    internal bool m_groupsAllowInteraction = true;
    bool m_hasState;
    SelectionState m_lastState;

    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>A press makes the control the selected one (shown with the selected colour until another press elsewhere).</summary>
    public bool CanBeSelected { get; set; } = true;

    /// <summary>The graphic the colour states tint; the image on the same object when left unset.</summary>
    public Graphic? TargetGraphic;

    public bool Interactable
    {
        get => m_interactable;
        set { if (m_interactable == value) return; m_interactable = value; RefreshState(false); }
    }

    /// <summary>Own flag and every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!m_interactable) return false;
        return GroupsAllow();
    }

    bool GroupsAllow() => GroupsAllowFrom(Transform);

    /// <summary>What the canvas groups on <paramref name="start"/> and above it say about interaction.</summary>
    internal static bool GroupsAllowFrom(Transform? start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    public SelectionState CurrentState => StateWith(IsInteractable());

    SelectionState StateWith(bool interactable)
    {
        if (!interactable) return SelectionState.Disabled;
        if (m_pointerDown && m_pointerInside) return SelectionState.Pressed;
        if (m_hasSelection) return SelectionState.Selected;
        if (m_pointerInside) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        m_pointerDown = false;
        m_pointerInside = false;
        m_hasState = false;
        RefreshState(true);
    }

    protected internal override void OnDisable()
    {
        m_pointerDown = false;
        m_pointerInside = false;
        m_hasState = false;
        if (m_hasSelection) EngineWorld.CurrentOrNull?.FindSystem<UISystem>()?.SetSelected(null);
        DoStateTransition(SelectionState.Normal, true);
    }

    /// <summary>Applies the current state when it changed (the UI system calls it every frame).</summary>
    /// <returns>True when it ran a transition (code that may change anything).</returns>
    internal bool RefreshState(bool instant) => RefreshState(instant, -1);

    /// <param name="groups">What the canvas groups above say when the caller knows it (1 allow, 0 forbid), else -1.</param>
    internal bool RefreshState(bool instant, int groups)
    {
        if (!IsActiveAndEnabled) return false;
        var s = StateWith(m_interactable && (groups < 0 ? GroupsAllow() : groups != 0));
        if (m_hasState && s == m_lastState && !instant) return false;
        m_hasState = true;
        m_lastState = s;
        DoStateTransition(s, instant);
        return true;
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        var g = TargetGraphic;
        if (g is null || !g) return;
        Color c = Colors.ColorFor(state) * Colors.ColorMultiplier;
        g.CrossFadeColor(c, instant ? 0f : Colors.FadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        m_pointerDown = true;
        if (CanBeSelected && IsInteractable()) EngineWorld.Current.GetSystem<UISystem>().SetSelected(this);
        RefreshState(false);
    }

    /// <summary>True while this control is the selected one.</summary>
    public bool IsSelected => m_hasSelection;

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_pointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_pointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_pointerInside = false;
        RefreshState(false);
    }
}
