using ParkDrive.Engine;
using ParkDrive.Engine.Animation;
using ParkDrive.Engine.UI;
using GGame.UI.Kit;

namespace GGame.UI;

/// <summary>
/// The word that pops over the view the moment the car is parked: "PERFECT!" when no heart was lost, else
/// "PARKED!". It stays until the coin reward takes the screen (the UI root is hidden then) or the next level loads.
/// </summary>
public sealed class CelebrationWord : Behaviour
{
    public Text Word = null!;
    public Animator Pop = null!;

    public const string Perfect = "PERFECT!", Parked = "PARKED!";

    /// <summary>The word shown now, or null while hidden.</summary>
    public string? Shown => GameObject.ActiveSelf ? Word.Content : null;

    public void Show(bool perfect)
    {
        Word.Content = perfect ? Perfect : Parked;
        Word.Color = perfect ? UIStyle.Gold : Color.White;
        GameObject.SetActive(true);
        Pop.Play("Pop", 0, 0f);
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>Builds the word in the free middle of the screen, above the parked car and under the top bar.</summary>
    public static CelebrationWord Build(Transform parent)
    {
        var holder = UIWidgets.Centered(parent, "Celebration", UIWidgets.Center, new Vector2(0, 430), new Vector2(900, 300));
        var t = holder.Transform;
        var burst = UIWidgets.Img(t, "Burst", "sunburst", new Color(1f, 0.93f, 0.55f, 0.55f), UIWidgets.Center, Vector2.Zero, new Vector2(640, 640));
        var word = UIWidgets.ShadowLabel(t, "Word", Perfect, 170f, UIStyle.Gold, UIWidgets.Center, Vector2.Zero, new Vector2(1000, 260));
        var wordNode = word.Transform.Parent!;
        var c = holder.GameObject.AddComponent<CelebrationWord>();
        c.Word = word;
        c.Pop = holder.GameObject.AddComponent<Animator>();
        c.Pop.AddState("Pop", 0.9f)
            .Scale(wordNode, (0f, 0.2f), (0.22f, 1.3f), (0.4f, 0.95f), (0.55f, 1.05f), (0.7f, 1f))
            .Rotation(wordNode, (0f, new Vector3(0f, 0f, -12f)), (0.3f, new Vector3(0f, 0f, 4f)), (0.55f, Vector3.Zero))
            .Scale(burst.Transform, (0f, 0.3f), (0.4f, 1.1f), (1f, 1f))
            .Rotation(burst.Transform, (0f, Vector3.Zero), (1f, new Vector3(0f, 0f, 40f)))
            .Alpha(burst, (0f, 0f), (0.25f, 0.55f), (1f, 0.35f));
        holder.GameObject.SetActive(false);
        return c;
    }
}
