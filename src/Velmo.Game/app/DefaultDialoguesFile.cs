using Velmo.GirlModule.DialogueModule;

namespace Velmo.App;

/// <summary>The shipped dialogue scripts as the content tools write them, grouped by girl and dialogue.</summary>
public sealed class DefaultDialoguesFile
{
    /// <summary>The file's asset key.</summary>
    public const string AssetKey = "data/DialoguesData.default";

    public List<GirlDialogues> GirlsDialoguesData { get; set; } = [];
}
