// The remembered window: a round trip through the real file, a bad file kept aside, and a fit to the display.
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public sealed class WindowStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly StringWriter warnings = new();
    public void Dispose() => folder.Dispose();

    private WindowStore Store() => new(WindowStore.PathBeside(folder.File("settings.json")), warnings);

    public static TheoryData<WindowGeometry> Geometries => new()
    {
        new WindowGeometry(700, 500, 120, 80),
        new WindowGeometry(1280, 720, -1900, 0, Fullscreen: true),
        new WindowGeometry(540, 960),
    };

    [Theory]
    [MemberData(nameof(Geometries))]
    public void GeometrySurvivesARoundTripThroughItsOwnFile(WindowGeometry geometry)
    {
        Store().Save(geometry);
        Assert.Equal(geometry, Store().Load());
        Assert.Equal(folder.File("window.json"), Store().Path);
        Assert.Equal([folder.File("window.json")], Directory.GetFiles(folder.Path));
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void ErasingTheSettingsLeavesTheWindowFileAlone()
    {
        Store().Save(new WindowGeometry(800, 600, 10, 20));
        var settings = new JsonSettingsStore(folder.File("settings.json"), warnings);
        settings.SetInt("Zorluk", 2);
        settings.DeleteAll();
        Assert.Equal(new WindowGeometry(800, 600, 10, 20), Store().Load());
    }

    [Fact]
    public void NoFileIsNoGeometryAndNoWarning()
    {
        Assert.Null(Store().Load());
        Assert.Empty(warnings.ToString());
    }

    // A valid geometry padded past the size any window file of ours has.
    public static TheoryData<string> Oversized => new() { new string(' ', 4096) + """{ "width": 800, "height": 600 }""" };

    [Theory]
    [InlineData("not json")]
    [InlineData("[800, 600]")]
    [InlineData("""{ "width": 800 }""")]
    [InlineData("""{ "width": 0, "height": 600 }""")]
    [InlineData("""{ "width": 800, "height": 600.5 }""")]
    [InlineData("""{ "width": 800, "height": 99999999 }""")]
    [InlineData("""{ "width": 800, "height": 600, "x": 10 }""")]
    [InlineData("""{ "width": 800, "height": 600, "fullscreen": "yes" }""")]
    [MemberData(nameof(Oversized))]
    public void ACorruptFileIsKeptAsideWithOneWarning(string contents)
    {
        File.WriteAllText(folder.File("window.json"), contents);
        Assert.Null(Store().Load());
        Assert.Equal(contents, File.ReadAllText(folder.File("window.json.bad")));
        Assert.False(File.Exists(folder.File("window.json")));
        var line = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"salvo: window file {folder.File("window.json")} ", line);
        // The next launch starts clean: the bad file is out of the way and says nothing more.
        Assert.Null(Store().Load());
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [FifoData]
    [InlineData(SpecialFile.LinkToZero)]
    public async Task A_file_that_is_not_regular_is_neither_read_nor_replaced(string kind)
    {
        var path = folder.File("window.json");
        SpecialFile.Make(kind, path);

        // A store that opened the FIFO would wait here for a writer; one that read /dev/zero would never finish.
        var store = Store();
        Assert.Null(await Task.Run(store.Load).WaitAsync(TimeSpan.FromSeconds(20)));
        store.Save(new WindowGeometry(800, 600));
        // A launch with --window never loads it, and says so when it would have saved.
        Store().Save(new WindowGeometry(800, 600));

        Assert.Equal(
            [
                $"salvo: window file {path} is not a regular file; left it alone, the window opens at its default size",
                $"salvo: window file {path} is not a regular file; left it alone, the window's size is not remembered",
            ],
            warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(PathKind.Special, BoundedFile.KindOf(path));
        Assert.Equal(["window.json"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    public static TheoryData<WindowGeometry, WindowGeometry> Fits => new()
    {
        // Fits already: unchanged.
        { new WindowGeometry(800, 600, 100, 100), new WindowGeometry(800, 600, 100, 100) },
        // Larger than the usable area: the size shrinks to it and the window is moved onto it.
        { new WindowGeometry(5000, 4000, 3000, -50), new WindowGeometry(1920, 1040, 0, 40) },
        // Off the right edge: moved back, size kept.
        { new WindowGeometry(800, 600, 1800, 500), new WindowGeometry(800, 600, 1120, 480) },
        // No place remembered: only the size is fitted, the window system places it.
        { new WindowGeometry(2560, 600, Fullscreen: true), new WindowGeometry(1920, 600, Fullscreen: true) },
        // Tinier than a usable window: grown to the smallest side.
        { new WindowGeometry(10, 10, 0, 40), new WindowGeometry(200, 200, 0, 40) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void ARememberedWindowIsFittedToTheUsableAreaOfItsDisplay(WindowGeometry saved, WindowGeometry fitted)
    {
        // A 1920x1080 display with a 40-pixel panel along its top.
        Assert.Equal(fitted, saved.FitTo(new DesktopArea(0, 40, 1920, 1040), smallestSide: 200));
    }
}
