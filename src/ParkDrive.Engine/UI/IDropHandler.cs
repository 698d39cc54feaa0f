/*
 * Implemented by components that PointerDispatch should call for Drop.
 */
namespace ParkDrive.Engine.UI;

public interface IDropHandler { void OnDrop(PointerEventData eventData); }
