using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Views;

namespace Velmo.LiveService;

/// <summary>
/// A small notice at the top of the screen while the live-operations service cannot be reached: play goes on,
/// and the player knows that what changes meanwhile waits on this computer and is sent once the service is back.
/// </summary>
public static class OfflineBadge
{
    public const string ContainerName = "OfflineBadgeCanvas";
    public const string BadgeName = "OfflineBadge";

    /// <summary>Under the panels (which cover play anyway), over the screens.</summary>
    public const int SortOrder = 500;

    public const string LayoutKey = "Common/OfflineBadge";

    /// <summary>Creates the badge in its own overlay canvas; it shows itself while the service is unreachable.</summary>
    public static OfflineBadgeView Create(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var container = OverlayCanvas.Create(engine, ContainerName, SortOrder);
        return engine.Views.Instantiate(LayoutKey, container).GetComponent<OfflineBadgeView>()
            ?? throw new InvalidOperationException($"the layout '{LayoutKey}' has no OfflineBadgeView on its root");
    }
}

/// <summary>Shows the badge while <see cref="LiveServiceManager.IsOnline"/> is false or the backend's saves wait on this computer.</summary>
public sealed class OfflineBadgeView : Component
{
    [Bind(OfflineBadge.BadgeName)]
    internal Node? _badge;

    protected override void Update()
    {
        var offline = !LiveServiceManager.IsOnline || Velmo.Backend.BackendManager.Client is { IsKeepingSaves: true };
        if (_badge!.ActiveSelf != offline)
        {
            _badge.SetActive(offline);
            Velmo.App.DebugLogger.Log(offline ? "Live operations: offline, changes wait on this computer" : "Live operations: back online");
        }
    }
}
