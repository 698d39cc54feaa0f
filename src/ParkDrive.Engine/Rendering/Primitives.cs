namespace ParkDrive.Engine.Rendering;

/// <summary>Creating simple visible objects in code.</summary>
public static class Primitives
{
    /// <summary>A new object with a <see cref="MeshRenderer"/> showing the primitive in <paramref name="material"/> (a plain white one when null).</summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Transform? parent = null, Material? material = null)
    {
        var go = new GameObject(name ?? type.ToString(), parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMeshes.Get(type);
        r.SharedMaterial = material ?? new Material("Default", Color.White);
        return go;
    }
}
