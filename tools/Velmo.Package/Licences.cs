using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Velmo.Tools.Package;

/// <summary>
/// The licences of what a package ships: the content's credits (fonts and their licences) and, for every NuGet package
/// and runtime pack the published program holds (read from its deps.json), the licence the package declares, with the
/// licence files it carries or, for a licence named by its identifier, that licence's text.
/// </summary>
internal static class Licences
{
    /// <summary>Packages that declare no licence in their metadata, with the one their sources carry.</summary>
    private static readonly Dictionary<string, string> Undeclared = new(StringComparer.OrdinalIgnoreCase)
    {
        // C# ports of Sean Barrett's stb libraries by the StbSharp project, which keeps stb's terms.
        ["StbImageWriteSharp"] = "Unlicense OR MIT",
        ["StbTrueTypeSharp"] = "Unlicense OR MIT",
    };

    /// <summary>
    /// Compared with the start of a file name, ignoring case, so license.md and LICENSE-MIT.txt
    /// both match.
    /// </summary>
    private static readonly string[] LicenceFilePrefixes = ["LICENSE", "LICENCE", "COPYING", "THIRD-PARTY-NOTICES", "NOTICE"];

    /// <summary>
    /// The credits file must have a fonts folder beside it, or the enumeration throws. Files
    /// already in the output folder are overwritten but not cleared.
    /// </summary>
    public static void Write(string publishFolder, string credits, string packageFolderProjectAssets, string output)
    {
        Directory.CreateDirectory(output);
        File.Copy(credits, Path.Combine(output, "CREDITS.md"), overwrite: true);
        var fonts = Path.Combine(Path.GetDirectoryName(credits)!, "fonts");
        foreach (var ofl in Directory.EnumerateFiles(fonts, "OFL-*.txt"))
        {
            File.Copy(ofl, Path.Combine(output, Path.GetFileName(ofl)), overwrite: true);
        }

        var packageRoots = PackageFolders(packageFolderProjectAssets);
        var deps = Directory.EnumerateFiles(publishFolder, "Velmo.deps.json").SingleOrDefault()
            ?? throw new PackageException($"{publishFolder} has no Velmo.deps.json");
        using var document = JsonDocument.Parse(File.ReadAllBytes(deps));
        var notices = new StringBuilder();
        notices.AppendLine("# Software shipped with Velmo").AppendLine();
        notices.AppendLine("Velmo carries the .NET runtime and these packages. Each one's licence is named here; the files it names are in this folder.");
        notices.AppendLine().AppendLine("| Package | Version | Licence | Files |").AppendLine("|---|---|---|---|");
        var expressionsUsed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var library in document.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = library.Value.GetProperty("type").GetString();
            // Entries of other types, such as the solution's own projects, have no NuGet folder to
            // look up.
            if (type is not ("package" or "runtimepack"))
            {
                continue;
            }
            var (id, version) = Split(library.Name);
            // A runtime pack is listed with a prefix its NuGet folder lacks:
            // runtimepack.Microsoft.NETCore.App.Runtime.linux-x64 is looked up as
            // Microsoft.NETCore.App.Runtime.linux-x64.
            if (type == "runtimepack")
            {
                id = id["runtimepack.".Length..];
            }
            // NuGet unpacks to a lower-case id folder, which matters on a case-sensitive disk. The
            // first root that has the package wins.
            var folder = packageRoots.Select(r => Path.Combine(r, id.ToLowerInvariant(), version)).FirstOrDefault(Directory.Exists)
                ?? throw new PackageException($"the package {id} {version} is not in the NuGet package folders ({string.Join(", ", packageRoots)})");
            var (expression, declaredFile) = ReadLicence(folder, id);
            var files = new List<string>();
            var prefix = $"{id}-{version}";
            // Looks at the top level of the package folder. The nuspec's own licence file counts
            // even when its name has none of the usual prefixes.
            foreach (var file in Directory.EnumerateFiles(folder).Where(f => IsLicenceFile(Path.GetFileName(f))
                         || (declaredFile is not null && Path.GetFileName(f).Equals(declaredFile, StringComparison.OrdinalIgnoreCase))))
            {
                // The id and version in front keep one package's LICENSE.txt from overwriting
                // another's.
                var target = $"{prefix}-{Path.GetFileName(file)}";
                File.Copy(file, Path.Combine(output, target), overwrite: true);
                files.Add(target);
            }
            if (expression is not null)
            {
                // "(MIT AND Apache-2.0) OR MIT" gives MIT, Apache-2.0 and MIT. The repeat is
                // dropped by the set here and by Distinct in the table row.
                foreach (var spdx in expression.Split([' ', '(', ')'], StringSplitOptions.RemoveEmptyEntries).Where(w => w is not ("OR" or "AND" or "WITH")))
                {
                    expressionsUsed.Add(spdx);
                    // Named before it exists in the output; the loop over expressionsUsed copies
                    // it there or throws.
                    files.Add($"{spdx}.txt");
                }
            }
            // An entry in Undeclared gives the package an expression, which fills this list and
            // lets it pass.
            if (files.Count == 0)
            {
                throw new PackageException($"the package {id} {version} names no licence and carries no licence file; add it to {nameof(Licences)}.{nameof(Undeclared)} once its licence is known");
            }
            var copyright = ReadCopyright(folder, id);
            var licenceText = expression ?? $"see {string.Join(", ", files)}";
            notices.AppendLine($"| {id} | {version} | {licenceText}{(copyright is null ? "" : $" ({copyright})")} | {string.Join(", ", files.Distinct())} |");
        }
        // The texts are read from beside the running tool, not from the repository.
        var texts = Path.Combine(AppContext.BaseDirectory, "licences");
        foreach (var spdx in expressionsUsed)
        {
            var text = Path.Combine(texts, spdx + ".txt");
            if (!File.Exists(text))
            {
                throw new PackageException($"a package is under the licence {spdx}, whose text tools/Velmo.Package/licences/{spdx}.txt lacks");
            }
            File.Copy(text, Path.Combine(output, spdx + ".txt"), overwrite: true);
        }
        notices.AppendLine().AppendLine("The fonts' licences and the sources of the game's own art and sounds are in CREDITS.md.");
        File.WriteAllText(Path.Combine(output, "THIRD-PARTY-NOTICES.md"), notices.ToString());
    }

    /// <summary>
    /// A NuGet folder also keeps the package archive itself, whose name could begin with one of the
    /// prefixes.
    /// </summary>
    private static bool IsLicenceFile(string name) =>
        LicenceFilePrefixes.Any(p => name.StartsWith(p, StringComparison.OrdinalIgnoreCase)) && !name.EndsWith(".nupkg", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Expects the deps.json form id/version; a name without a slash throws.
    /// </summary>
    private static (string Id, string Version) Split(string library)
    {
        var slash = library.IndexOf('/', StringComparison.Ordinal);
        return (library[..slash], library[(slash + 1)..]);
    }

    /// <summary>The package's licence expression (or the one it is known to carry) and the licence file it names.</summary>
    private static (string? Expression, string? File) ReadLicence(string folder, string id)
    {
        // Matched by local name because the nuspec's XML namespace differs between schema
        // versions.
        var license = Nuspec(folder)?.Descendants().FirstOrDefault(e => e.Name.LocalName == "license");
        // With no nuspec, no license element or another type, the table of undeclared packages
        // decides. If that is null too, Write depends on the licence files it finds.
        return license?.Attribute("type")?.Value switch
        {
            "expression" => (license.Value.Trim(), null),
            "file" => (null, license.Value.Trim()),
            _ => (Undeclared.GetValueOrDefault(id), null),
        };
    }

    /// <summary>
    /// Blank text counts as none, so the notices get no empty brackets.
    /// </summary>
    private static string? ReadCopyright(string folder, string id) =>
        Nuspec(folder)?.Descendants().FirstOrDefault(e => e.Name.LocalName == "copyright")?.Value.Trim() is { Length: > 0 } c ? c : null;

    private static XDocument? Nuspec(string folder) =>
        Directory.EnumerateFiles(folder, "*.nuspec").FirstOrDefault() is { } path ? XDocument.Load(path) : null;

    /// <summary>The NuGet package folders a restore used, from its project.assets.json.</summary>
    private static List<string> PackageFolders(string projectAssets)
    {
        // The folders are the property names of this object, kept in file order, which is the
        // order Write searches them.
        using var document = JsonDocument.Parse(File.ReadAllBytes(projectAssets));
        return document.RootElement.GetProperty("packageFolders").EnumerateObject().Select(p => p.Name).ToList();
    }
}
