namespace Velmo.FirstOfferModule;

/// <summary>The first offer's stored state.</summary>
public enum FirstOfferState
{
    /// <summary>Not started.</summary>
    None = 0,
    Active = 1,
    Complete = 4,
}
