// Whole headless runs of the app over the real content: wiring, settings, default scene and determinism.
using System.Text.Json;

namespace Salvo.App.Tests;

/// <summary>
/// xUnit builds a new instance of this class for every test case, so each case has its own
/// AppHarness, disposed when the case ends.
/// </summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Appends a dump command to the script, so the dump shows the state after the script's last
    /// step. A run that exits with anything but 0 fails here, so callers only check runs that
    /// succeed; warnings on standard error are left for them to judge.
    /// </summary>
    private (RunResult Result, JsonElement Dump, byte[] Bytes) RunAndDump(string script, params string[] args)
    {
        // Fresh names let one test run the app several times without a later run overwriting or
        // reading an earlier run's dump.
        var dump = app.PathOf($"dump-{Guid.NewGuid():N}.json");
        var scriptPath = app.Write($"script-{Guid.NewGuid():N}.txt", $"{script}\ndump {dump}\n");
        var result = app.Run([.. args, "--headless", "--script", scriptPath]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var bytes = File.ReadAllBytes(dump);
        // Clone detaches the element from its JsonDocument, so it can outlive this method; the raw
        // bytes go along for exact comparison.
        return (result, JsonDocument.Parse(bytes).RootElement.Clone(), bytes);
    }

    /// <summary>
    /// Keeps the dump's own order, which the check of the last tile relies on.
    /// </summary>
    private static IEnumerable<string> Paths(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()!);

    [Fact]
    public void LevelIsWrittenAtLaunchAndTheMatchReadsIt()
    {
        var settings = app.PathOf("cfg/settings.json");
        var (result, dump, _) = RunAndDump("frames 2", "--scene", "Minesweeper", "--level", "3", "--seed", "4", "--settings", settings);
        Assert.Empty(result.Error);
        Assert.Equal("Minesweeper", dump.GetProperty("scene").GetString());
        Assert.Equal(2, dump.GetProperty("frame").GetInt64());
        Assert.Equal(3, dump.GetProperty("settings").GetProperty("Zorluk").GetInt32());
        // A tile is an object whose whole path is two ASCII digits, such as "00" or "99";
        // "GameManager" and longer paths drop out. Level 3 gives 100 of them.
        var tiles = Paths(dump).Where(p => p.Length == 2 && p.All(char.IsAsciiDigit)).ToList();
        Assert.Equal(100, tiles.Count);
        Assert.Equal("99", tiles[^1]);
        // Reads the file itself, since the dump alone would not prove that the level reached the
        // disk.
        Assert.Equal(3, JsonDocument.Parse(File.ReadAllText(settings)).RootElement.GetProperty("Zorluk").GetInt32());
    }

    [Fact]
    public void A_stored_level_outside_the_table_plays_the_first_with_one_warning_and_stays_stored()
    {
        var settings = app.Write("cfg/settings.json", "{ \"Zorluk\": 9 }");
        var (result, dump, _) = RunAndDump("frames 2", "--scene", "Minesweeper", "--seed", "4", "--settings", settings);
        // Single fails on no warning as well as on a second one.
        var line = Assert.Single(result.ErrorLines);
        Assert.Equal($"salvo: settings file {settings} stores level 9, which this version does not have (levels {Salvo.Game.Levels.Range}); Easy is played until a level is chosen", line);
        var fields = dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "GameManager")
            .GetProperty("components").GetProperty("CreateFields");
        // The level played (0, with 36 tiles) and the level stored (9) are checked apart, because
        // the fallback must not overwrite the player's file.
        Assert.Equal(0, fields.GetProperty("difficultyLevel").GetInt32());
        Assert.Equal(36, Paths(dump).Count(p => p.Length == 2 && p.All(char.IsAsciiDigit)));
        Assert.Equal(9, JsonDocument.Parse(File.ReadAllText(settings)).RootElement.GetProperty("Zorluk").GetInt32());

        // Given on the command line, a level of the table is stored and played without a word.
        (result, _, _) = RunAndDump("frames 1", "--scene", "Minesweeper", "--level", "2", "--settings", settings);
        Assert.Empty(result.ErrorLines);
        // The same file held 9 until this run, so 2 shows that the option replaces a stored level.
        Assert.Equal(2, JsonDocument.Parse(File.ReadAllText(settings)).RootElement.GetProperty("Zorluk").GetInt32());
    }

    [Fact]
    public void SettingsLiveInTheXdgConfigFolderWithoutSettingsOption()
    {
        RunAndDump("frames 1", "--scene", "Minesweeper", "--level", "1");
        var file = Path.Combine(app.Variables["XDG_CONFIG_HOME"]!, "salvo", "settings.json");
        Assert.Equal(1, JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("Zorluk").GetInt32());
    }

    [Fact]
    public void CorruptSettingsFileIsSetAsideAndTheRunGoesOn()
    {
        // The JSON breaks off after the colon, so it cannot be parsed.
        var settings = app.Write("settings.json", "{ \"Zorluk\": ");
        var (result, dump, _) = RunAndDump("frames 1", "--scene", "Minesweeper", "--settings", settings);
        Assert.Contains("settings.json.bad", Assert.Single(result.ErrorLines));
        Assert.Equal("{}", JsonSerializer.Serialize(dump.GetProperty("settings")));
        // The unreadable text must survive unchanged under the new name.
        Assert.Equal("{ \"Zorluk\": ", File.ReadAllText(settings + ".bad"));
    }

    [Fact]
    public void WithoutSceneTheMenuOpens()
    {
        var (_, dump, _) = RunAndDump("frames 1", "--settings", app.PathOf("s.json"));
        Assert.Equal("GirisSayfasi", dump.GetProperty("scene").GetString());
    }

    /// <summary>
    /// A scene asked for wins even when a board is given; a board alone opens the match; neither
    /// opens the menu.
    /// </summary>
    [Theory]
    [InlineData(null, null, "GirisSayfasi")]
    [InlineData(null, 42L, "Minesweeper")]
    [InlineData("Scene1", null, "Scene1")]
    [InlineData("Scene1", 42L, "Scene1")]
    public void FirstSceneRule(string? asked, long? board, string expected)
    {
        Assert.Equal(expected, new AppOptions { Scene = asked, Board = board }.FirstScene);
    }

    [Fact]
    public void SameSeedScriptAndScreenGiveTheSameDumpOverTheRealScene()
    {
        const string script = "frames 3\ntap 00\ntap 11\nwait 0.5\ntap 23\ntap 45\nframes 30";
        string[] args = ["--scene", "Minesweeper", "--seed", "11", "--window", "600x900", "--settings", app.PathOf("s.json")];
        var first = RunAndDump(script, args).Bytes;
        // Both runs share s.json, so the second must give the same bytes even with whatever the
        // first left there.
        Assert.Equal(first, RunAndDump(script, args).Bytes);
        // Index 3 is the value after "--seed"; reordering args would change another option
        // instead.
        args[3] = "12";
        // Without this, a dump that ignored the seed would pass too.
        Assert.NotEqual(first, RunAndDump(script, args).Bytes);
    }

    [Fact]
    public void WindowOptionSetsTheScreenOfTheDump()
    {
        var (_, dump, _) = RunAndDump("frames 1\nresize 800 600", "--scene", "Minesweeper", "--window", "1920x1080", "--settings", app.PathOf("s.json"));
        // The expected size comes from the script's resize, which runs after the window has
        // started at 1920x1080.
        Assert.Equal([800, 600], dump.GetProperty("screen").EnumerateArray().Select(e => e.GetInt32()));
    }
}
