namespace GGame;

/// <summary>Marks a field that holds a layer number (for the scene tools; no run-time effect).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerAttribute : Attribute { }

/// <summary>Marks a field that holds a layer mask (for the scene tools; no run-time effect).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerMaskAttribute : Attribute { }
