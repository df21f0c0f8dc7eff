using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using Velmo.Tools.Package;

namespace Velmo.Desktop.Tests;

/// <summary>
/// The Linux package as a player gets it: made by the packaging tool, unpacked into an empty folder and started by its
/// launcher, with no .NET on the path, under a display of its own, where a script plays to the first screen.
/// </summary>
public sealed class PlayerPackageTests
{
    private const string Version = "9.8.7";


    [Fact]
    public async Task The_Linux_package_plays_from_an_empty_folder_with_no_dotnet_on_the_path()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("the Linux package is tried on Linux");
            return;
        }
        using var display = VirtualDisplay.OpenForChild(out var reason, "1280x1024x24");
        if (display is null)
        {
            Assert.Skip(reason);
        }
        using var temp = new TempFolder();
        var path = PlayerPath.Make(temp.File("bin"));
        var options = PackageOptions.Parse(["--version", Version, "--rid", "linux-x64", "--out", temp.File("packages")]);
        Assert.NotNull(options);
        var package = Packager.Make(options, "linux-x64", TextWriter.Null);
        Assert.Equal($"velmo-{Version}-linux-x64.tar.gz", Path.GetFileName(package));

        var unpacked = temp.File("unpacked");
        Directory.CreateDirectory(unpacked);
        await using (var gzip = new GZipStream(File.OpenRead(package), CompressionMode.Decompress))
        {
            await TarFile.ExtractToDirectoryAsync(gzip, unpacked, overwriteFiles: false, TestContext.Current.CancellationToken);
        }
        var top = Path.Combine(unpacked, $"velmo-{Version}-linux-x64");
        var launcher = Path.Combine(top, "velmo");
        Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.UserExecute), "the launcher is not executable");
        Assert.True(File.GetUnixFileMode(Path.Combine(top, "lib", "Velmo")).HasFlag(UnixFileMode.UserExecute), "the program is not executable");
        var entry = await File.ReadAllTextAsync(Path.Combine(top, "velmo.desktop"), TestContext.Current.CancellationToken);
        Assert.Contains("Exec=velmo", entry, StringComparison.Ordinal);
        Assert.Contains("Icon=velmo", entry, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(top, "velmo.png")));
        Assert.True(Directory.EnumerateFiles(Path.Combine(top, "lib", "content", "fonts"), "*.ttf").Any(), "the package has no fonts");
        var notices = await File.ReadAllTextAsync(Path.Combine(top, "licences", "THIRD-PARTY-NOTICES.md"), TestContext.Current.CancellationToken);
        foreach (var shipped in new[] { "MonoGame.Framework.DesktopGL", "FontStashSharp.MonoGame", "Microsoft.NETCore.App.Runtime.linux-x64" })
        {
            Assert.Contains($"| {shipped} |", notices, StringComparison.Ordinal);
        }
        Assert.True(File.Exists(Path.Combine(top, "licences", "CREDITS.md")));

        var version = await RunAsync(launcher, ["--version"], display.Name, temp.Path, path);
        Assert.True(version.ExitCode == 0, version.Output);
        Assert.StartsWith($"Velmo {Version}", version.Output.Trim(), StringComparison.Ordinal);

        var shot = temp.File("first-screen.png");
        var script = temp.File("first-screen.velmo");
        await File.WriteAllTextAsync(script, $"""
            wait-for PlayButton or "TutorialPanel > Background" 120
            wait-for-loads 60
            screenshot {shot}
            quit

            """, TestContext.Current.CancellationToken);
        var run = await RunAsync(launcher, ["--data-dir", temp.File("data"), "--script", script], display.Name, temp.Path, path);
        Assert.True(run.ExitCode == 0, $"the packaged game exited {run.ExitCode}:\n{run.Output}");
        Assert.True(new FileInfo(shot).Length > 0, "no screenshot of the first screen");
    }

    private sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the unpacked launcher with a player's environment: the plain path, a home of its own, the display.</summary>
    private static async Task<Result> RunAsync(string launcher, string[] args, string display, string home, string path)
    {
        var start = new ProcessStartInfo(launcher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment.Clear();
        start.Environment["PATH"] = path;
        start.Environment["HOME"] = home;
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await process.WaitForExitAsync(TestContext.Current.CancellationToken).WaitAsync(DesktopProcess.WindowedPatience);
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the packaged game did not end within {DesktopProcess.WindowedPatience}:\n{output}");
        }
        process.WaitForExit();
        lock (output)
        {
            return new Result(process.ExitCode, output.ToString());
        }
    }
}
