namespace Velmo.Engine.Views;

/// <summary>An asset a layout needs: its type (sprite, font, sound, template) and key, and where it is named first.</summary>
public sealed record LayoutDependency(Type Type, string Key, string Where);
