using Velmo.Engine;

namespace Velmo.App;

/// <summary>The shop and the first offer it owns.</summary>
public interface IStoreModule : IDisposable
{
    IFirstOfferModule FirstOfferModule { get; }

    Task InitAsync(Node container);

    /// <summary>Creates the shop pages in the hub.</summary>
    void FillPanel(HubPageFactory createPage);

    /// <summary>Creates the first-offer page in the hub.</summary>
    void CreateFirstOfferPanel(HubPageFactory createPage);
}
