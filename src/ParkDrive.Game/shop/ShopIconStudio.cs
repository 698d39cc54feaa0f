using ParkDrive.Engine;
using ParkDrive.Engine.Rendering;
using GGame.Play;

namespace GGame.Shop;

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
