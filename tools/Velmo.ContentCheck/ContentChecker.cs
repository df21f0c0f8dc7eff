using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>
/// Checks a content folder: the live-operations configuration, listing every error and warning by file, record and
/// field, and the layout files under <c>layouts/</c> by file, node and field (see <see cref="LayoutRules"/>).
/// </summary>
public static class ContentChecker
{
    /// <summary>
    /// Checks <paramref name="folder"/>: a content folder holding <c>liveops/</c> (and <c>layouts/</c>, whose texts may
    /// name configuration texts as samples), or the configuration folder itself.
    /// </summary>
    public static CheckReport Check(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var configFolder = ConfigFolder(folder);
        var images = Path.Combine(configFolder, ConfigFiles.IMAGES_FOLDER);
        var load = ConfigLoader.LoadDirectory(configFolder);
        var problems = Run(load, path => File.Exists(Path.Combine(images, path)));
        var (layouts, minTextSize) = LayoutRules.Check(folder, load.Data, problems);
        return new CheckReport(folder, problems, layouts) { LayoutMinTextSize = minTextSize };
    }

    /// <summary>Checks configuration files given as file name → JSON text; pictures are looked up with <paramref name="imageExists"/> when given.</summary>
    public static CheckReport Check(IReadOnlyDictionary<string, string> files, Func<string, bool>? imageExists = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        return new CheckReport(string.Empty, Run(ConfigLoader.Load(files), imageExists));
    }

    /// <summary>The configuration folder a path names: its <c>liveops</c> subfolder when it has one.</summary>
    public static string ConfigFolder(string folder)
    {
        var liveops = Path.Combine(folder, "liveops");
        return Directory.Exists(liveops) ? liveops : folder;
    }

    private static List<ConfigProblem> Run(ConfigLoadResult load, Func<string, bool>? imageExists)
    {
        var problems = new List<ConfigProblem>(load.Problems);
        var context = new RuleContext(load, problems);
        FileRules.Check(context);
        EnemyRules.Check(context);
        BoardRules.Check(context);
        GirlRules.Check(context);
        DialogueRules.Check(context);
        EventRules.Check(context);
        StoreRules.Check(context);
        if (imageExists is not null)
        {
            ImageRules.Check(context, imageExists);
        }
        return problems;
    }
}
