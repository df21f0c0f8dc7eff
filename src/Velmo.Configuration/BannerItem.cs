namespace Velmo.Configuration;

/// <summary>One button of a banner; the two buttons of a banner share their English name.</summary>
public sealed class BannerItem : StoreItem
{
    public int BannerButtonIndex { get; set; }

    /// <summary>Seconds of the banner's free-claim cool-down; 0 or less for no free claim.</summary>
    public int FreeTime { get; set; }
}
