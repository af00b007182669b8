// The README's own example, and the published executable copied to an empty folder on a machine without .NET.
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Salvo.App.Tests;

/// <summary>A test that publishes ahead of time, which needs a C toolchain; reported as skipped, with the fix, without one.</summary>
public sealed class NeedsNativeToolchainFactAttribute : FactAttribute
{
    public NeedsNativeToolchainFactAttribute() => Skip = MissingToolchain;

    /// <summary>Why a test of the published build cannot run here, or null when it can.</summary>
    public static string? MissingToolchain =>
        Environment.GetEnvironmentVariable("SALVO_PUBLISHED") is not { Length: > 0 } && !new[] { "clang", "gcc" }.Any(AppHarness.OnPath)
            ? "publishing ahead of time needs clang or gcc (sudo apt-get install clang)"
            : null;
}

/// <summary>The README's publish, made once per test run and shared by the tests that copy it.</summary>
internal static class PublishedBuild
{
    private static readonly Lazy<string> Published = new(Publish);

    /// <summary>Held by each publish: publishes for different systems build the same referenced projects into the same folders.</summary>
    public static readonly object OneAtATime = new();

    /// <summary>The folder the publish wrote: the executable, its native libraries and content/.</summary>
    public static string Folder => Published.Value;

    /// <summary>Copies the published folder as the README's install does, keeping modes (the executable stays executable).</summary>
    public static void CopyTo(string to)
    {
        foreach (var dir in Directory.GetDirectories(Folder, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(Folder, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(Folder, file)));
        // The README's chmod: a umask that lets the group write would leave a copy the game refuses.
        if (!OperatingSystem.IsWindows()) new DirectoryInfo(to).UnixFileMode &= ~(UnixFileMode.GroupWrite | UnixFileMode.OtherWrite);
    }

    /// <summary>Runs a program with PATH and the given variables alone (a null one is left out): nothing of this machine's .NET reaches it.</summary>
    public static RunResult Run(string program, string[] args, string workingDirectory, IReadOnlyDictionary<string, string?> variables)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment.Clear();
        info.Environment["PATH"] = "/usr/bin:/bin";
        foreach (var (name, value) in variables)
            if (value is not null) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not end within two minutes");
        }
        return new RunResult(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The README's publish; a trimming or ahead-of-time warning fails it like an error.
    /// SALVO_PUBLISHED names a folder published beforehand instead.
    /// </summary>
    private static string Publish()
    {
        if (Environment.GetEnvironmentVariable("SALVO_PUBLISHED") is { Length: > 0 } given) return given;
        lock (OneAtATime) return PublishNow();
    }

    private static string PublishNow()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["publish", Metadata("AppProject"), "-c", "Release", "-r", "linux-x64", "-nologo"]) info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5))) process.Kill(entireProcessTree: true);
        var warnings = output.Split('\n').Where(l => l.Contains("warning IL", StringComparison.Ordinal)).Distinct().ToArray();
        Assert.True(process.HasExited && process.ExitCode == 0 && warnings.Length == 0,
            $"dotnet publish: exit {(process.HasExited ? process.ExitCode : -1)}, {warnings.Length} trimming or AOT warnings\n{output}{error.Result}");
        return Metadata("PublishedApp");
    }

    private static string Metadata(string key) =>
        typeof(PublishedBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}

public sealed class InstallTests : IDisposable
{

    // Menu, info and back; the README's match; a whole Easy match won by declaring the fleet --draws places.
    private static IEnumerable<(string Name, string[] Args, string Script)> Runs()
    {
        string[] headless = ["--headless", "--seed", "7", "--script", "match.txt"];
        yield return ("menu", headless, "wait 5\npress-action AnaEkranSc.LoadTheInfo\nwait 1\ndump info.json\npress-action Info.Git\nwait 5\ndump menu.json\n");
        var (args, script) = ReadmeExample();
        yield return ("readme", args, script);
        string[] fleet = ["10", "11", "12", "13", "14", "20", "21", "22", "23", "31", "32", "33", "53", "54"];
        yield return ("won", [.. headless, "--scene", "Minesweeper", "--level", "0", "--draws", "1,0,2,0,3,1,3,5,3"],
            "frames 1\npress-action CreateFields.BayrakDegistir\n" + string.Concat(fleet.Select(t => $"tap {t}\n")) + "dump won.json\nwait 3\ndump after.json\n");
    }

    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void ReadmeHeadlessExampleWorksAsWritten()
    {
        var (args, script) = ReadmeExample();
        app.Write("match.txt", script);
        var result = app.Start(args);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var dump = JsonDocument.Parse(File.ReadAllText(app.PathOf("match.json"))).RootElement;
        Assert.Equal("Minesweeper", dump.GetProperty("scene").GetString());
        Assert.Equal(1, dump.GetProperty("settings").GetProperty("Zorluk").GetInt32());
        Assert.Equal(1, Fields(dump, "GameManager", "CreateFields").GetProperty("atisNo").GetInt32());
        Assert.True(Fields(dump, "00", "TileStats").GetProperty("tileRevealed").GetBoolean());
        Assert.True(Fields(dump, "01", "TileStats").GetProperty("tileRevealed").GetBoolean());
        Assert.True(Fields(dump, "22", "TileStats").GetProperty("declared").GetBoolean());
    }

