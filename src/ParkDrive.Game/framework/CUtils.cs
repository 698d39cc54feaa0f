namespace GGame;

/// <summary>Small helpers of the framework.</summary>
public static partial class CUtils
{
    public static bool IsIpad() => IsIpad(DeviceInfo.Model);

    public static bool IsIpad(string? model) => (model ?? "").ToLowerInvariant().Trim().StartsWith("ipad", StringComparison.Ordinal);

    /// <summary>The next node, wrapping to the first.</summary>
    public static LinkedListNode<T>? Next<T>(this LinkedListNode<T> node) => node.Next ?? node.List?.First;

    /// <summary>The previous node, wrapping to the last.</summary>
    public static LinkedListNode<T>? Previous<T>(this LinkedListNode<T> node) => node.Previous ?? node.List?.Last;
}
