using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame.Shop;

/// <summary>
/// Still pictures of the car models for screens: a copy of a car's meshes (no body, no controller, no lights)
/// in a corner of the world that only its own offscreen cameras see. UI images show a camera's picture by the
/// camera's <see cref="Camera.TargetTexture"/> name.
/// </summary>
public static class Showroom
{
    /// <summary>The layer the showroom cars are on (the user-interface layer); its cameras draw only it.</summary>
    public const int Layer = 5;

    /// <summary>Far below every level and out of every game camera's view.</summary>
    public static readonly Vector3 Origin = new(0f, -600f, 0f);

    /// <summary>
    /// Copies the visible parts of <paramref name="template"/> under <paramref name="parent"/>, painted in
    /// <paramref name="body"/> when given (the first material whose name begins with "Body").
    /// </summary>
    public static GameObject BuildModel(GameObject template, Transform parent, Color? body)
    {
        var root = new GameObject(template.Name, parent);
        root.Layer = Layer;
        Material? paint = null;
        CopyNode(template.Transform, root, body, ref paint, true);
        return root;
    }

    static void CopyNode(Transform src, GameObject dst, Color? body, ref Material? paint, bool isRoot)
    {
        if (!isRoot)
        {
            dst.Transform.LocalPosition = src.LocalPosition;
            dst.Transform.LocalRotation = src.LocalRotation;
            dst.Transform.LocalScale = src.LocalScale;
        }
        var mr = src.GameObject.GetComponent<MeshRenderer>();
        if (mr is not null && mr.Mesh is not null)
        {
            var copy = dst.AddComponent<MeshRenderer>();
            copy.Mesh = mr.Mesh;
            copy.CastShadows = false;
            var mats = mr.SharedMaterials;
            var list = new Material[mats.Length];
            for (int i = 0; i < mats.Length; i++)
            {
                list[i] = mats[i];
                if (body is { } c && mats[i] is not null && mats[i].Name.StartsWith("Body", StringComparison.Ordinal))
                {
                    paint ??= new Material(mats[i]) { Color = c };
                    list[i] = paint;
                }
            }
            copy.SharedMaterials = list;
        }
        for (int i = 0; i < src.ChildCount; i++)
        {
            var child = src.GetChild(i);
            // Effects switched off in the template stay off; the light shaft is the showroom's spotlight.
            bool shaft = child.GameObject.Name == "LightShaft";
            if (!child.GameObject.ActiveSelf && !shaft) continue;
            var node = new GameObject(child.GameObject.Name, dst.Transform) { Layer = Layer };
            CopyNode(child, node, body, ref paint, false);
        }
    }

    /// <summary>An offscreen camera looking at <paramref name="target"/> from a three-quarter front view.</summary>
    public static Camera BuildCamera(Transform parent, string textureName, int width, int height, Vector3 target, float distance, float fov = 30f)
    {
        var go = new GameObject("Camera " + textureName, parent) { Layer = Layer };
        Vector3 dir = Vector3.Normalize(new Vector3(0.62f, 0.34f, 0.72f));
        go.Transform.LocalPosition = target + dir * distance;
        go.Transform.LocalRotation = Quat.LookRotation(-dir, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.TargetTexture = textureName;
        cam.TargetWidth = width;
        cam.TargetHeight = height;
        cam.CullingMask = 1 << Layer;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 60f;
        return cam;
    }

    /// <summary>The body colour a car is shown in: its current colour.</summary>
    public static Color? CurrentColour(ShopCarData car)
    {
        if (car.Colours.Count == 0) return null;
        return car.Colours[car.GetCurrentColour()].BodyColor;
    }
}
