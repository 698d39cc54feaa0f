using ParkDrive.Engine;
using ParkDrive.Engine.UI;
using GGame.Play;

namespace GGame.UI;

/// <summary>The full-screen input surface: finger down and up go to the gameplay controller.</summary>
public class TouchPad : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => GamePlay.Instance?.OnFingerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => GamePlay.Instance?.OnFingerUp(eventData);
}
