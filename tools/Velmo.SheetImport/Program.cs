/*
 * Builds the data files from the sheets in memory and writes those whose text differs from the
 * disk, or with --check only lists them. It exits with 0 on success, 1 for bad sheets or stale
 * files, and 2 for wrong usage.
 */
using Velmo.Tools.SheetImport;

// Usage: Velmo.SheetImport <content folder> [--check]
if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "--check") || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Velmo.SheetImport -- <content folder> [--check]");
    Console.Error.WriteLine("writes data/*.json from tables/*.csv; with --check only reports files that are out of date (exit code 1)");
    return 2;
}
var folder = args[0];
var check = args.Length == 2;
Dictionary<string, string> files;
try
{
    // All files are built before the first write, so a bad sheet leaves the existing data
    // untouched.
    files = SheetImport.Build(SheetImport.Read(folder));
}
catch (Exception ex) when (ex is FormatException or IOException)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
var stale = 0;
foreach (var (path, text) in files)
{
    var full = Path.Combine(folder, path);
    var current = File.Exists(full) ? File.ReadAllText(full) : null;
    if (current == text)
    {
        continue;
    }
    if (check)
    {
        Console.WriteLine($"{path} is out of date");
        stale++;
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllText(full, text);
    Console.WriteLine($"wrote {path}");
}
// Only --check raises the count, so a run that wrote files returns 0.
return stale == 0 ? 0 : 1;
