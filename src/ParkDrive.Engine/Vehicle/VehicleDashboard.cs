using System.Globalization;
using System.Text;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.Rendering;
using ParkDrive.Engine.UI;

namespace ParkDrive.Engine.Vehicle;

using Input = ParkDrive.Engine.Input.Input;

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
