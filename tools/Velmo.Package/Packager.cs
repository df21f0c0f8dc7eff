/*
 * Builds one platform's package in a staging folder and leaves the finished archive in the output
 * folder. Make runs the steps in a fixed order: it clears the staging folder, publishes the
 * desktop project with dotnet, gathers the licences from the publish results, then lists the files
 * under their archive paths for Archives to write. The launcher, menu entry, property list and
 * readme are text held here, and they name files by the paths Make gives them. Staging is deleted
 * at the end, so a failure leaves it in place until the next run for that platform.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Velmo.Tools.Package;

/// <summary>
/// One player's package: the desktop program published self-contained for a platform (the publish settings are the
/// desktop project's own, chosen in its project file), laid out as that platform's players expect it, with the
/// licences of everything it ships, and archived: a .tar.gz with a launcher, a menu entry and the icon for Linux, a
/// .zip for Windows, a zipped .app bundle for macOS.
/// </summary>
internal static class Packager
{
    /// <summary>
    /// Goes into the packages unconverted, so it has to be a PNG, and of a width Icons.WriteIcns
    /// accepts.
    /// </summary>
    public const string IconKey = "content/art/icons/icon_heart.png";

    /// <summary>Makes the package for <paramref name="rid"/> and returns its path.</summary>
    public static string Make(PackageOptions options, string rid, TextWriter progress)
    {
        // For example velmo-1.2.0-linux-x64. It is also the top folder inside the Linux archive.
        var name = $"velmo-{options.Version}-{rid}";
        var staging = Path.Combine(options.OutputDirectory, "staging", rid);
        // Remains of a failed run would otherwise end up in the package, because ArchiveFile.Tree
        // takes every file it finds.
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }
        Directory.CreateDirectory(staging);
        var icon = Path.Combine(options.RepositoryRoot, IconKey);
        var app = Path.Combine(staging, "app");
        // A copy, so that the Windows icon property stays out of the options shared with the other
        // platforms.
        var extra = new List<string>(options.ExtraProperties);
        // The icon must be written before publishing, because the build embeds it in the program.
        if (rid.StartsWith("win-", StringComparison.Ordinal))
        {
            var ico = Path.Combine(staging, "Velmo.ico");
            Icons.WriteIco(icon, ico);
            extra.Add($"-p:ApplicationIcon={ico}");
        }
        progress.WriteLine($"package: publishing for {rid} (version {options.Version})");
        // Its own build folders: a release build neither reuses nor disturbs the working copy's bin/ and obj/.
        var build = Path.Combine(staging, "build");
        Publish(options, rid, app, build, extra);
        // The backend's own program is not for players: the game embeds its library.
        foreach (var serverHost in new[] { "Velmo.Server", "Velmo.Server.exe" })
        {
            // File.Delete does nothing when the file is absent, so both names can be tried on
            // every platform. This has to come before the app folder is listed for the archive.
            File.Delete(Path.Combine(app, serverHost));
        }
        var licences = Path.Combine(staging, "licences");
        // The restore writes project.assets.json under the build folder given to Publish as the
        // artifacts path, so the two paths must agree.
        Licences.Write(app, Path.Combine(options.RepositoryRoot, "content", "CREDITS.md"),
            Path.Combine(build, "obj", "Velmo.Desktop", "project.assets.json"), licences);

        Directory.CreateDirectory(options.OutputDirectory);
        string package;
        if (rid.StartsWith("linux-", StringComparison.Ordinal))
        {
            package = Path.Combine(options.OutputDirectory, name + ".tar.gz");
            var files = new List<ArchiveFile>();
            // The launcher starts lib/Velmo beside itself, so this folder and the launcher script
            // must change together.
            files.AddRange(ArchiveFile.Tree(app, $"{name}/lib", ExecutablesOf(rid)));
            files.AddRange(ArchiveFile.Tree(licences, $"{name}/licences", []));
            files.Add(ArchiveFile.Text($"{name}/velmo", LinuxLauncher, executable: true));
            files.Add(ArchiveFile.Text($"{name}/velmo.desktop", LinuxDesktopEntry(options.Version), executable: false));
            // The launcher copies this file by name when it installs the menu entry.
            files.Add(new ArchiveFile($"{name}/velmo.png", icon, Executable: false));
            files.Add(ArchiveFile.Text($"{name}/README.txt", Readme(options.Version, rid), executable: false));
            Archives.WriteTarGz(package, files);
        }
        else if (rid.StartsWith("win-", StringComparison.Ordinal))
        {
            package = Path.Combine(options.OutputDirectory, name + ".zip");
            var files = new List<ArchiveFile>();
            // No file is marked executable, as Windows doesn't go by Unix modes.
            files.AddRange(ArchiveFile.Tree(app, "Velmo", []));
            files.AddRange(ArchiveFile.Tree(licences, "Velmo/licences", []));
            files.Add(ArchiveFile.Text("Velmo/README.txt", Readme(options.Version, rid).ReplaceLineEndings("\r\n"), executable: false));
            Archives.WriteZip(package, files);
        }
        else
        {
            package = Path.Combine(options.OutputDirectory, name + ".zip");
            var icns = Path.Combine(staging, "Velmo.icns");
            Icons.WriteIcns(icon, icns);
            var files = new List<ArchiveFile>();
            // The bundle's paths are fixed by macOS, and Velmo and Velmo.icns must match the names
            // in InfoPlist.
            files.AddRange(ArchiveFile.Tree(app, "Velmo.app/Contents/MacOS", ExecutablesOf(rid)));
            files.Add(ArchiveFile.Text("Velmo.app/Contents/Info.plist", InfoPlist(options.Version), executable: false));
            files.Add(new ArchiveFile("Velmo.app/Contents/Resources/Velmo.icns", icns, Executable: false));
            // Placed beside the bundle, not inside it, where a player can see them and the readme
            // points.
            files.AddRange(ArchiveFile.Tree(licences, "licences", []));
            files.Add(ArchiveFile.Text("README.txt", Readme(options.Version, rid), executable: false));
            Archives.WriteZip(package, files);
        }
        Directory.Delete(staging, recursive: true);
        var stagingRoot = Path.GetDirectoryName(staging)!;
        // Another platform's staging folder may still be here after a failure, so the shared
        // parent goes only when empty.
        if (!Directory.EnumerateFileSystemEntries(stagingRoot).Any())
        {
            Directory.Delete(stagingRoot);
        }
        return package;
    }

    /// <summary>The files of a publish folder that must be executable on a Unix-like system.</summary>
    private static string[] ExecutablesOf(string rid) => rid.StartsWith("win-", StringComparison.Ordinal) ? [] : ["Velmo", "createdump"];

    /// <summary>
    /// Blocks until dotnet ends. Its output is collected in memory and shown only in the exception
    /// for a nonzero exit code.
    /// </summary>
    private static void Publish(PackageOptions options, string rid, string output, string build, IEnumerable<string> extra)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "publish", Path.Combine(options.RepositoryRoot, "src", "Velmo.Desktop", "Velmo.Desktop.csproj"),
                     "-c", "Release", "-r", rid, "--self-contained", "true", "-o", output, "--artifacts-path", build, "-nologo",
                     $"-p:Version={options.Version}",
                 }.Concat(extra))
        {
            // ArgumentList does the quoting, so paths with spaces need none here.
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new PackageException("dotnet could not be started");
        var log = new StringBuilder();
        // The two handlers can run at the same time on different threads, hence the lock. A null
        // line marks the end of the stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        // Both streams are drained while the process runs; if one were left unread, its full pipe
        // could block dotnet for good.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Without a timeout this also waits for the end of both redirected streams, so the log is
        // complete when it is read below.
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new PackageException($"dotnet publish for {rid} failed ({process.ExitCode}):\n{log}");
        }
    }

    /// <summary>
    /// Resolving $0 with readlink lets the script work through a symbolic link. The menu entry gets
    /// the folder's absolute path, so it must be installed again if the folder moves. A
    /// MALLOC_ARENA_MAX the user has set is kept, and exec replaces the shell, so the game's exit
    /// code reaches the caller. The text has this source file's line endings, which must be LF for
    /// the #! line to work.
    /// </summary>
    private const string LinuxLauncher = """
        #!/bin/sh
        # Starts Velmo from wherever this folder was unpacked; options are passed on (./velmo --help).
        # ./velmo --install-menu-entry adds Velmo to the desktop's application menu for this user.
        here=$(dirname "$(readlink -f "$0")")
        if [ "$1" = "--install-menu-entry" ]; then
          share="${XDG_DATA_HOME:-$HOME/.local/share}"
          mkdir -p "$share/applications" "$share/icons/hicolor/128x128/apps" || exit 1
          cp "$here/velmo.png" "$share/icons/hicolor/128x128/apps/velmo.png" || exit 1
          sed -e "s|^Exec=.*|Exec=\"$here/velmo\"|" "$here/velmo.desktop" > "$share/applications/velmo.desktop" || exit 1
          echo "Velmo is in the application menu: $share/applications/velmo.desktop"
          exit 0
        fi
        # Two C allocator arenas instead of glibc's many per-thread ones: the same work in about 80 MB less memory.
        export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
        exec "$here/lib/Velmo" "$@"

        """;

    /// <summary>
    /// Version=1.5 is that of the desktop entry format; the game's own is in X-Velmo-Version. The
    /// launcher's sed replaces the whole line that starts with Exec=, so that line must stay.
    /// Icon=velmo is a theme name, found through the velmo.png the launcher copies into hicolor.
    /// </summary>
    private static string LinuxDesktopEntry(string version) => $"""
        [Desktop Entry]
        Type=Application
        Name=Velmo
        Comment=Roll the dice, walk the board, collect the girls
        Version=1.5
        X-Velmo-Version={version}
        Exec=velmo
        Icon=velmo
        Terminal=false
        Categories=Game;BoardGame;
        StartupWMClass=Velmo

        """;

    /// <summary>
    /// CFBundleExecutable and CFBundleIconFile name the files Make puts in Contents/MacOS and
    /// Contents/Resources. The short version takes numbers alone, while CFBundleVersion has the
    /// full text.
    /// </summary>
    private static string InfoPlist(string version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key><string>Velmo</string>
          <key>CFBundleDisplayName</key><string>Velmo</string>
          <key>CFBundleIdentifier</key><string>com.velmo.game</string>
          <key>CFBundleExecutable</key><string>Velmo</string>
          <key>CFBundleIconFile</key><string>Velmo.icns</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>{NumericVersion(version)}</string>
          <key>CFBundleVersion</key><string>{version}</string>
          <key>LSApplicationCategoryType</key><string>public.app-category.board-games</string>
          <key>LSMinimumSystemVersion</key><string>12.0</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict>
        </plist>

        """;

    /// <summary>
    /// 1.2.0-beta.1 becomes 1.2.0; a version without a hyphen is returned unchanged.
    /// </summary>
    private static string NumericVersion(string version) => version.Split('-')[0];

    /// <summary>
    /// Mentions ./velmo, Velmo.exe, Velmo.app and the licences folder, so a change to a layout in
    /// Make needs one here. The Windows branch of Make converts the line endings itself.
    /// </summary>
    private static string Readme(string version, string rid)
    {
        // Tests prefixes in the same order as Make, with macOS as the remaining case.
        var start = rid switch
        {
            _ when rid.StartsWith("linux-", StringComparison.Ordinal) =>
                "Start it with ./velmo in this folder. ./velmo --install-menu-entry puts it in your desktop's application menu.\n"
                + "It needs OpenGL (any current graphics driver, or Mesa) and, for sound, an audio device.",
            _ when rid.StartsWith("win-", StringComparison.Ordinal) => "Start it with Velmo.exe in this folder.",
            _ => "Move Velmo.app to Applications and open it. The app is not signed: the first time, open it with a right click and Open.",
        };
        return string.Create(CultureInfo.InvariantCulture, $"""
            Velmo {version} ({rid})

            {start}
            No other software is needed: the game carries what it runs on.

            Your saved game, settings and logs are kept in your user data folder (velmo), not here, so a newer
            version can be unpacked in place of this one. If the game ever closes by itself, it writes a crash
            report into that folder and tells you where it is the next time it starts.

            The licences of the fonts and of the software the game ships are in the folder "licences".

            """);
    }
}
