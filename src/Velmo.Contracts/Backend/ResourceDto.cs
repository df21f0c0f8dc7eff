namespace Velmo.Protocol;

/// <summary>One named integer the backend keeps for the player.</summary>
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
