namespace GGame.Shop;

/// <summary>One item of a shop list: authored price and unlock rule plus the player's ownership state.</summary>
public class ShopItemData
{
    public int Index;
    public bool Used;
    public bool Lock = true;
    public bool WatchVideo;
    public int VideoCount = 1;
    public int Coin;
    public int VideoWatched;

    /// <summary>The ownership state as saved under the catalogue's key.</summary>
    public struct Save
    {
        public int Index;
        public bool Used;
        public bool Lock;
        public int VideoWatched;
        public List<Save> SubSaves;
    }

    public virtual Save GetSave() => new()
    {
        Index = Index,
        Used = Used,
        Lock = Lock,
        VideoWatched = VideoWatched,
        SubSaves = new List<Save>(),
    };

    public virtual void Load(Save s)
    {
        Used = s.Used;
        Lock = s.Lock;
        VideoWatched = Math.Max(0, s.VideoWatched); // a count of videos is never below zero
    }
}
