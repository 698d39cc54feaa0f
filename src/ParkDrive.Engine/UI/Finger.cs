namespace ParkDrive.Engine.UI;
/// <summary>A finger (or the mouse) as the touch-gesture helper reports it. Reused per pointer id.</summary>
public sealed class Finger
{
    public int Index { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }
    public bool IsDown { get; internal set; }
    /// <summary>Unscaled seconds since the finger went down.</summary>
    public float Age { get; internal set; }
    internal float m_downTime;
    /// <summary>The finger went down over a UI element that takes pointers.</summary>
    public bool StartedOverGui { get; internal set; }
    public bool IsOverGui { get; internal set; }

    /// <summary>Movement from start to now, in reference units.</summary>
    public Vector2 SwipeScreenDelta => ScreenPosition - StartScreenPosition;
    /// <summary>Movement from start to now in screen widths (x) and screen heights (y).</summary>
    public Vector2 NormalizedSwipe => SwipeScreenDelta / ScreenMapping.ReferenceSize;
}
