namespace GGame.Advertising;

/// <summary>One waterfall entry: an adapter and which of its ad units to use.</summary>
public sealed class AdShow
{
    public AdBase AdBase;
    public int IdIdx;

    public AdShow(AdBase adBase, int idIdx)
    {
        AdBase = adBase;
        IdIdx = idIdx;
    }

    public override string ToString() => $"{AdBase.Advertiser}_{IdIdx}";

    /// <summary>A waterfall as its entries joined by ",".</summary>
    public static string Join(List<AdShow> list)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(list[i].AdBase.Advertiser).Append('_').Append(list[i].IdIdx);
        }
        return sb.ToString();
    }
}
