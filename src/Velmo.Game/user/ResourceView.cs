using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.User;

/// <summary>A resource counter: the count as a plain number, kept current (less what a chest show holds back until its card lands).</summary>
public sealed class ResourceView : Component
{
    internal ResourceType _resource;
    [Bind("Count")]
    internal Text? _resourceCountText;

    private bool _subscribed;

    protected override void Start()
    {
        Show(UserManager.GetUserResources(_resource));
        UserManager.OnResourceCountChanged += OnResourceCountChanged;
        ResourceDisplayHold.Changed += OnHoldChanged;
        _subscribed = true;
    }

    private void OnResourceCountChanged(ResourceType type, int count)
    {
        if (type == _resource)
        {
            Show(count);
        }
    }

    private void OnHoldChanged(ResourceType type)
    {
        if (type == _resource)
        {
            Show(UserManager.GetUserResources(_resource));
        }
    }

    private void Show(int count)
    {
        if (_resourceCountText is not null)
        {
            _resourceCountText.Value = Math.Max(0, count - ResourceDisplayHold.Held(_resource)).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            UserManager.OnResourceCountChanged -= OnResourceCountChanged;
            ResourceDisplayHold.Changed -= OnHoldChanged;
            _subscribed = false;
        }
    }
}
