namespace Velmo.App;

/// <summary>Which template a hub page is made from.</summary>
public enum HubPanelType
{
    None = -1,
    Grid = 0,
    List = 1,
    Banner = 2,
    Gallery = 3,
    FirstOffer = 4,
    Event = 5,
}
