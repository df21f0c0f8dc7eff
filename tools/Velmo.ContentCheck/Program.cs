/*
 * Runs the content checks on one folder and prints the errors first, then the warnings, then a
 * summary line. A wrong argument count, a help flag or a missing folder ends the run with code 2
 * before checking starts; otherwise the report supplies the exit code.
 */
using Velmo.Tools.ContentCheck;

// Usage: Velmo.ContentCheck <folder>; the folder is the content folder (holding liveops/ and layouts/) or the configuration itself.
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Velmo.ContentCheck -- <content folder>");
    Console.Error.WriteLine("checks <folder>/liveops (or <folder> itself) and the layout files under <folder>/layouts; exit code 0 when valid, 1 when there are errors");
    return 2;
}
if (!Directory.Exists(args[0]))
{
    Console.Error.WriteLine($"no folder {args[0]}");
    return 2;
}

var report = ContentChecker.Check(args[0]);
foreach (var problem in report.Errors.Concat(report.Warnings))
{
    Console.WriteLine(problem);
}
var errors = report.Errors.Count();
var warnings = report.Warnings.Count();
var layouts = report.Layouts.Count;
Console.WriteLine($"{report.Folder}: {(errors == 0 ? "valid" : "invalid")}, {errors} error{(errors == 1 ? "" : "s")}, {warnings} warning{(warnings == 1 ? "" : "s")} (the configuration and {layouts} layout file{(layouts == 1 ? "" : "s")})");
// Printed only when the report holds a size; the invariant culture keeps the decimal point, so
// 10.25 never prints with a comma.
if (report.LayoutMinTextSize is { } minText)
{
    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"figure layout_min_text_px {minText:0.#} px"));
}
return report.ExitCode;
