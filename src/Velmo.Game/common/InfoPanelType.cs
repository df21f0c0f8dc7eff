namespace Velmo.Common;

/// <summary>What a line of the upgrade information shows.</summary>
public enum InfoPanelType
{
    Level = 0,
    Attack = 1,
    Photos = 2,
}
