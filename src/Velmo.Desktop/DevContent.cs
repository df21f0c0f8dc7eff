namespace Velmo.Desktop;

/// <summary>Finds the repository's own content folder, which a designer edits, for the designer's loop.</summary>
internal static class DevContent
{
    /// <summary>The content folder of the first folder above the working folder or the program that holds the solution, or null.</summary>
    public static string? Find()
    {
        foreach (var start in (string[])[Environment.CurrentDirectory, AppContext.BaseDirectory])
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")) && File.Exists(Path.Combine(content, "ui", "theme.json")))
                {
                    return content;
                }
            }
        }
        return null;
    }
}
