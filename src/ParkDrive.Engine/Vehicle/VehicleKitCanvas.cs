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

/// <summary>
/// The kit's on-screen driving buttons. While enabled and the kit is on mobile controls, it writes the button
/// values (set by the UI layer) into the kit's shared input record every frame.
/// </summary>
public sealed class VehicleMobileButtons : Behaviour
{
    public float ThrottleButton, BrakeButton, LeftButton, RightButton, HandbrakeButton;

    /// <summary>The record the kit's player vehicle reads.</summary>
    public VehicleInputs Inputs => VehicleKit.Inputs;

    protected internal override void Update()
    {
        var kit = VehicleKit.System;
        if (kit.ControllerType != VehicleControllerType.Mobile) return;
        var r = kit.Inputs;
        r.Throttle = Mathf.Clamp01(ThrottleButton);
        r.Brake = Mathf.Clamp01(BrakeButton);
        r.Steer = Mathf.Clamp(RightButton - LeftButton, -1f, 1f);
        r.Handbrake = Mathf.Clamp01(HandbrakeButton);
    }
}

/// <summary>Keyboard driving for the sandbox and developers: arrows or WASD, space for the handbrake, R/F for reverse/forward.</summary>
public sealed class VehicleKeyboardControls : Behaviour
{
    public VehicleController? Vehicle;

    protected internal override void Update()
    {
        var kit = VehicleKit.System;
        if (kit.ControllerType != VehicleControllerType.Keyboard || !Input.HasKeyboard) return;
        var r = kit.Inputs;
        bool up = Input.GetKey(Key.W) || Input.GetKey(Key.Up);
        bool down = Input.GetKey(Key.S) || Input.GetKey(Key.Down);
        bool left = Input.GetKey(Key.A) || Input.GetKey(Key.Left);
        bool right = Input.GetKey(Key.D) || Input.GetKey(Key.Right);
        r.Throttle = up ? 1f : 0f;
        r.Brake = down ? 1f : 0f;
        r.Steer = (right ? 1f : 0f) - (left ? 1f : 0f);
        r.Handbrake = Input.GetKey(Key.Space) ? 1f : 0f;
        var v = Vehicle ?? kit.ActivePlayerVehicle;
        if (v is null) return;
        if (Input.GetKeyDown(Key.R)) v.RequestGear(-1);
        if (Input.GetKeyDown(Key.F)) v.RequestGear(0);
    }
}

/// <summary>
/// The developer dashboard: speed, gear and inputs of the kit's player vehicle as text. Shown only in
/// developer mode (then it also keeps its labels switched on); the texts change only when a shown value does.
/// </summary>
public sealed class VehicleDashboard : Behaviour
{
    public const string SpeedLabelName = "Speed Label";
    public const string GearLabelName = "Gear Label";
    public const string InputLabelName = "Input Label";

    readonly StringBuilder m_sb = new(64);
    int m_speed = int.MinValue;
    string m_gear = "";
    int m_t = -1, m_b = -1, m_s = int.MinValue, m_h = -1;

    /// <summary>The vehicle shown; the kit's player vehicle when not set.</summary>
    public VehicleController? Vehicle;

    public string SpeedText { get; private set; } = "";
    public string GearText { get; private set; } = "";
    public string InputText { get; private set; } = "";
    /// <summary>All three on one line.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Whether the UI layer should draw it.</summary>
    public bool IsShown => VehicleKit.DeveloperMode && GameObject.ActiveInHierarchy;

    protected internal override void LateUpdate()
    {
        if (!VehicleKit.DeveloperMode) return;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).GameObject;
            if (!c.ActiveSelf) c.SetActive(true);
        }
        Refresh();
    }

    /// <summary>Rebuilds the texts from the vehicle (only when a shown value changed).</summary>
    public void Refresh()
    {
        var v = Vehicle ?? VehicleKit.ActivePlayerVehicle;
        if (v is null)
        {
            if (Text.Length == 0) return;
            SpeedText = GearText = InputText = Text = "";
            m_speed = int.MinValue;
            return;
        }
        int speed = (int)MathF.Round(v.Speed);
        string gear = v.IsShifting ? "-" : v.GearLabel;
        int th = (int)MathF.Round(v.ThrottleInput * 100f), br = (int)MathF.Round(v.BrakeInput * 100f);
        int st = (int)MathF.Round(v.SteerInput * 100f), hb = (int)MathF.Round(v.HandbrakeInput * 100f);
        if (speed == m_speed && gear == m_gear && th == m_t && br == m_b && st == m_s && hb == m_h) return;
        m_speed = speed; m_gear = gear; m_t = th; m_b = br; m_s = st; m_h = hb;
        var inv = CultureInfo.InvariantCulture;
        SpeedText = string.Create(inv, $"{speed} km/h");
        GearText = gear;
        m_sb.Clear();
        m_sb.Append(inv, $"T {th / 100f:0.00}  B {br / 100f:0.00}  S {st / 100f:+0.00;-0.00;0.00}  H {hb / 100f:0.00}");
        InputText = m_sb.ToString();
        Text = SpeedText + "  " + GearText + "  " + InputText;
        SetLabel(SpeedLabelName, SpeedText);
        SetLabel(GearLabelName, GearText);
        SetLabel(InputLabelName, InputText);
    }

    void SetLabel(string child, string text)
    {
        var t = Transform.Find(child);
        if (t is null) return;
        var label = t.GameObject.GetComponent<VehicleDashboardLabel>() ?? t.GameObject.AddComponent<VehicleDashboardLabel>();
        label.Text = text;
    }
}

/// <summary>One line of the developer dashboard, for the UI layer to draw.</summary>
public sealed class VehicleDashboardLabel : Behaviour
{
    public string Text = "";
}
