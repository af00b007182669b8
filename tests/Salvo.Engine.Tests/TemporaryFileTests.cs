// Temporary files of cut-off writes: each store clears those of processes that are gone when it opens or writes,
// and leaves a write under way alone; a write leaves none of its own.
namespace Salvo.Engine.Tests;

public sealed class TemporaryFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string SettingsFile => folder.File("settings.json");

    public static TheoryData<string, string> Moments => new()
    {
        { "settings.json", "open" },
        { "settings.json", "write" },
        { "window.json", "open" },
        { "window.json", "write" },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void StaleTemporariesAreClearedAndLiveOnesKept(string file, string moment)
    {
        var path = folder.File(file);
        if (moment == "open")
        {
            using var left = new Temporaries(path);
            if (file == "settings.json") new JsonSettingsStore(path, TextWriter.Null);
            else new WindowStore(path, TextWriter.Null).Load();
            left.AssertCleared();
            return;
        }
        var settings = new JsonSettingsStore(SettingsFile, TextWriter.Null);
        var window = new WindowStore(WindowStore.PathBeside(SettingsFile), TextWriter.Null);
        window.Load();
        using var later = new Temporaries(path);
        if (file == "settings.json") settings.SetInt("Zorluk", 2);
        else window.Save(new WindowGeometry(800, 600));
        later.AssertCleared();
    }

    [Fact]
    public void AWriteLeavesOnlyItsFile()
    {
        var settings = new JsonSettingsStore(SettingsFile, TextWriter.Null);
        var window = new WindowStore(WindowStore.PathBeside(SettingsFile), TextWriter.Null);
        for (var i = 0; i < 5; i++)
        {
            settings.SetInt("Zorluk", i);
            window.Save(new WindowGeometry(800 + i, 600));
        }
        // The settings' lock file stays, as the other stores' do: it is how copies take turns, not a leftover.
        Assert.Equal([".settings.json.lock", "settings.json", "window.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }
}
