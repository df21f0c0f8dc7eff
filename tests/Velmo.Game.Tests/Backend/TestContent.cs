/*
 * Finds the content folder by climbing from the test binaries until a folder holds Velmo.slnx;
 * running out of parents throws.
 */
namespace Velmo.Game.Tests.Backend;

internal static class TestContent
{
    /// <summary>The repository's content folder.</summary>
    public static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found"), "content");
    }
}
