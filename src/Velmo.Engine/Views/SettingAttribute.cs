namespace Velmo.Engine.Views;

/// <summary>
/// Marks a field or property of a component as a setting a layout file may give, under the member's exact name
/// (<c>"Image": { "Sprite": "panel" }</c>, <c>"GamePanelView": { "_startOffset": 40 }</c>). A layout naming a member
/// without the mark fails to load, so what layouts may set is chosen in code and a rename is caught at load. A
/// <see cref="BindAttribute"/> member is a setting too: a layout may point it at another node.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class SettingAttribute : Attribute;
