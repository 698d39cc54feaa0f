using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;

namespace GGame;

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

/// <summary>
/// The shop's icon studio: one offscreen camera per car, each looking at a still copy of that car, so the car
/// slots show the real models. The camera's picture is named after the car's <c>Icon</c>.
/// </summary>
public sealed class ShopIconStudio : Behaviour
{
    public const int IconWidth = 320, IconHeight = 240;
    /// <summary>Frames the cameras draw after a refresh; the pictures then stay as they are.</summary>
    public const int FramesPerRefresh = 3;
    const float Spacing = 40f;

    public readonly List<Camera> Cameras = new();
    ShopCars? m_cars;
    int m_framesLeft;

    public static ShopIconStudio Create(ShopCars cars)
    {
        var root = new GameObject("ShopIconStudio") { Layer = Showroom.Layer };
        root.Transform.Position = Showroom.Origin + new Vector3(200f, 0f, 0f);
        var studio = root.AddComponent<ShopIconStudio>();
        // The car page pictures the cars when it shows (Refresh).
        studio.m_cars = cars;
        return studio;
    }

    /// <summary>Pictures every car again in its current colour (after a colour was bought or chosen).</summary>
    public void Refresh()
    {
        var cars = m_cars;
        if (cars is null) return;
        Transform.DestroyChildren();
        Cameras.Clear();
        for (int i = 0; i < cars.DataList.Count; i++)
        {
            var car = cars.DataList[i];
            if (string.IsNullOrEmpty(car.Icon)) continue;
            // The car the game drives when a template is missing is the one pictured too.
            var template = cars.GetCarTemplate(i) ?? RigCar.Template();
            var spot = new GameObject("Spot " + car.Name, Transform) { Layer = Showroom.Layer };
            spot.Transform.LocalPosition = new Vector3(i * Spacing, 0f, 0f);
            Showroom.BuildModel(template, spot.Transform, Showroom.CurrentColour(car));
            Cameras.Add(Showroom.BuildCamera(spot.Transform, car.Icon, IconWidth, IconHeight, new Vector3(0f, 0.55f, 0f), 7.5f));
        }
        m_framesLeft = FramesPerRefresh;
    }

    // The icons are still pictures: a few frames draw them, then the cameras rest.
    protected override void LateUpdate()
    {
        if (m_framesLeft <= 0) return;
        if (--m_framesLeft > 0) return;
        for (int i = 0; i < Cameras.Count; i++) Cameras[i].Enabled = false;
    }
}
