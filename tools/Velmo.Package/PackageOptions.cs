/*
 * Turns the packaging tool's arguments into a checked set of options. Parse finds the repository
 * root first, then goes through the arguments once and fills in defaults for what was not given,
 * taking the version from Directory.Build.props. Bad arguments give null, while a missing
 * repository or version throws PackageException, the type the tool's other classes also use for
 * their failures.
 */
using System.Text.RegularExpressions;

namespace Velmo.Tools.Package;

/// <summary>The packaging tool's command line.</summary>
internal sealed partial class PackageOptions
{
    /// <summary>
    /// Repeats the platforms of AllRids and the defaults of Parse by hand, so they must be changed
    /// together.
    /// </summary>
    public const string Usage = """
        Usage: Velmo.Package [--version X.Y.Z] [--rid RID[,RID...]] [--out DIR] [-p:NAME=VALUE ...]

          --version X.Y.Z   the version the packages carry and the game's settings show (default: the
                            repository's, from Directory.Build.props)
          --rid LIST        the platforms, of linux-x64, win-x64, osx-arm64 and osx-x64 (default: all four)
          --out DIR         where the packages are written (default: out/packages in the repository)
          -p:NAME=VALUE     an extra property for dotnet publish (to measure another publish setting)
        """;

    /// <summary>
    /// Packager chooses the layout by the linux- and win- prefixes and treats any other name as
    /// macOS, so a new platform here needs a look there.
    /// </summary>
    public static readonly string[] AllRids = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];

    public required string RepositoryRoot { get; init; }

    public required string Version { get; init; }

    public required IReadOnlyList<string> Rids { get; init; }

    public required string OutputDirectory { get; init; }

    /// <summary>
    /// Whole arguments, with the -p: in front, handed to dotnet publish as they are.
    /// </summary>
    public IReadOnlyList<string> ExtraProperties { get; init; } = [];

    /// <summary>
    /// Returns null for an unknown option, a missing value or a rejected one; a rejected value also
    /// gets a message on standard error. A repeated option replaces the earlier value, but -p:
    /// arguments add up.
    /// </summary>
    public static PackageOptions? Parse(string[] args)
    {
        var root = FindRepositoryRoot();
        string? version = null;
        string? output = null;
        var rids = AllRids.ToList();
        var extra = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Holds its value in the same argument, so it must be taken before the check for a
            // following one.
            if (a.StartsWith("-p:", StringComparison.Ordinal) && a.Contains('=', StringComparison.Ordinal))
            {
                extra.Add(a);
                continue;
            }
            // The options left all need a value, so one in last place is incomplete.
            if (i + 1 >= args.Length)
            {
                return null;
            }
            switch (a)
            {
                case "--version":
                    // The increment steps over the value, so the loop goes on with the next
                    // option.
                    version = args[++i];
                    if (!VersionPattern().IsMatch(version))
                    {
                        Console.Error.WriteLine($"package: '{version}' is not a version like 1.2.0 or 1.2.0-beta.1");
                        return null;
                    }
                    break;
                case "--rid":
                    rids = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                    // A value of "," leaves an empty list and is refused. Names must match in
                    // case.
                    if (rids.Count == 0 || rids.Any(r => !AllRids.Contains(r)))
                    {
                        Console.Error.WriteLine($"package: the platforms are {string.Join(", ", AllRids)}");
                        return null;
                    }
                    break;
                case "--out":
                    output = Path.GetFullPath(args[++i]);
                    break;
                default:
                    return null;
            }
        }
        return new PackageOptions
        {
            RepositoryRoot = root,
            Version = version ?? RepositoryVersion(root),
            Rids = rids,
            OutputDirectory = output ?? Path.Combine(root, "out", "packages"),
            ExtraProperties = extra,
        };
    }

    /// <summary>The folder holding Velmo.slnx, above the working folder or this program.</summary>
    private static string FindRepositoryRoot()
    {
        // The program's own folder is the second try, for a tool started from outside the
        // repository.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
                {
                    return dir.FullName;
                }
            }
        }
        throw new PackageException("the repository (the folder with Velmo.slnx) was not found above the working folder");
    }

    private static string RepositoryVersion(string root)
    {
        var props = File.ReadAllText(Path.Combine(root, "Directory.Build.props"));
        // A text search, not an XML read: the first <Version> element without attributes counts.
        var match = PropsVersion().Match(props);
        return match.Success ? match.Groups[1].Value : throw new PackageException("Directory.Build.props names no <Version>");
    }

    /// <summary>
    /// Accepts 1.2.0 and 1.2.0-beta.1, but not 1.2 or v1.2.0.
    /// </summary>
    [GeneratedRegex(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.-]+)?$")]
    private static partial Regex VersionPattern();

    [GeneratedRegex(@"<Version>([^<]+)</Version>")]
    private static partial Regex PropsVersion();
}

internal sealed class PackageException(string message) : Exception(message);