    [NeedsNativeToolchainFact]
    public void PublishedBuildRunsFromAnEmptyFolderWithoutDotnetAndWritesTheSameDumps()
    {
        var install = Path.Combine(app.Folder, "somewhere", "salvo");
        PublishedBuild.CopyTo(install);
        foreach (var (name, args, script) in Runs())
        {
            var jit = Path.Combine(app.Folder, name, "jit");
            var aot = Path.Combine(app.Folder, name, "aot");
            Directory.CreateDirectory(jit);
            Directory.CreateDirectory(aot);
            // The README's script is named match.txt; every run here reads its script from that name.
            File.WriteAllText(Path.Combine(jit, "match.txt"), script);
            File.WriteAllText(Path.Combine(aot, "match.txt"), script);
            string[] all = [.. args, "--settings", "settings.json"];

            var expected = app.Start(all, workingDirectory: jit);
            Assert.True(expected.ExitCode == 0, $"{name}, JIT build: exit {expected.ExitCode}: {expected.Error}");
            var published = RunBare(Path.Combine(install, "salvo"), all, aot);
            Assert.True(published.ExitCode == 0, $"{name}, published build: exit {published.ExitCode}: {published.Error}");

            var dumps = Directory.GetFiles(jit, "*.json").Select(Path.GetFileName).Where(f => f != "settings.json").Order().ToArray();
            Assert.NotEmpty(dumps);
            foreach (var dump in dumps)
                Assert.True(Comparable(Path.Combine(jit, dump!)).SequenceEqual(Comparable(Path.Combine(aot, dump!))),
                    $"{name}: {dump} differs between the JIT and the published build");
        }
    }

    // A match under way is named in stats.json by its process and a random id, which no two runs share; the history
    // names a match by that id too, and by the time it began.
    private static byte[] Comparable(string path) => Path.GetFileName(path) switch
    {
        "stats.json" => Encoding.UTF8.GetBytes(Regex.Replace(File.ReadAllText(path), "\"id\":\"[0-9a-f]{16}\",\"pid\":[0-9]+,", "")),
        "history.json" => Encoding.UTF8.GetBytes(Regex.Replace(File.ReadAllText(path), "\"(id|date)\": \"[^\"]*\",", "")),
        _ => File.ReadAllBytes(path),
    };

    [NeedsNativeToolchainFact]
    public void PublishedBuildIsTheExecutableAndItsLibrariesBesideContentAndOpensItsWindowFromAnEmptyFolder()
    {
        Assert.Equal(["content", "libSDL3.so", "libraylib.so", "salvo"],
            Directory.EnumerateFileSystemEntries(PublishedBuild.Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray());
        if (!AppHarness.OnPath("xvfb-run")) return;

        var install = Path.Combine(app.Folder, "elsewhere");
        PublishedBuild.CopyTo(install);
        var shot = Path.Combine(app.Folder, "window.png");
        File.WriteAllText(Path.Combine(app.Folder, "shot.txt"), $"frames 3\nscreenshot {shot}\n");
        var result = RunBare("/usr/bin/xvfb-run", ["-a", Path.Combine(install, "salvo"), "--script", "shot.txt", "--settings", "settings.json"], app.Folder);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Equal((540, 960), (PngImage.Read(File.ReadAllBytes(shot)).Width, PngImage.Read(File.ReadAllBytes(shot)).Height));
        // The libraries load from the install folder: nothing is unpacked into the user's cache.
        Assert.False(Directory.Exists(Path.Combine(app.Folder, ".cache", "salvo")), "the published build wrote into ~/.cache/salvo");
    }

    /// <summary>The script and arguments of the README's "Playing headless" example, as a reader would copy them.</summary>
    public static (string[] Args, string Script) ReadmeExample()
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "README.md")).Select(l => l.Trim()).ToList();
        var start = lines.IndexOf("cat > match.txt <<'SCRIPT'");
        var end = lines.IndexOf("SCRIPT", start + 1);
        Assert.True(start >= 0 && end > start, "README.md has no headless example script");
        const string run = "dotnet run --project app -- ";
        var command = lines.Skip(end + 1).First(l => l.Length > 0);
        Assert.StartsWith(run, command);
        return (command[run.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries), string.Join("\n", lines[(start + 1)..end]) + "\n");
    }

    private static JsonElement Fields(JsonElement dump, string path, string type) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path)
            .GetProperty("components").GetProperty(type);

    // The player's home is the test's folder.
    private RunResult RunBare(string program, string[] args, string workingDirectory) =>
        PublishedBuild.Run(program, args, workingDirectory, new Dictionary<string, string?>
        {
            ["HOME"] = app.Folder,
            ["XDG_CONFIG_HOME"] = Path.Combine(app.Folder, "config"),
        });
}
