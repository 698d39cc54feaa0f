/*
 * Forwards random draws to the generator of EngineWorld.Current, looked up anew at each use, so
 * callers in the same world share and advance one sequence.
 */
namespace ParkDrive.Engine;

/// <summary>Static access to the current world's random generator.</summary>
public static class Rng
{
    static RandomSource S => EngineWorld.Current.Random;
    public static void InitState(int seed) => S.InitState(seed);
    public static float Value => S.Value;
    public static float Range(float min, float max) => S.Range(min, max);
    public static int Range(int min, int max) => S.Range(min, max);
    public static Vector2 InsideUnitCircle => S.InsideUnitCircle;
    public static Vector3 InsideUnitSphere => S.InsideUnitSphere;
}
