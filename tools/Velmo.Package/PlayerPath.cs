namespace Velmo.Tools.Package;

/// <summary>
/// A PATH as a player's machine has it, for trying a package here: a folder holding only the system programs the
/// Linux launcher uses (links to them), so that no dotnet of this machine can be found.
/// </summary>
internal static class PlayerPath
{
    private static readonly string[] LauncherPrograms = ["dirname", "readlink", "sed", "mkdir", "cp"];

    /// <summary>Makes <paramref name="folder"/> with the launcher's programs and returns it, the value for PATH.</summary>
    public static string Make(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in LauncherPrograms)
        {
            var system = new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists)
                ?? throw new PackageException($"the system program {name} was not found in /usr/bin or /bin");
            File.CreateSymbolicLink(Path.Combine(folder, name), system);
        }
        return folder;
    }
}
