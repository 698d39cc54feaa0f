using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace GGame.UI.Kit;

/// <summary>Keeps a label's drop shadow showing the same text as the label.</summary>
public class TextShadow : Behaviour
{
    public Text Label = null!;
    public Text Shadow = null!;

    public void Bind(Text label, Text shadow) { Label = label; Shadow = shadow; }

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(Shadow.Content, Label.Content)) Shadow.Content = Label.Content;
        Shadow.Alpha = 0.45f * Label.Alpha;
    }
}
