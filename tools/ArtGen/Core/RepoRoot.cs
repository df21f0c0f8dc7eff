namespace Velmo.Tools.ArtGen.Core;

/// <summary>Finds the repository root (the folder holding Velmo.slnx) from the working directory upward.</summary>
public static class RepoRoot
{
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException("run ArtGen inside the repository (Velmo.slnx not found)");
    }
}
