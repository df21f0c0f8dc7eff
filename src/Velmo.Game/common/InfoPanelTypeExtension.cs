namespace Velmo.Common;

public static class InfoPanelTypeExtension
{
    /// <summary>The level line shows stars; the others show numbers.</summary>
    public static InfoType ToType(this InfoPanelType type) => type == InfoPanelType.Level ? InfoType.Stars : InfoType.Text;
}
