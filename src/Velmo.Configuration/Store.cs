namespace Velmo.Configuration;

/// <summary>The default store (singleton): its pages in order.</summary>
public sealed class Store : ConfigRecord
{
    public IReadOnlyList<StorePage> Pages { get; set; } = [];

    /// <summary>The pages the store shows, in order.</summary>
    public IEnumerable<StorePage> ActivePages => Pages.Where(page => page.Active);
}
