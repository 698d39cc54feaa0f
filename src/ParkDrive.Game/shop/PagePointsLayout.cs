/*
 * Counts the active page dots in LateUpdate and, when that count changes, spreads dots and
 * selection marks evenly around x = 0.
 */
using ParkDrive.Engine;
using ParkDrive.Engine.UI;

namespace GGame.Shop;

/// <summary>Centres the shown page dots under the slots, however many windows there are.</summary>
public sealed class PagePointsLayout : Behaviour
{
    public ShopScreen Shop = null!;
    public float Spacing = 46f;
    /// <summary>
    /// Starts at -1, which no count equals, so the first pass does the layout even with no active
    /// dots.
    /// </summary>
    int m_shown = -1;

    public void Bind(ShopScreen shop, float spacing) { Shop = shop; Spacing = spacing; }

    protected override void LateUpdate()
    {
        int n = 0;
        for (int i = 0; i < Shop.PagePoints.Count; i++) if (Shop.PagePoints[i].ActiveSelf) n++;
        if (n == m_shown) return;
        m_shown = n;
        for (int i = 0; i < Shop.PagePoints.Count; i++)
        {
            // With three dots and a spacing of 46, x becomes -46, 0 and 46.
            float x = (i - (n - 1) * 0.5f) * Spacing;
            Shop.PagePoints[i].UIRect().AnchoredPosition = new Vector2(x, 0);
            if (i < Shop.PageSelectPoints.Count) Shop.PageSelectPoints[i].UIRect().AnchoredPosition = new Vector2(x, 0);
        }
    }
}
