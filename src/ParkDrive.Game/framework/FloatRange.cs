using System.Globalization;

namespace GGame;

/// <summary>A float interval written as "min-max".</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float min, float max) { Min = min; Max = max; }

    public readonly float Midlle => (Min + Max) * 0.5f;
    public readonly float Distance => Max - Min;
    public readonly float Percent(float x) => (x - Min) / (Max - Min);

    /// <summary>Reads "a-b" (two non-negative numbers). Missing or unreadable bounds read as 0.</summary>
    public static FloatRange Parse(string? s)
    {
        var r = new FloatRange();
        if (string.IsNullOrEmpty(s)) return r;
        var parts = s.Split('-');
        if (parts.Length > 0) float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out r.Min);
        if (parts.Length > 1) float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out r.Max);
        return r;
    }

    public override readonly string ToString() => $"{Min.ToString(CultureInfo.InvariantCulture)}-{Max.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>Treats two ranges as equal when their lower bounds agree to a ten-thousandth (upper bounds are ignored).</summary>
public sealed class FloatRangeCompare : IEqualityComparer<FloatRange>
{
    public bool Equals(FloatRange x, FloatRange y) => MathF.Abs(x.Min - y.Min) < 0.0001f;
    public int GetHashCode(FloatRange obj) => obj.Min.GetHashCode();
}
