// The Windows build as packaging/build-windows.sh makes it, run under Wine in a virtual X server: it plays the same
// matches as the Linux build, byte for byte, keeps its files in %APPDATA%\Salvo, and turns bad input away the same way.
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection;

namespace Salvo.App.Tests;

/// <summary>A test of the Windows build under Wine; reported as skipped, with the fix, where Wine or the virtual X server is missing.</summary>
public sealed class NeedsWineFactAttribute : FactAttribute
{
    public NeedsWineFactAttribute() =>
        Skip = WindowsBuild.Wine is null ? "wine64 is not installed (sudo apt-get install wine64); the Windows build's test runs it under Wine"
            : !AppHarness.OnPath("xvfb-run") ? "xvfb-run is not installed (sudo apt-get install xvfb); the Windows build's window needs it"
            : !AppHarness.OnPath("python3") ? "python3 is not installed; packaging/build-windows.sh zips the build with it"
            : null;
}

/// <summary>The Windows build's zip, made once per test run; SALVO_WINDOWS_BUILD names a zip built beforehand instead.</summary>
internal static class WindowsBuild
{
    private static readonly Lazy<string> Built = new(Build);

    /// <summary>Wine's launcher, or null when Wine is not installed.</summary>
    public static string? Wine { get; } = new[] { "/usr/bin/wine64", "/usr/lib/wine/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists);

    /// <summary>The zip packaging/build-windows.sh wrote and named.</summary>
    public static string Zip => Built.Value;

    private static string Build()
    {
        if (Environment.GetEnvironmentVariable("SALVO_WINDOWS_BUILD") is { Length: > 0 } given) return Path.GetFullPath(given);
        var output = Metadata("WindowsPackage");
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Metadata("BuildWindows"));
        info.ArgumentList.Add(output);
        string zip, error;
        int exit;
        // The Linux publish builds the same referenced projects into the same folders: one at a time.
        lock (PublishedBuild.OneAtATime)
        {
            using var process = Process.Start(info)!;
            var errorText = process.StandardError.ReadToEndAsync();
            zip = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(TimeSpan.FromMinutes(5))) process.Kill(entireProcessTree: true);
            exit = process.HasExited ? process.ExitCode : -1;
            error = errorText.Result;
        }
        Assert.True(exit == 0, $"packaging/build-windows.sh: exit {exit}\n{error}");
        Assert.True(File.Exists(zip), $"packaging/build-windows.sh printed {zip}, not a zip it wrote");
        return zip;
    }

    private static string Metadata(string key) =>
        typeof(WindowsBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}

