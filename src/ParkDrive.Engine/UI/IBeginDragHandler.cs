/*
 * Implemented by components that PointerDispatch should call for BeginDrag.
 */
namespace ParkDrive.Engine.UI;

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
