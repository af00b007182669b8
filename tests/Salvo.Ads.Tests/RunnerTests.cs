// Whole runs of salvo headless with --ads and scripts: the dump's ads.log, close-ad, and a broken ads file.
using System.Text.Json;
using Salvo.App;

namespace Salvo.Ads.Tests;

/// <summary>
/// Runs the whole app in process through AppRunner and judges it by exit code, error text and the
/// JSON its script dumps. Run is the bare call, used directly where a failure is expected; Dump
/// builds on it, adds the settings, headless and script arguments, requires exit code 0 and returns
/// the parsed dump. The test class is constructed anew for each test, so folder and variables
/// belong to one test, and Dispose removes the folder afterwards.
/// </summary>
public sealed class RunnerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "salvo-ads-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Run looks names up here while the app runs, so a test must set its variables before calling
    /// it; an absent name reads as null.
    /// </summary>
    private readonly Dictionary<string, string?> variables = new();

    public RunnerTests()
    {
        Directory.CreateDirectory(folder);
        // Keeps a configuration lookup inside the test's folder, also for a run that passes no
        // --settings.
        variables["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one.
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_lost_match_shows_the_advert_and_close_ad_renews_it()
    {
        // Both runs share level and seed, so the water tile found in the first is water in the
        // second as well.
        string[] match = ["--scene", "Minesweeper", "--level", "0", "--seed", "5", "--ads", "instant"];
        var water = Dump("frames 1", match).GetProperty("objects").EnumerateArray()
            .First(o => o.GetProperty("components").TryGetProperty("TileStats", out var tile) && !tile.GetProperty("isMine").GetBoolean())
            .GetProperty("name").GetString();

        // The mode switch comes first because a tap in shot mode would only join a shot; in flag
        // mode, a tap on water loses. The wait of 3 outlasts the two seconds before BekleAc calls
        // GameOver, so an advert is up when close-ad runs.
        var dump = Dump($"wait 0.5\npress-action CreateFields.BayrakDegistir\ntap {water}\nwait 3\nclose-ad\nframes 2", match);
        // Closing destroys the shown advert and loads a fresh one, so the log ends in a second
        // load without a show.
        Assert.Equal(
            ["initialize house-app", "interstitial.create house-interstitial", "interstitial.load", "interstitial.show",
             "interstitial.closed", "interstitial.destroy", "interstitial.create house-interstitial", "interstitial.load"],
            AdsLog(dump));
        var ads = dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Ads");
        Assert.Equal("interstitial house-interstitial: loaded", ads.GetProperty("components").GetProperty("ReklamSc").GetProperty("reklamObjesi").GetString());
    }

    [Fact]
    public void From_the_menu_the_banner_follows_the_screen_through_the_match()
    {
        var dump = Dump("wait 6\npress-action AnaEkranSc.LoadTheLevel\nwait 1\nresize 960 540\nframes 2\nresize 540 960\nframes 2", "--ads", "instant");
        Assert.Equal("Minesweeper", dump.GetProperty("scene").GetString());
        // Two resizes account for a single destroy, create and load at the end; a renewal on each
        // would fail here. No interstitial.show appears, as no match is lost.
        Assert.Equal(
            ["initialize house-app", "banner.create house-banner", "banner.load",
             "initialize house-app", "interstitial.create house-interstitial", "interstitial.load",
             "banner.destroy", "banner.create house-banner", "banner.load"],
            AdsLog(dump));
    }

    [Fact]
    public void Close_ad_without_an_advert_on_screen_stops_the_script_naming_the_line()
    {
        var script = Write("script.txt", "frames 1\nclose-ad\n");
        // Calls Run, not Dump, because Dump insists on exit code 0.
        var (code, error) = Run("--scene", "Minesweeper", "--ads", "never", "--headless", "--script", script);
        Assert.Equal(AppRunner.RuntimeFailure, code);
        Assert.Contains("script.txt:2: close-ad: no advert on screen", error);
    }

    [Fact]
    public void A_broken_ads_file_stops_the_launch_with_one_line_before_the_settings_are_touched()
    {
        // Works on a copy, since the content beside the test binaries is shared with the other
        // tests.
        var content = Path.Combine(folder, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var ads = Path.Combine(content, "ads", "ads.json");
        // If the shipped text no longer matches, nothing is replaced and the expected failure
        // below does not come.
        File.WriteAllText(ads, File.ReadAllText(ads).Replace("\"bannerUnit\": \"house-banner\"", "\"bannerUnit\": \"\""));
        variables[AppEnvironment.ContentVariable] = content;
        var settings = Path.Combine(folder, "settings.json");

        var (code, error) = Run("--level", "2", "--settings", settings, "--headless", "--script", Write("script.txt", "frames 1\n"));
        Assert.Equal(AppRunner.RuntimeFailure, code);
        // Dropping empty entries removes the piece after the final line break, so Single really
        // counts messages.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("salvo: ads/ads.json:4: bannerUnit: expected a non-empty text, found \"\"", line);
        // The path did not exist before the run, so a file here would mean the launch had written
        // settings before checking the ads.
        Assert.False(File.Exists(settings));
    }

    /// <summary>
    /// Appends the dump command to the script, so the state is taken after its last step. Script
    /// and dump names are fresh on each call, but s.json is shared: a second Dump in the same test
    /// starts from the settings the first one left.
    /// </summary>
    private JsonElement Dump(string script, params string[] args)
    {
        var dump = Path.Combine(folder, $"dump-{Guid.NewGuid():N}.json");
        var path = Write($"script-{Guid.NewGuid():N}.txt", $"{script}\ndump {dump}\n");
        var (code, error) = Run([.. args, "--settings", Path.Combine(folder, "s.json"), "--headless", "--script", path]);
        // Puts the captured error text into the failure, which a bare comparison of codes would
        // hide.
        Assert.True(code == 0, $"exit {code}: {error}");
        return JsonDocument.Parse(File.ReadAllBytes(dump)).RootElement.Clone();
    }

    private static string[] AdsLog(JsonElement dump) =>
        dump.GetProperty("ads").GetProperty("log").EnumerateArray().Select(e => e.GetString()!).ToArray();

    private (int Code, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AppRunner.Run(args, new AppEnvironment(output, error, name => variables.GetValueOrDefault(name), AppContext.BaseDirectory));
        return (code, error.ToString());
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
