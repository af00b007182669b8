// The published build's native libraries: a planted, damaged or exposed copy is refused before any of its code runs,
// and nothing loads from the cache where older builds unpacked them, which a launch cleans only where it is safe.
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Salvo.App.Tests;

/// <summary>A test of a copy of the published build; skipped, with the fix, where it cannot run.</summary>
public sealed class PublishedBuildTheoryAttribute : TheoryAttribute
{
    /// <param name="window">The game must open its window, under xvfb-run.</param>
    /// <param name="root">The test gives files to another user, which only root can.</param>
    public PublishedBuildTheoryAttribute(bool window = false, bool root = false) =>
        Skip = NeedsNativeToolchainFactAttribute.MissingToolchain
            ?? (window && !AppHarness.OnPath("xvfb-run") ? "xvfb-run is not installed (sudo apt-get install xvfb); the window test needs it" : null)
            ?? (root && EffectiveUser() != 0 ? "giving a file to another user (chown nobody) needs root, as in CI" : null);

    /// <summary>
    /// Gives 0 for root. The chain of ?? in the constructor reaches this call only when root is
    /// asked for and no earlier reason to skip was found.
    /// </summary>
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint EffectiveUser();
}

/// <summary>
/// Every case copies the published build into Install, lets a named set-up from Refusals or Caches
/// alter the files around it, launches the game and looks for the marker. The theories pass only
/// the set-up's name; the test looks up the delegate and hands it this instance, so the set-up
/// works in this case's own folder. xunit makes a new instance for each case, so neither the folder
/// nor the plant is shared.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class NativeLibraryTests : IDisposable
{
    // Where the last build that unpacked its libraries put them, under the cache folder.
    private const string OldFolder = "salvo/native-0.1.0.0-8301c31";

    private readonly AppHarness app = new();
    /// <summary>
    /// Path of the compiled plant, null until the first call of Plant. Keeping it lets a set-up
    /// that plants twice compile and prove it once.
    /// </summary>
    private string? plant;

    /// <summary>
    /// Empty until PublishedBuild.CopyTo fills it, so a set-up that touches Sdl or Raylib must run
    /// after the copy.
    /// </summary>
    private string Install => app.PathOf("install");
    private string Sdl => Path.Combine(Install, "libSDL3.so");
    private string Raylib => Path.Combine(Install, "libraylib.so");
    /// <summary>
    /// Compiled into the plant as the file its constructor creates. Plant deletes it after its own
    /// trial, so a marker found after a launch means the game ran the plant.
    /// </summary>
    private string Marker => app.PathOf("marker");

    public void Dispose() => app.Dispose();

    // Each set-up spoils a good install; the game must print this line and run nothing of what it was given.
    private static readonly Dictionary<string, Func<NativeLibraryTests, string>> Refusals = new()
    {
        ["a planted library of the right size"] = t => $"{t.Plant(t.Sdl)} is damaged or not the game's own: reinstall the game",
        ["a damaged library of the right size"] = t => $"{Damage(t.Raylib)} is damaged or not the game's own: reinstall the game",
        ["a link to a good copy"] = t => $"{t.LinkedAway(t.Raylib)} is not the game's library (a link or not a file): reinstall the game",
        ["a planted library in a folder anyone may write to"] = t =>
        {
            // With the plant in place two things are wrong, and the expected line names the
            // folder: the game must judge the folder before the library's content.
            t.Plant(t.Sdl);
            Exposed(t.Install, UnixFileMode.OtherWrite);
            return $"the folder {t.Install} is writable by others: chmod go-w {t.Install}";
        },
        ["a planted library in a folder its group may write to"] = t =>
        {
            t.Plant(t.Sdl);
            // Write access for the group alone must be enough for the same refusal.
            Exposed(t.Install, UnixFileMode.GroupWrite);
            return $"the folder {t.Install} is writable by others: chmod go-w {t.Install}";
        },
        ["a good library anyone may write to"] = t => $"{Exposed(t.Raylib, UnixFileMode.OtherWrite)} is writable by others: chmod go-w {t.Raylib}",
        ["a planted library in a folder of another user"] = t =>
        {
            t.Plant(t.Sdl);
            // The chown is not recursive: only the folder changes hands, which is why the expected
            // line names it and not the library.
            GivenAway(t.Install);
            return $"the folder {t.Install} belongs to another user: install the game in a folder of your own";
        },
        ["a good library of another user"] = t => $"{GivenAway(t.Raylib)} belongs to another user: reinstall the game",
    };

    /// <summary>
    /// The split goes by the key's wording. A new key containing "another user" lands in ByOwner
    /// and its root-only theory, any other key here, so each set-up runs in exactly one theory.
    /// </summary>
    public static TheoryData<string> ByMode() => [.. Refusals.Keys.Where(k => !k.Contains("another user"))];

    public static TheoryData<string> ByOwner() => [.. Refusals.Keys.Where(k => k.Contains("another user"))];

    [PublishedBuildTheory, MemberData(nameof(ByMode))]
    public void SpoiledInstallIsRefusedWithOneLineBeforeAnyOfItsCodeRuns(string setUp) => AssertRefused(setUp);

    [PublishedBuildTheory(root: true), MemberData(nameof(ByOwner))]
    public void InstallAnotherUserCanChangeIsRefusedBeforeAnyOfItsCodeRuns(string setUp) => AssertRefused(setUp);

    /// <summary>
    /// The set-up returns the expected line without its "salvo: " prefix, built from the path it
    /// spoiled.
    /// </summary>
    private void AssertRefused(string setUp)
    {
        PublishedBuild.CopyTo(Install);
        // Must follow the copy, since the set-ups overwrite, move or change files that the copy
        // puts there.
        var expected = Refusals[setUp](this);
        // The launch names this file relatively, and its working directory is app.Folder.
        File.WriteAllText(app.PathOf("frame.txt"), "frames 3\n");

        // No display: a check that let the libraries through would load them, and then fail for want of a window.
        var result = PublishedBuild.Run(Path.Combine(Install, "salvo"), ["--script", "frame.txt", "--settings", "settings.json"], app.Folder, Home());

        // Checked before the exit code, so that a plant that ran is reported as such and not as a
        // wrong exit code.
        Assert.False(File.Exists(Marker), "the planted library's code ran");
        Assert.Equal(1, result.ExitCode);
        Assert.Equal("salvo: " + expected, Assert.Single(result.ErrorLines));
    }

    // Older builds unpacked into the user's cache and loaded whatever they found there; a launch now loads nothing
    // from it and removes their folders only from a cache folder of the player's own.
    private static readonly Dictionary<string, Func<NativeLibraryTests, Leftovers>> Caches = new()
    {
        ["~/.cache/salvo a link to a folder anyone may write to"] = t =>
        {
            var shared = Directory.CreateDirectory(t.app.PathOf("shared"));
            // Adding to the bits already there keeps the owner's access, which the next lines need
            // to plant the file.
            shared.UnixFileMode |= UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            var planted = t.Plant(Path.Combine(shared.FullName, OldFolder, "libSDL3.so"));
            Directory.CreateDirectory(t.app.PathOf(".cache"));
            // OldFolder itself starts with "salvo/", so through this link ~/.cache/salvo/native-…
            // reaches the plant. A clean-up that followed the link would delete it and fail the
            // Kept check.
            File.CreateSymbolicLink(t.app.PathOf(".cache/salvo"), Path.Combine(shared.FullName, "salvo"));
            return new(t.Home(), Kept: [planted]);
        },
        ["HOME unset, the cache in the temporary folder"] = t =>
        {
            var planted = t.Plant(t.app.PathOf($"tmp/.cache/{OldFolder}/libSDL3.so"));
            // Without HOME, TMPDIR leads to the folder whose .cache holds the plant; the game must
            // neither load nor remove it.
            return new(t.Home(("HOME", null), ("TMPDIR", t.app.PathOf("tmp"))), Kept: [planted]);
        },
        ["a relative XDG_CACHE_HOME, old copies in ~/.cache"] = t =>
        {
            // The game is started in cwd, so a relative "cache" would resolve to cwd/cache, where
            // this plant lies.
            var planted = t.Plant(t.app.PathOf($"cwd/cache/{OldFolder}/libSDL3.so"));
            var old = t.Plant(t.app.PathOf($".cache/{OldFolder}/libSDL3.so"));
            // An unfinished copy under a temporary name. Removed lists the whole of .cache/salvo,
            // so this file has to go as well as the library.
            File.WriteAllText(old + ".0123456789abcdef0123456789abcdef.tmp", "half a copy");
            // Expects the relative value to be passed over for ~/.cache: the copies under cwd stay
            // and those in the home folder go.
            return new(t.Home(("XDG_CACHE_HOME", "cache")), Kept: [planted], Removed: [t.app.PathOf(".cache/salvo")]);
        },
        ["an absolute XDG_CACHE_HOME, a link among the old copies"] = t =>
        {
            var target = t.app.PathOf("keep.txt");
            File.WriteAllText(target, "the player's own file");
            var old = t.app.PathOf($"xdg/{OldFolder}");
            Directory.CreateDirectory(old);
            // Removing the old folder must delete the link and not what it points to, so target is
            // in Kept while old is in Removed.
            File.CreateSymbolicLink(Path.Combine(old, "libraylib.so"), target);
            // A foreign file beside the old folder keeps xdg/salvo itself in place, so only the
            // native folder is expected to go.
            var notes = t.app.Write("xdg/salvo/notes.txt", "not a copy of ours");
            return new(t.Home(("XDG_CACHE_HOME", t.app.PathOf("xdg"))), Kept: [target, notes], Removed: [old]);
        },
        ["~/.cache/salvo of another user"] = t =>
        {
            var old = t.Plant(t.app.PathOf($".cache/{OldFolder}/libSDL3.so"));
            // This theory runs as root, whom file permissions would not stop from deleting. The
            // plant survives only if the game looks at the owner.
            GivenAway(t.app.PathOf(".cache/salvo"));
            return new(t.Home(), Kept: [old]);
        },
    };

    /// <summary>
    /// Variables is the environment of the launch. Kept must be files, since File.Exists checks
    /// them; Removed may name files or folders, and null means that nothing has to go.
    /// </summary>
    private sealed record Leftovers(Dictionary<string, string?> Variables, string[] Kept, string[]? Removed = null);

    /// <summary>
    /// The same split by wording as for Refusals: keys with "another user" go to CachesOfAnother,
    /// whose theory needs root.
    /// </summary>
    public static TheoryData<string> CachesOfTheirOwn() => [.. Caches.Keys.Where(k => !k.Contains("another user"))];

    public static TheoryData<string> CachesOfAnother() => [.. Caches.Keys.Where(k => k.Contains("another user"))];

    [PublishedBuildTheory(window: true), MemberData(nameof(CachesOfTheirOwn))]
    public void GameLoadsNothingFromTheOldCacheAndCleansOnlyItsOwn(string setUp) => AssertCacheLeftAlone(setUp);

    [PublishedBuildTheory(window: true, root: true), MemberData(nameof(CachesOfAnother))]
    public void GameLeavesACacheOfAnotherUserAlone(string setUp) => AssertCacheLeftAlone(setUp);

    /// <summary>
    /// Here the install is good and must work: exit code 0 from a real window run shows that the
    /// game found its libraries without the cache.
    /// </summary>
    private void AssertCacheLeftAlone(string setUp)
    {
        PublishedBuild.CopyTo(Install);
        var leftovers = Caches[setUp](this);
        // One set-up has already made cwd by planting below it; CreateDirectory accepts a folder
        // that exists.
        var cwd = Directory.CreateDirectory(app.PathOf("cwd")).FullName;
        File.WriteAllText(Path.Combine(cwd, "frame.txt"), "frames 3\n");

        // The -a lets xvfb-run pick a free display number, so runs side by side do not collide.
        // The script and settings names are relative to cwd.
        var result = PublishedBuild.Run("/usr/bin/xvfb-run", ["-a", Path.Combine(Install, "salvo"), "--script", "frame.txt", "--settings", "settings.json"], cwd, leftovers.Variables);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.False(File.Exists(Marker), "a planted library's code ran");
        foreach (var kept in leftovers.Kept) Assert.True(File.Exists(kept), $"{kept} was removed");
        foreach (var removed in leftovers.Removed ?? []) Assert.False(Path.Exists(removed), $"{removed} is still there");
    }

    // The player's home is the test's folder; a change of null leaves the variable out.
    private Dictionary<string, string?> Home(params (string Name, string? Value)[] changes)
    {
        // XDG_CONFIG_HOME is set apart from HOME, so the set-up that unsets HOME still keeps the
        // configuration inside the test's folder.
        var variables = new Dictionary<string, string?> { ["HOME"] = app.Folder, ["XDG_CONFIG_HOME"] = app.PathOf("config") };
        foreach (var (name, value) in changes) variables[name] = value;
        return variables;
    }

    // A library of the real one's size whose constructor writes the marker: the code another user would plant.
    private string Plant(string path)
    {
        // Compiled, padded and tried on the first call only; later calls just copy the file.
        if (plant is null)
        {
            var source = app.Write("planted.c",
                "#include <stdio.h>\n__attribute__((constructor)) static void planted(void) { FILE *f = fopen(MARKER, \"w\"); if (f) fclose(f); }\n");
            plant = app.PathOf("planted.so");
            var compiler = new[] { "cc", "clang", "gcc" }.First(AppHarness.OnPath);
            // The quotes inside the -D argument make MARKER a C string literal, which the source
            // passes to fopen.
            var built = PublishedBuild.Run($"/usr/bin/{compiler}", ["-shared", "-fPIC", $"-DMARKER=\"{Marker}\"", "-o", plant, source], app.Folder, new Dictionary<string, string?>());
            Assert.True(built.ExitCode == 0, built.Error);
            // Lengthening the file pads its end, past what the loader maps, so it still loads
            // while its size equals that of the published libSDL3.so. A check of size alone could
            // not tell them apart. The stream is closed before the file is used.
            using (var file = new FileStream(plant, FileMode.Open, FileAccess.Write))
                file.SetLength(new FileInfo(Path.Combine(PublishedBuild.Folder, "libSDL3.so")).Length);
            // The plant is real: loaded into any program, it writes the marker.
            PublishedBuild.Run("/bin/true", [], app.Folder, new Dictionary<string, string?> { ["LD_PRELOAD"] = plant });
            // Without this proof, a plant that cannot load would make every later "no marker"
            // check pass for the wrong reason.
            Assert.True(File.Exists(Marker), "the planted library did not write its marker when preloaded");
            // Left in place, the trial's own marker would fail the test that follows.
            File.Delete(Marker);
        }
        // The cache set-ups plant into folders that do not exist yet; in Install the copy replaces
        // the real library.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(plant, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Inverts the middle byte, which always changes it (0x00 becomes 0xFF) and leaves the length
    /// as it was, so only a check of the content can notice.
    /// </summary>
    private static string Damage(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        file.Position = file.Length / 2;
        var middle = (byte)file.ReadByte();
        // ReadByte moved the position on by one; stepping back makes the write hit the same byte.
        file.Position--;
        file.WriteByte((byte)~middle);
        return path;
    }

    /// <summary>
    /// The link leads to the untouched library, so its content is right and only the link itself
    /// can be the ground for refusal.
    /// </summary>
    private string LinkedAway(string path)
    {
        var away = Directory.CreateDirectory(app.PathOf("away")).FullName;
        var moved = Path.Combine(away, Path.GetFileName(path));
        File.Move(path, moved);
        File.CreateSymbolicLink(path, moved);
        return path;
    }

    /// <summary>
    /// Adds the bit to the present mode, so 0644 with OtherWrite becomes 0646, and returns the path
    /// for use in the expected line.
    /// </summary>
    private static string Exposed(string path, UnixFileMode write)
    {
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | write);
        return path;
    }

    /// <summary>
    /// Changes the owner of this one path, not of what lies below it. Only root may do this, so the
    /// set-ups that call it belong in the root theories.
    /// </summary>
    private static string GivenAway(string path)
    {
        var result = PublishedBuild.Run("/bin/chown", ["nobody", path], "/", new Dictionary<string, string?>());
        Assert.True(result.ExitCode == 0, result.Error);
        return path;
    }
}
