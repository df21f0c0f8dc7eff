/*
 * Parses the arguments, then makes one package per requested RID in turn. The exit code is 0 when
 * the loop completes, 1 after a PackageException caught there, and 2 when parsing gives no
 * options.
 */
using System.Diagnostics;
using Velmo.Tools.Package;

// Makes the players' packages: `dotnet run --project tools/Velmo.Package -- [--version X.Y.Z] [--rid RID[,RID]] [--out DIR]`.
var options = PackageOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(PackageOptions.Usage);
    return 2;
}
var clock = Stopwatch.StartNew();
try
{
    // The first PackageException ends the loop, so the RIDs after it are not tried.
    foreach (var rid in options.Rids)
    {
        var package = Packager.Make(options, rid, Console.Out);
        Console.WriteLine($"package: {Path.GetFileName(package)} ({new FileInfo(package).Length / (1024.0 * 1024.0):0.0} MB)");
    }
}
catch (PackageException ex)
{
    Console.Error.WriteLine($"package: {ex.Message}");
    return 1;
}
Console.WriteLine($"package: done in {clock.Elapsed.TotalSeconds:0} s; the packages are in {options.OutputDirectory}");
return 0;
