/*
 * ResetSize derives the scale of Build and the ground, and the place and scale of the four walls,
 * from Size in local space, skipping parts left null; changing Size alone moves nothing until it
 * runs again.
 */
using ParkDrive.Engine;

namespace GGame.Levels;

/// <summary>A square of walls around a level, laid out for its size by <see cref="ResetSize"/> (an authoring step).</summary>
public sealed class EnvBound : Behaviour
{
    public float Size = 20f;
    public Transform? Build;
    public Transform? Ground;
    public Transform? Wall_L, Wall_R, Wall_F, Wall_B;

    public void ResetSize()
    {
        float s = Size;
        if (Build is not null) Build.LocalScale = new Vector3(s / 2f, s / 2f, s / 2f);
        if (Ground is not null) Ground.LocalScale = new Vector3(s, 1f, s);
        // Side walls stand half of Size from the centre: at 20, x is -10 here and 10 for Wall_R.
        if (Wall_L is not null) { Wall_L.LocalPosition = new Vector3(-s / 2f, 0f, 0f); Wall_L.LocalScale = new Vector3(1f, s, s); }
        if (Wall_R is not null) { Wall_R.LocalPosition = new Vector3(s / 2f, 0f, 0f); Wall_R.LocalScale = new Vector3(1f, s, s); }
        if (Wall_F is not null)
        {
            Wall_F.LocalPosition = new Vector3(0f, 0f, s / 2f);
            // The quarter turn points the wall's thin X axis along Z, so it can use the same scale
            // as the side walls.
            Wall_F.LocalRotation = Quat.Euler(0f, 90f, 0f);
            Wall_F.LocalScale = new Vector3(1f, s, s);
        }
        if (Wall_B is not null)
        {
            Wall_B.LocalPosition = new Vector3(0f, 0f, -s / 2f);
            Wall_B.LocalRotation = Quat.Euler(0f, 90f, 0f);
            Wall_B.LocalScale = new Vector3(1f, s, s);
        }
    }
}
