namespace Velmo.GirlModule.GalleryModule;

/// <summary>An unlocked photo: the girl and the dialogue it closes (from 1).</summary>
public sealed class GalleryDynamicData
{
    public GalleryDynamicData(string girlType, int num)
    {
        ArgumentNullException.ThrowIfNull(girlType);
        GirlType = girlType;
        Num = num;
    }

    public string GirlType { get; }

    public int Num { get; }
}
