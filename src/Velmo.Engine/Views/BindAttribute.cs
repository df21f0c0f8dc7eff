namespace Velmo.Engine.Views;

/// <summary>
/// Binds a field of a view component to a node of its layout by name: a path relative to the component's node
/// ("Bar/Fill"), else the first descendant of that name, else the first node of that name in the whole layout.
/// The field's type picks what is bound: <see cref="Node"/>, or the component of that type on the node. A layout
/// that lacks a required binding fails to load, naming the layout, the node and the missing name.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class BindAttribute : Attribute
{
    public BindAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    /// <summary>The node's name or relative path.</summary>
    public string Name { get; }

    /// <summary>Whether the layout may leave it out (the field stays null).</summary>
    public bool Optional { get; init; }
}
