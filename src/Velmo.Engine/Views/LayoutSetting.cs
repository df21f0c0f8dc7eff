using System.Reflection;

namespace Velmo.Engine.Views;

/// <summary>One member of a component that a layout sets, with the value made at build time.</summary>
public sealed class LayoutSetting
{
    internal LayoutSetting(string name, MemberInfo member, Type valueType, Func<LayoutBuildContext, object?> value, string? reference, string? rawText)
    {
        Name = name;
        Member = member;
        ValueType = valueType;
        Value = value;
        Reference = reference;
        RawText = rawText;
    }

    public string Name { get; }

    public MemberInfo Member { get; }

    public Type ValueType { get; }

    /// <summary>The node path a reference setting names ("@Bar/Fill" gives "Bar/Fill"), or null for a plain value.</summary>
    public string? Reference { get; }

    /// <summary>For a list of nodes or components, the paths of its members in order; null otherwise.</summary>
    public IReadOnlyList<string>? References { get; init; }

    /// <summary>Whether the value is made from the tree (one reference or a list of them) once the tree stands.</summary>
    public bool IsReference => Reference is not null || References is not null;

    /// <summary>The setting's text when it is a string (a text's value, for example).</summary>
    public string? RawText { get; }

    internal Func<LayoutBuildContext, object?> Value { get; }

    internal void Apply(object target, LayoutBuildContext context)
    {
        var value = Value(context);
        switch (Member)
        {
            case FieldInfo f:
                f.SetValue(target, value);
                break;
            case PropertyInfo p:
                p.SetValue(target, value);
                break;
        }
    }
}
