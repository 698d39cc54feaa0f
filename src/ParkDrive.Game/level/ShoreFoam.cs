using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using GGame.Scenes;

namespace GGame.Levels;

/// <summary>
/// The shore line round a platform that stands in the sea: a band of moving foam where its sides meet the water.
/// Only in seaside worlds, and only for platforms whose foot reaches down to (or near) the sea.
/// </summary>
public sealed class ShoreFoam : Behaviour
{
    /// <summary>The platform's footprint (x, z) and its slab's height; its top is at the object's position.</summary>
    public Vector3 Size;
    public float Band = 0.7f;

    static readonly Color FoamColor = Color.White.WithAlpha(0.6f);

    protected override void Start()
    {
        var mood = WorldMood.Current;
        if (mood is null || !mood.Seaside) return;
        float top = Transform.Position.Y, bottom = top - Size.Y;
        float sea = mood.SeaLevel;
        if (sea > top || sea < bottom - 1.2f) return;
        var foam = Material.Transparent("Foam", FoamColor);
        foam.Shader = Material.WaterShader;
        var root = new GameObject("Shore", Transform);
        root.Transform.Position = new Vector3(Transform.Position.X, sea + 0.03f, Transform.Position.Z);
        float x = Size.X / 2f + Band / 2f, z = Size.Z / 2f + Band / 2f;
        Strip(root.Transform, "ShoreL", new Vector3(-x, 0f, 0f), new Vector3(Band, 0.02f, Size.Z + Band * 2f), foam);
        Strip(root.Transform, "ShoreR", new Vector3(x, 0f, 0f), new Vector3(Band, 0.02f, Size.Z + Band * 2f), foam);
        Strip(root.Transform, "ShoreF", new Vector3(0f, 0f, z), new Vector3(Size.X, 0.02f, Band), foam);
        Strip(root.Transform, "ShoreB", new Vector3(0f, 0f, -z), new Vector3(Size.X, 0.02f, Band), foam);
    }

    static void Strip(Transform parent, string name, Vector3 at, Vector3 size, Material mat)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name, parent, mat);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        go.GetComponent<MeshRenderer>()!.CastShadows = false;
    }
}
