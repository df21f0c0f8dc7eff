namespace Velmo.Server.Protocol;

/// <summary>One named integer value stored for a player.</summary>
public sealed class ResourceDto
{
    public string ItemId = "";
    public int Value;

    public ResourceDto()
    {
    }

    public ResourceDto(string itemId, int value)
    {
        ItemId = itemId;
        Value = value;
    }
}
