using Velmo.GirlModule.DialogueModule;

namespace Velmo.App;

/// <summary>The gallery of unlocked photos, a page of the hub.</summary>
public interface IGalleryModule : IDisposable
{
    Task Init(FullImageView fullImage);

    /// <summary>Creates the gallery page in the hub.</summary>
    void FillPanel(HubPageFactory createPage);
}
