using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>
/// An image used as an inverted mask: its stencil test is "not equal", so it paints everywhere except where the
/// mask above it is drawn (a dark cover with a hole cut out over the highlighted target). Placed by layouts only.
/// </summary>
public sealed class CutoutMaskUI : Image
{
    public CutoutMaskUI() => DrawsOutsideMask = true;
}
