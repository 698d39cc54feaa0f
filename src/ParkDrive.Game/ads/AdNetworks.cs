namespace GGame.Advertising;

/// <summary>
/// One ad network as the game knows it: its letter in the remote order strings ("a1,f2,u"), the adapter that
/// speaks to its SDK, and whether it serves (and serves banners) unless the scene object says otherwise. The
/// adapter finds its stand-in SDK and its settings section by their types.
/// </summary>
public sealed class AdNetwork
{
    public Advertiser Advertiser { get; }
    public char Letter { get; }
    public bool OnByDefault { get; }
    public bool BannersByDefault { get; }
    readonly Func<AdBase> m_newAdapter;

    public AdNetwork(Advertiser advertiser, char letter, Func<AdBase> newAdapter, bool onByDefault, bool bannersByDefault)
    {
        Advertiser = advertiser;
        Letter = char.ToLowerInvariant(letter);
        m_newAdapter = newAdapter;
        OnByDefault = onByDefault;
        BannersByDefault = bannersByDefault;
    }

    public AdBase NewAdapter() => m_newAdapter();
}

/// <summary>Every ad network of the game, one row each, in the order their adapters start.</summary>
public static class AdNetworks
{
    public static readonly IReadOnlyList<AdNetwork> All =
    [
        new(Advertiser.AdMob, 'a', static () => new AdMob(), onByDefault: true, bannersByDefault: true),
        new(Advertiser.FBAd, 'f', static () => new FBAd(), onByDefault: false, bannersByDefault: false),
        new(Advertiser.UnityAd, 'u', static () => new UnityAd(), onByDefault: false, bannersByDefault: true),
    ];

    /// <summary>The network an order token's letter names, or null.</summary>
    public static AdNetwork? ByLetter(char letter)
    {
        letter = char.ToLowerInvariant(letter);
        foreach (var n in All) if (n.Letter == letter) return n;
        return null;
    }

    /// <summary>The networks that do not serve unless switched on.</summary>
    public static List<Advertiser> OffByDefault()
    {
        var l = new List<Advertiser>();
        foreach (var n in All) if (!n.OnByDefault) l.Add(n.Advertiser);
        return l;
    }

    /// <summary>The networks whose banners are not asked for unless switched on.</summary>
    public static List<Advertiser> BannersOffByDefault()
    {
        var l = new List<Advertiser>();
        foreach (var n in All) if (!n.BannersByDefault) l.Add(n.Advertiser);
        return l;
    }
}
