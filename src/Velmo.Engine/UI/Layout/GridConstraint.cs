namespace Velmo.Engine.UI.Layout;

/// <summary>How a grid decides its number of columns and rows.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the grid's width.</summary>
    Flexible,

    /// <summary>A fixed number of columns; rows grow with the children.</summary>
    FixedColumnCount,

    /// <summary>A fixed number of rows; columns grow with the children.</summary>
    FixedRowCount,
}
