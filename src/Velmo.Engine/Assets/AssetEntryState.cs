namespace Velmo.Engine.Assets;

/// <summary>Where an asset entry is in its life.</summary>
internal enum AssetEntryState
{
    Loading,
    Loaded,
    Unloaded,
}
