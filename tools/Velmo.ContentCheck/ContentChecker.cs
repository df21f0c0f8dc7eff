using Velmo.LiveOps;

namespace Velmo.Tools.ContentCheck;

/// <summary>Checks a live-operations configuration and lists every error and warning by file, record and field.</summary>
public static class ContentChecker
{
    /// <summary>
    /// Checks the configuration in <paramref name="folder"/>: a content folder holding <c>liveops/</c>, or the
    /// configuration folder itself.
    /// </summary>
    public static CheckReport Check(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var configFolder = ConfigFolder(folder);
        var images = Path.Combine(configFolder, ConfigFiles.IMAGES_FOLDER);
        var load = ConfigLoader.LoadDirectory(configFolder);
        return new CheckReport(configFolder, Run(load, path => File.Exists(Path.Combine(images, path))));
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
