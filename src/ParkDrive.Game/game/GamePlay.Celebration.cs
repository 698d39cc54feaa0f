using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using GGame.UI;

namespace GGame.Play;

// What a won level shows before the coin reward: confetti over the car, the word and the camera swing.
public sealed partial class GamePlay
{
    public VirtualCamera? WinCam;
    public WinSwing? WinSwingRig;

    /// <summary>Hearts at the start of an attempt; a win with all of them left is perfect.</summary>
    public const int FullHearts = 3;

    void Celebrate()
    {
        var car = Car;
        bool perfect = Heart >= FullHearts && !IsSkipping;
        var ui = UIManager.Instance;
        if (ui is not null && ui.Celebration is not null) ui.Celebration.Show(perfect);
        if (car is null || !car) return;
        if (ResultParticle) ResultParticle!.Transform.Position = car.Transform.Position + new Vector3(0f, 0.4f, 0f);
        if (IsSkipping || !WinCam || !WinSwingRig || GameCamera is null || !GameCamera) return;
        WinSwingRig!.Begin(car.Transform, GameCamera.Transform.Position);
        SetLive(WinCam);
        m_isIdleCamera = false;
    }

    void EndCelebration()
    {
        var ui = UIManager.Instance;
        if (ui is not null && ui.Celebration is not null) ui.Celebration.Hide();
    }
}
