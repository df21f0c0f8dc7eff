namespace Velmo.Engine.UI.Layout;

/// <summary>
/// Sizes a component asks of the layout groups that arrange its node. A negative value means "no opinion".
/// Images report their sprite's size, texts their measured text.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Higher priorities win when several components of a node report sizes.</summary>
    int LayoutPriority { get; }
}
