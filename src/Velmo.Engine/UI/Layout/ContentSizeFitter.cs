using Velmo.Engine.Views;

namespace Velmo.Engine.UI.Layout;

/// <summary>
/// Sizes its own node to the node's minimum or preferred layout size (from a layout group, text or image on the
/// same node), per axis, keeping the anchors.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    [Setting]
    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit != value)
            {
                _horizontalFit = value;
                MarkDirty();
            }
        }
    }

    [Setting]
    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit != value)
            {
                _verticalFit = value;
                MarkDirty();
            }
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => MarkDirty();

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(Transform, axis) : LayoutUtility.GetPreferredSize(Transform, axis);
        Transform.SetSizeWithCurrentAnchors(axis, size);
    }

    private void MarkDirty()
    {
        if (AttachedNode is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(Transform);
        }
    }
}
