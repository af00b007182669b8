// The settings file: round trip, atomic replace, a corrupt file set aside, a folder that refuses writes.
using Salvo.Engine;
using Xunit.Abstractions;

namespace Salvo.Engine.Tests;

public sealed class JsonSettingsStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly StringWriter warnings = new();
    private readonly ITestOutputHelper output;

    public JsonSettingsStoreTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    private string SettingsFile => folder.File("settings.json");

    private JsonSettingsStore Open() => new(SettingsFile, warnings);

    private string[] WarningLines => warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void ValuesSurviveAReopen()
    {
        var store = Open();
        store.SetInt("Zorluk", 3);
        store.SetInt("b", -7);
        store.SetInt("Zorluk", 2);

        var again = Open();
        Assert.Equal(2, again.GetInt("Zorluk"));
        Assert.Equal(-7, again.GetInt("b"));
        Assert.Null(again.GetInt("missing"));
        Assert.Equal([new("Zorluk", 2), new("b", -7)], again.Snapshot());
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void DeleteAllEmptiesTheFile()
    {
        var store = Open();
        store.SetInt("Zorluk", 1);
        store.DeleteAll();
        Assert.Empty(Open().Snapshot());
        Assert.Equal("{}", File.ReadAllText(SettingsFile).Trim());
    }

    [Fact]
    public void MissingFolderIsCreatedOnTheFirstWrite()
    {
        var nested = Path.Combine(folder.Path, "config", "salvo", "settings.json");
        var store = new JsonSettingsStore(nested, warnings);
        Assert.False(File.Exists(nested));
        store.SetInt("Zorluk", 1);
        Assert.Equal(1, new JsonSettingsStore(nested, warnings).GetInt("Zorluk"));
    }

    [Fact]
    public void WriteReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        var store = Open();
        store.SetInt("Zorluk", 1);
        // A handle open on the old file keeps its contents: a rename over it leaves them alone, writing in place would not.
        using var old = new FileStream(SettingsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var before = new StreamReader(old, leaveOpen: true).ReadToEnd();

        store.SetInt("Zorluk", 2);

        old.Position = 0;
        Assert.Equal(before, new StreamReader(old).ReadToEnd());
        Assert.Contains("1", before);
        Assert.Equal(2, Open().GetInt("Zorluk"));
        Assert.Equal(["settings.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"Zorluk\": 2")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"a\": 1} trailing")]
    public void CorruptFileIsKeptAsideAndTheStoreStartsEmpty(string contents)
    {
        File.WriteAllText(SettingsFile, contents);
        var store = Open();

        Assert.Empty(store.Snapshot());
        Assert.Equal(contents, File.ReadAllText(SettingsFile + ".bad"));
        Assert.False(File.Exists(SettingsFile));
        var warning = Assert.Single(WarningLines);
        Assert.Contains(SettingsFile + ".bad", warning);

        // The game goes on and the next write makes a good file.
        store.SetInt("Zorluk", 1);
        Assert.Equal(1, Open().GetInt("Zorluk"));
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("\"3\"")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("10000000000")]
    [InlineData("[1]")]
    [InlineData("{\"x\": 1}")]
    public void NonIntegerValueReadsAsAbsentAndIsNotLost(string value)
    {
        File.WriteAllText(SettingsFile, $"{{ \"odd\": {value}, \"Zorluk\": 2 }}");
        var store = Open();
        Assert.Null(store.GetInt("odd"));
        Assert.Equal(2, store.GetInt("Zorluk"));
        Assert.Equal([new("Zorluk", 2)], store.Snapshot());
        Assert.Empty(warnings.ToString());

        store.SetInt("Zorluk", 3);
        Assert.Contains($"\"odd\": {value}", File.ReadAllText(SettingsFile).Replace("\n", "").Replace("  ", ""));
    }

    [Fact]
    public void UnwritableFolderCostsOneWarningAndKeepsTheOldFile()
    {
        File.WriteAllText(SettingsFile, "{ \"Zorluk\": 1 }");
        if (folder.TryLock() is { } reason)
        {
            output.WriteLine($"skipped: {reason}");
            return;
        }
        var store = Open();
        Assert.Equal(1, store.GetInt("Zorluk"));

        store.SetInt("Zorluk", 2);
        store.SetInt("other", 5);
        store.DeleteAll();
        store.SetInt("Zorluk", 3);

        Assert.Equal(3, store.GetInt("Zorluk"));
        Assert.True(store.InMemoryOnly);
        var warning = Assert.Single(WarningLines);
        Assert.Contains(SettingsFile, warning);
        folder.Unlock();
        Assert.Equal("{ \"Zorluk\": 1 }", File.ReadAllText(SettingsFile));
        Assert.Equal(["settings.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void CorruptFileInAnUnwritableFolderStaysWhereItIs()
    {
        File.WriteAllText(SettingsFile, "{ broken");
        if (folder.TryLock() is { } reason)
        {
            output.WriteLine($"skipped: {reason}");
            return;
        }
        var store = Open();
        store.SetInt("Zorluk", 2);
        Assert.Equal(2, store.GetInt("Zorluk"));
        Assert.Single(WarningLines);
        folder.Unlock();
        Assert.Equal("{ broken", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsReportedNotThrown()
    {
        Directory.CreateDirectory(SettingsFile);
        var store = Open();
        store.SetInt("Zorluk", 2);
        Assert.Equal(2, store.GetInt("Zorluk"));
        Assert.Single(WarningLines);
        Assert.True(Directory.Exists(SettingsFile));
    }

    [Theory]
    [InlineData("/home/ana/.cfg", "/home/ana", "/home/ana/.cfg/salvo/settings.json")]
    [InlineData(null, "/home/ana", "/home/ana/.config/salvo/settings.json")]
    [InlineData("", "/home/ana", "/home/ana/.config/salvo/settings.json")]
    [InlineData("relative/cfg", "/home/ana", "/home/ana/.config/salvo/settings.json")]
    public void DefaultPathFollowsTheXdgConfigFolder(string? xdg, string home, string expected)
    {
        var path = JsonSettingsStore.DefaultPath(name => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, path);
    }
}
