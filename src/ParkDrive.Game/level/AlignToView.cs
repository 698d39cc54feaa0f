using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame.Levels;

/// <summary>Faces the same way as the camera (signs and markers that should always read flat).</summary>
public sealed class AlignToView : Behaviour
{
    public Camera? AlignToCamera;

    protected override void Update()
    {
        AlignToCamera ??= Camera.Main;
        if (AlignToCamera is null || !AlignToCamera) return;
        Transform.Rotation = AlignToCamera.Transform.Rotation;
    }
}
