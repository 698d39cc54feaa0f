using System.Globalization;
using System.Text;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Vehicle;

using Input = ParkDrive.Engine.Input.Input;

/// <summary>
/// The kit's own on-screen canvas: test buttons, a developer dashboard, on-screen driving buttons and a few
/// helper objects. The game drives with its own controls and hides all of this; in developer mode the
/// dashboard shows the player vehicle's speed, gear and inputs. Drawing belongs to the UI layer: these are
/// plain objects and components that expose what to show.
/// </summary>
public sealed class VehicleKitCanvas : Behaviour
{
    public const string TestButtonsName = "TEST BUTTONS";
    public const string DashboardName = "Dashboard";
    public const string ControllerButtonsName = "Controller Buttons";
    public const string EventDispatchName = "Event Dispatch";
    public const string CustomizerExampleName = "Customizer Example";
    public const string MobileDragName = "Mobile Drag";
    public const string InfoLabelName = "Info Label";

    public GameObject? TestButtons;
    public GameObject? Dashboard;
    public GameObject? ControllerButtons;
    /// <summary>Routes pointer events to the kit's buttons.</summary>
    public GameObject? EventDispatch;
    /// <summary>An example of changing a car's set-up at run time.</summary>
    public GameObject? CustomizerExample;
    /// <summary>Drag area that orbits a showroom camera.</summary>
    public GameObject? MobileDrag;
    public GameObject? InfoLabel;
    public VehicleMobileButtons? MobileButtons;
    public VehicleDashboard? DashboardDisplay;

    /// <summary>Builds the canvas with all its named children, under <paramref name="parent"/> or at the scene root.</summary>
    public static VehicleKitCanvas Create(Transform? parent = null)
    {
        using var _ = EngineWorld.Current.BeginBuild();
        var root = parent is null ? new GameObject("VehicleKitCanvas") : new GameObject("VehicleKitCanvas", parent);
        root.Layer = 5;
        var canvas = root.AddComponent<VehicleKitCanvas>();

        canvas.TestButtons = Child(root, TestButtonsName, "Reset Vehicle", "Change Camera", "Lights");
        canvas.Dashboard = Child(root, DashboardName, VehicleDashboard.SpeedLabelName, VehicleDashboard.GearLabelName, VehicleDashboard.InputLabelName);
        canvas.DashboardDisplay = canvas.Dashboard.AddComponent<VehicleDashboard>();
        canvas.ControllerButtons = Child(root, ControllerButtonsName, "Throttle", "Brake", "Left", "Right", "Handbrake");
        canvas.EventDispatch = Child(root, EventDispatchName);
        canvas.CustomizerExample = Child(root, CustomizerExampleName);
        canvas.MobileDrag = Child(root, MobileDragName);
        canvas.InfoLabel = Child(root, InfoLabelName);
        canvas.MobileButtons = root.AddComponent<VehicleMobileButtons>();
        return canvas;
    }

    static GameObject Child(GameObject parent, string name, params string[] children)
    {
        var go = new GameObject(name, parent.Transform);
        foreach (var c in children) _ = new GameObject(c, go.Transform);
        return go;
    }
}
