using Velmo.Engine;

namespace Velmo.App;

/// <summary>Creates an empty page in the hub panel for the description and returns the node the caller fills.</summary>
public delegate Node HubPageFactory(HubPageData pageData);
