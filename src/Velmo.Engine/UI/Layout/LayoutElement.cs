using Velmo.Engine.Views;

namespace Velmo.Engine.UI.Layout;

/// <summary>
/// Overrides the layout sizes of its node (priority 1, above images, texts and groups); a negative value leaves a
/// size to the other components. <see cref="IgnoreLayout"/> takes the node out of its parent's layout group.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool _ignoreLayout;
    private float _minWidth = -1f;
    private float _minHeight = -1f;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleWidth = -1f;
    private float _flexibleHeight = -1f;
    private int _layoutPriority = 1;

    /// <summary>Whether the parent's layout group skips this node.</summary>
    [Setting]
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    [Setting]
    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    [Setting]
    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    [Setting]
    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    [Setting]
    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    [Setting]
    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    [Setting]
    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    [Setting]
    public int LayoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => MarkDirty();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        if (IsActiveAndEnabled)
        {
            MarkDirty();
        }
    }

    private void MarkDirty() => LayoutRebuilder.MarkLayoutForRebuild(Transform);
}
