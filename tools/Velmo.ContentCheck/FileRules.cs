/*
 * Checks that the required files are there, that the records expected once exist, and that the
 * shutdown notices are unambiguous. Check reports absent files first, and RequireSingleton then
 * keeps quiet about records whose file already accounts for the loss. Other rules skip their work
 * when such a record is null and rely on the report made here.
 */
using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>The files and single records a playable configuration needs.</summary>
internal static class FileRules
{
    public static void Check(RuleContext context)
    {
        foreach (var file in ConfigFiles.Required.Where(file => !context.Load.Files.Contains(file)))
        {
            context.Error(RuleContext.FileLocation(file), "missing file");
        }
        var data = context.Data;
        RequireSingleton(context, data.Enemies, nameof(Enemies), ConfigFiles.ENEMIES);
        RequireSingleton(context, data.DicesData, nameof(DicesData), ConfigFiles.DICE);
        RequireSingleton(context, data.CommonData, nameof(CommonData), ConfigFiles.COMMON);
        RequireSingleton(context, data.GirlsData, nameof(GirlsData), ConfigFiles.GIRLS);
        RequireSingleton(context, data.Store, nameof(Store), ConfigFiles.STORE);

        // Only a warning, since the notice is optional.
        if (data.GameShutdownNotices.Count == 0)
        {
            context.Warning(RuleContext.FileLocation(ConfigFiles.SHUTDOWN_NOTICE), "no GameShutdownNotice record: the game greets no player with a shutdown notice");
        }
        foreach (var extra in data.GameShutdownNotices.Skip(1))
        {
            context.Warning(extra, string.Empty, "only the first GameShutdownNotice is read; this one is ignored");
        }
        // Goes through the ignored notices as well. The set is new for each notice, so the same
        // platform in two notices is no repeat.
        foreach (var notice in data.GameShutdownNotices)
        {
            var seen = new HashSet<Platform>();
            for (var i = 0; i < notice.PlatformsSettings.Count; i++)
            {
                if (!seen.Add(notice.PlatformsSettings[i].Platform))
                {
                    context.Warning(notice, $"PlatformsSettings[{i}].Platform", "a second entry for this platform; only the first is read");
                }
            }
        }
    }

    private static void RequireSingleton(RuleContext context, ConfigRecord? record, string type, string file)
    {
        // A missing or unreadable file is reported once, as such.
        var fileLocation = RuleContext.FileLocation(file);
        // Three conditions must hold: no record, a file that was found, and no problem at the
        // file's own location.
        if (record is null && context.Load.Files.Contains(file) && !context.Load.Problems.Any(problem => problem.Location == fileLocation))
        {
            // There is no record to point at, so the record part stays empty and the type name
            // stands in the field part.
            context.Error(new ConfigLocation(file, string.Empty, type), $"missing {type} record");
        }
    }
}
