using Velmo.Engine;
using Velmo.Engine.Views;

namespace Velmo.Refill;

/// <summary>A place gained resources fly from (a board tile, a reward view) once it has been made the active source of its kind.</summary>
public sealed class RefillSource : Component
{
    private RectTransform? _transform;

    [Setting]
    public RefillResource Resource { get; set; } = RefillResource.None;

    /// <summary>Where the icons start; the source's own node unless set.</summary>
    public new RectTransform Transform
    {
        get => _transform ?? base.Transform;
        set => _transform = value;
    }

    /// <summary>Icons start at random points this far around <see cref="Transform"/>.</summary>
    [Setting]
    public float Radius { get; set; }

    /// <summary>The next play of this kind flies from here (once).</summary>
    public void SetSourceActive() => RefillManager.RegisterActiveSource(this);

    public void SetResourceType(RefillResource resource) => Resource = resource;

    protected override void OnDestroy() => RefillManager.UnregisterActiveSource(this);
}
