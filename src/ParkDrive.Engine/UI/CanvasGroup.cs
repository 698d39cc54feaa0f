namespace ParkDrive.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: the alpha multiplies every graphic below; <see cref="Interactable"/> false
/// disables every selectable below; <see cref="BlocksRaycasts"/> false lets pointer events pass through the subtree.
/// Groups further up still apply unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    float m_alpha = 1f;
    public float Alpha { get => m_alpha; set => m_alpha = Mathf.Clamp01(float.IsNaN(value) ? 0f : value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
