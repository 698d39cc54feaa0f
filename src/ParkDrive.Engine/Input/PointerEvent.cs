namespace ParkDrive.Engine.Input;

public enum PointerEventKind { Down, Move, Up }

/// <summary>One pointer event in UI reference units (1080 x 1920, origin bottom-left, y up).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, int PointerId = 0);
