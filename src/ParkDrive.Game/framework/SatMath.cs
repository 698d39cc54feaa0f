namespace GGame;

/// <summary>Counter arithmetic that stops at the ends of the int range.</summary>
public static class SatMath
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
