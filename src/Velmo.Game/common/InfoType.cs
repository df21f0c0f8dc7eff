namespace Velmo.Common;

/// <summary>How a line of the upgrade information shows its values.</summary>
public enum InfoType
{
    Text = 0,
    Stars = 1,
}
