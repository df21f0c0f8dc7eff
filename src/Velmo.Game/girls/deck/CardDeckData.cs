namespace Velmo.GirlModule.CardDeckModule;

/// <summary>A deck slot (<see cref="Index"/> 0 to 11), or a board tile in the lists handed to the board.</summary>
public sealed class CardDeckData
{
    public CardDeckData(string girlType, int decIndex)
    {
        GirlType = girlType;
        Index = decIndex;
    }

    public string GirlType { get; set; }

    public int Index { get; set; }
}
