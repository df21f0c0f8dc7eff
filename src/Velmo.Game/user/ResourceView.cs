using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.Tasks;
using Velmo.Engine.Views;
using Velmo.Sound;

namespace Velmo.User;

/// <summary>A resource counter: the count as a plain number, kept current (less what a chest show holds back until its card lands).</summary>
public sealed class ResourceView : Component
{
    [Setting]
    internal ResourceType _resource;
    [Bind("Count")]
    internal Text? _resourceCountText;

    /// <summary>Played when the count rises while shown (for a counter that gains without flying icons); none is silent.</summary>
    [Setting]
    internal SoundResource? _gainSound;

    private bool _subscribed;
    private int _shown = -1;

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
        if (_gainSound is { } gain && _shown >= 0 && count > _shown && Node.ActiveInHierarchy)
        {
            SoundManager.Play(gain, DestroyCancellationToken).Forget();
        }
        _shown = count;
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