/// <summary>
/// The Windows build unzipped, and a Wine prefix, of the test class's own, each made on first use; the prefix's server
/// is stopped and both are removed after.
/// </summary>
public sealed class WineMachine : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "salvo-wine-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<string> install;

    public WineMachine() => install = new(Unzip);

    public string Folder => Path.Combine(root, "prefix");

    /// <summary>The folder the zip holds, unzipped as a player would: salvo.exe, its libraries and content/.</summary>
    public string Install => install.Value;

    /// <summary>The account's %APPDATA%\Salvo inside the prefix; Wine names the account after the Unix user.</summary>
    public string AppData => Directory.EnumerateDirectories(Path.Combine(Folder, "drive_c", "users"))
        .Select(user => Path.Combine(user, "AppData", "Roaming", "Salvo")).Single(Directory.Exists);

    /// <summary>Runs Wine in the prefix with these variables; the prefix is made first, so its making says nothing into a run's output.</summary>
    public RunResult Run(string[] command, string workingDirectory, Dictionary<string, string?> variables)
    {
        variables["WINEPREFIX"] = Folder;
        variables["WINEDEBUG"] = "-all";
        // Wine would offer to install its browser and .NET stand-ins into a new prefix: the game needs neither.
        variables["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
        if (!Directory.Exists(Folder)) PublishedBuild.Run(WindowsBuild.Wine!, ["wineboot", "--init"], workingDirectory, variables);
        return PublishedBuild.Run(command[0], command[1..], workingDirectory, variables);
    }

    public void Dispose()
    {
        if (WindowsBuild.Wine is not null && Directory.Exists(Folder))
            PublishedBuild.Run(Path.Combine(Path.GetDirectoryName(WindowsBuild.Wine)!, "wineserver"), ["-k"], Path.GetTempPath(),
                new Dictionary<string, string?> { ["WINEPREFIX"] = Folder });
        try { Directory.Delete(root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // One folder named for the version at the zip's root, and everything in it.
    private string Unzip()
    {
        var name = $"salvo-{Version}-win-x64";
        Assert.Equal(name + ".zip", Path.GetFileName(WindowsBuild.Zip));
        using (var zip = ZipFile.OpenRead(WindowsBuild.Zip))
            Assert.All(zip.Entries, e => Assert.StartsWith(name + "/", e.FullName));
        ZipFile.ExtractToDirectory(WindowsBuild.Zip, root);
        return Path.Combine(root, name);
    }

    private static string Version =>
        typeof(WineMachine).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ProjectVersion").Value!;
}

public sealed class WindowsBuildTests(WineMachine machine) : IClassFixture<WineMachine>, IDisposable
{
    private const string Screen = "-screen 0 1280x1024x24";
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    private string Exe => Path.Combine(machine.Install, "salvo.exe");

    [NeedsWineFact]
    public void TheWindowsBuildPlaysTheReadmeMatchAndAWindowedMatchAsTheLinuxBuildDoesAndKeepsItsFilesInAppData()
    {
        // As the README has it, with no --settings: the files go to %APPDATA%\Salvo, and the same files to Linux's ~/.config/salvo.
        var (args, script) = InstallTests.ReadmeExample();
        var (linux, wine) = Both("readme", script, args, window: false);
        Assert.True(File.ReadAllBytes(Path.Combine(linux, "match.json")).SequenceEqual(File.ReadAllBytes(Path.Combine(wine, "match.json"))),
            "the README's match: the dump under Wine differs from the Linux build's");
        Assert.False(File.Exists(Path.Combine(wine, "settings.json")), "the Windows build wrote its settings into the working folder");
        var settings = File.ReadAllBytes(Path.Combine(machine.AppData, "settings.json"));
        Assert.Equal(File.ReadAllBytes(app.PathOf("config/salvo/settings.json")), settings);
        var stats = File.ReadAllText(Path.Combine(machine.AppData, "stats.json"));
        Assert.Contains("\"matches\"", stats);
        Assert.DoesNotContain('\r', stats);

        var played = "wait 1\ntap 00\ntap 01\nframes 2\ndump match.json\n";
        (linux, wine) = Both("window", played, ["--window", "1024x768", "--scene", "Minesweeper", "--seed", "7", "--level", "1", "--script", "match.txt", "--settings", "settings.json"], window: true);
        var expected = File.ReadAllBytes(Path.Combine(linux, "match.json"));
        Assert.Contains("\"screen\": [\n    1024,\n    768\n  ]", File.ReadAllText(Path.Combine(linux, "match.json")));
        Assert.True(expected.SequenceEqual(File.ReadAllBytes(Path.Combine(wine, "match.json"))), "the windowed match: the dump under Wine differs from the Linux build's");
    }

    [NeedsWineFact]
    public void TheWindowsBuildTurnsAwayABadCommandLineAndADamagedLibraryWithOneLine()
    {
        string[] bad = ["--headless", "--seed", "seven"];
        var linux = app.Start(bad);
        var wine = RunWine(bad, app.Folder, window: false);
        Assert.Equal(2, linux.ExitCode);
        Assert.Equal((linux.ExitCode, linux.Error), (wine.ExitCode, wine.Error.Replace("\r\n", "\n")));
        Assert.StartsWith("salvo: ", Assert.Single(wine.ErrorLines));

        // A copy with one bit of its drawing library flipped: the window is refused before any of the library's code runs.
        var copy = app.PathOf("damaged");
        CopyFolder(machine.Install, copy);
        var raylib = Path.Combine(copy, "raylib.dll");
        var bytes = File.ReadAllBytes(raylib);
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(raylib, bytes);
        File.WriteAllText(app.PathOf("shot.txt"), "frames 1\n");
        var refused = RunWine(["--script", "shot.txt", "--settings", "settings.json"], app.Folder, window: true, exe: Path.Combine(copy, "salvo.exe"));
        Assert.True(refused.ExitCode == 1, $"exit {refused.ExitCode}: {refused.Error}");
        var line = Assert.Single(refused.ErrorLines, l => l.StartsWith("salvo: ", StringComparison.Ordinal)).TrimEnd('\r');
        Assert.EndsWith("\\damaged\\raylib.dll is damaged or not the game's own: reinstall the game", line);
    }

    // Runs the script with these arguments under Linux (the development build) and under Wine, each in a folder of its own.
    private (string Linux, string Wine) Both(string name, string script, string[] args, bool window)
    {
        var linux = Directory.CreateDirectory(app.PathOf(name + "/linux")).FullName;
        var wine = Directory.CreateDirectory(app.PathOf(name + "/wine")).FullName;
        File.WriteAllText(Path.Combine(linux, "match.txt"), script);
        File.WriteAllText(Path.Combine(wine, "match.txt"), script);
        var expected = app.Start(args, wrapper: window ? ["xvfb-run", "-a", "-s", Screen] : null, workingDirectory: linux);
        Assert.True(expected.ExitCode == 0, $"{name}, Linux build: exit {expected.ExitCode}: {expected.Error}");
        var result = RunWine(args, wine, window);
        Assert.True(result.ExitCode == 0, $"{name}, under Wine: exit {result.ExitCode}: {result.Error}");
        return (linux, wine);
    }

    private RunResult RunWine(string[] args, string workingDirectory, bool window, string? exe = null)
    {
        string[] wine = [WindowsBuild.Wine!, exe ?? Exe, .. args];
        // HOME reaches the game as a variable too: the Windows build must not take it for its folder.
        return machine.Run(window ? ["/usr/bin/xvfb-run", "-a", "-s", Screen, .. wine] : wine, workingDirectory, new() { ["HOME"] = app.Folder });
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
