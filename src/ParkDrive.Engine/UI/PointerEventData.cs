namespace ParkDrive.Engine.UI;

/// <summary>
/// One pointer's state as the UI routing sees it. One instance per pointer id is reused for every event, so a
/// handler must copy what it wants to keep. Positions are in reference units (origin bottom-left, y up).
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that took the press (it gets the up and, when it handles drags, the drag).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object the press actually hit, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The object under the pointer at this event.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object the latest raycast hit (null over nothing).</summary>
    public GameObject? CurrentTarget { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    /// <summary>A handler may mark the event as used; routing goes on as usual.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}
