using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;

namespace Velmo.LiveOps;

/// <summary>
/// A small notice at the top of the screen while the live-operations service cannot be reached: play goes on,
/// and the player knows that what changes meanwhile waits on this computer and is sent once the service is back.
/// </summary>
public static class OfflineBadge
{
    public const string ContainerName = "OfflineBadgeCanvas";
    public const string BadgeName = "OfflineBadge";
    public const string Text = "Offline: your progress is kept on this computer and sent when the connection is back.";

    /// <summary>Under the panels (which cover play anyway), over the screens.</summary>
    public const int SortOrder = 500;

    /// <summary>Creates the badge in its own overlay canvas; it shows itself while the service is unreachable.</summary>
    public static OfflineBadgeView Create(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var container = OverlayCanvas.Create(engine, ContainerName, SortOrder);
        var badge = container.CreateChild(BadgeName);
        badge.Transform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -380), new Vector2(980, 100));
        var back = badge.AddComponent<Image>();
        back.Color = Color.FromHex("#2A0F3D").WithAlpha(0.9f);
        back.RaycastTarget = false;
        var label = badge.CreateChild("Label");
        label.Transform.Stretch(24, 8, 24, 8);
        var text = label.AddComponent<Velmo.Engine.UI.Text>();
        text.FontSize = 32;
        text.Wrap = true;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.FromHex("#FFF5EA");
        text.RaycastTarget = false;
        text.Value = Text;
        badge.SetActive(false);
        var view = container.AddComponent<OfflineBadgeView>();
        view._badge = badge;
        view._text = text;
        return view;
    }
}

/// <summary>Shows the badge while <see cref="LiveServiceManager.IsOnline"/> is false, once its font has loaded.</summary>
public sealed class OfflineBadgeView : Component
{
    internal Node? _badge;
    internal Velmo.Engine.UI.Text? _text;

    private readonly HandleSet _handles = new();
    private bool _fontReady;

    protected override void Start() => LoadAsync().Forget();

    private async Task LoadAsync()
    {
        _text!.Font = _handles.Keep(await Engine.Assets.LoadAsync<Font>("fonts/Nunito_700Bold", DestroyCancellationToken));
        _fontReady = true;
    }

    protected override void Update()
    {
        var offline = _fontReady && !LiveServiceManager.IsOnline;
        if (_badge!.ActiveSelf != offline)
        {
            _badge.SetActive(offline);
            Velmo.App.DebugLogger.Log(offline ? "Live operations: offline, changes wait on this computer" : "Live operations: back online");
        }
    }

    protected override void OnDestroy() => _handles.Dispose();
}
