/*
 * Rewrites a text label with the names of the currently bound keys. It checks on enable and on
 * each update, but rebuilds the string only when the version of the bindings differs from the one
 * last shown.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.Input;
using ParkDrive.Engine.UI;

namespace GGame.UI;

/// <summary>Keeps a keyboard help card's key legend on the player's keys.</summary>
public sealed class KeyLegend : Behaviour
{
    public Text Label = null!;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    string? m_shown;
    int m_stamp = -1;

    void Refresh()
    {
        // KeyboardHelp sets Label only after AddComponent returns, so a refresh before that must
        // leave without storing the stamp.
        if (Label is null) return;
        var b = KeyBindings.Current;
        int stamp = b.Version;
        if (stamp == m_stamp && m_shown is not null) return;
        m_stamp = stamp;
        m_shown = $"{KeyBindings.Label(b[GameAction.SteerLeft])} {KeyBindings.Label(b[GameAction.SteerRight])}  steer     {KeyBindings.Label(b[GameAction.Gas])}  gas     {KeyBindings.Label(b[GameAction.Brake])}  brake\n"
            + $"{KeyBindings.Label(b[GameAction.GearP])}  {KeyBindings.Label(b[GameAction.GearR])}  {KeyBindings.Label(b[GameAction.GearN])}  {KeyBindings.Label(b[GameAction.GearD])}  gear     {KeyBindings.Label(b[GameAction.Pause])}  pause";
        Label.Content = m_shown;
    }
}
