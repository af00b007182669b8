// prefs.json as the built executable keeps it: through the quit controls, in every dump, and what reduced motion leaves out.
using System.Text.Json;

namespace Salvo.App.Tests;

/// <summary>
/// Drives the built executable headless with small scripts and checks what it leaves on disk and in
/// its JSON dumps. Each test has a harness folder of its own, and prefs.json lies there beside the
/// file given by --settings. Where a test launches the game more than once, only those files link
/// the runs, so a value seen in a later dump must have been saved and read back.
/// </summary>
public sealed class PrefsRunTests : IDisposable
{
    /// <summary>
    /// Passed to --draws for a board at level 0. It belongs with EasyFleet: another value may move
    /// the ships, and the tiles there would then no longer win.
    /// </summary>
    private const string EasyDraws = "1,0,2,0,3,1,3,5,3";
    /// <summary>
    /// The 14 ship tiles on the board of EasyDraws, each named by row and then column. Declaring
    /// them all wins the match.
    /// </summary>
    private static readonly string[] EasyFleet = ["10", "11", "12", "13", "14", "20", "21", "22", "23", "31", "32", "33", "53", "54"];

    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData("GirisSayfasi", "AnaEkranSc.QuitFromApp")]
    [InlineData("Minesweeper", "CreateFields.QuitFromApp")]
    public void Preferences_set_in_the_panel_survive_the_quit_controls_that_erase_the_settings(string scene, string quit)
    {
        var settings = app.PathOf("cfg/settings.json");
        // By keys: O opens; Down to Sound, Enter mutes; Down, Down to Theme, Right to Dark; Escape closes.
        var script = app.Write("set.txt", "wait 6\nkey O\nframes 3\nkey Down\nkey Enter\nframes 3\nkey Down\nkey Down\nkey Right\nframes 3\nkey Escape\nframes 3\n"
            + $"press-action {quit}\nframes 1\n");
        var run = app.Run("--headless", "--scene", scene, "--level", "2", "--settings", settings, "--script", script);
        Assert.True(run.ExitCode == 0 && run.Error.Length == 0, $"exit {run.ExitCode}: {run.Error}");
        // The quit control has emptied the settings, so the preferences checked below cannot have
        // survived in that file.
        Assert.Equal("{}", JsonDocument.Parse(File.ReadAllText(settings)).RootElement.GetRawText());

        var dumpPath = app.PathOf("after.json");
        // A second process with no keys pressed: what its dump shows can only come from the saved
        // file.
        var again = app.Run("--headless", "--settings", settings, "--script", app.Write("dump.txt", $"frames 1\ndump {dumpPath}\n"));
        Assert.True(again.ExitCode == 0 && again.Error.Length == 0, $"exit {again.ExitCode}: {again.Error}");
        var prefs = JsonDocument.Parse(File.ReadAllBytes(dumpPath)).RootElement.GetProperty("prefs");
        // Compares the whole object, order of names included, once blanks are removed. Only muted
        // and theme were changed by the keys; the rest must keep their defaults.
        Assert.Equal("""{"volume":100,"muted":true,"reducedMotion":false,"theme":"dark","textSize":"normal"}""", prefs.GetRawText().Replace(" ", "").Replace("\n", ""));
    }

    [Fact]
    public void Every_dump_ends_with_the_prefs_in_effect_and_a_bad_file_costs_one_line()
    {
        var settings = app.PathOf("settings.json");
        var dumpPath = app.PathOf("d.json");
        var script = app.Write("s.txt", $"frames 1\ndump {dumpPath}\n");

        var fresh = app.Run("--headless", "--settings", settings, "--script", script);
        Assert.True(fresh.ExitCode == 0 && fresh.Error.Length == 0, fresh.Error);
        var names = JsonDocument.Parse(File.ReadAllBytes(dumpPath)).RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // The order counts. A new section of the dump has to be added here, in front of prefs.
        Assert.Equal(["scene", "frame", "time", "screen", "settings", "objects", "ads", "prefs"], names);
        Assert.False(File.Exists(app.PathOf("prefs.json")), "reading the defaults wrote a file");

        // One bad value among good ones: the unknown theme must fall back to the default while the
        // large text and the volume of 70 still take effect.
        app.Write("prefs.json", """{ "textSize": "large", "theme": "neon", "volume": 70 }""");
        var odd = app.Run("--headless", "--settings", settings, "--script", script);
        Assert.Equal(0, odd.ExitCode);
        var line = Assert.Single(odd.ErrorLines);
        Assert.StartsWith("salvo: preferences file ", line);
        Assert.Contains("\"theme\": \"neon\"", line);
        var prefs = JsonDocument.Parse(File.ReadAllBytes(dumpPath)).RootElement.GetProperty("prefs");
        Assert.Equal(("large", "default", 70), (prefs.GetProperty("textSize").GetString(), prefs.GetProperty("theme").GetString(), prefs.GetProperty("volume").GetInt32()));

        // Text that is not JSON must still let the game run and exit with 0, with one line of
        // complaint and a prefs.json.bad in the folder.
        app.Write("prefs.json", "{ broken");
        var bad = app.Run("--headless", "--settings", settings, "--script", script);
        Assert.Equal(0, bad.ExitCode);
        Assert.StartsWith("salvo: preferences file ", Assert.Single(bad.ErrorLines));
        Assert.True(File.Exists(app.PathOf("prefs.json.bad")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_won_match_with_reduced_motion_dumps_no_particle_object(bool reduced)
    {
        // With two dollar signs only double braces interpolate, so the single ones stay as JSON.
        app.Write("prefs.json", $$"""{ "reducedMotion": {{(reduced ? "true" : "false")}} }""");
        // Four dumps, 20 frames apart, catch an effect that starts late or has ended early.
        var dumps = Enumerable.Range(0, 4).Select(i => app.PathOf($"win{i}.json")).ToList();
        // Tiles 00 and 01 are not in EasyFleet, so they are shots on water; then declaring is
        // switched on and the whole fleet is tapped.
        var script = app.Write("win.txt", "frames 1\ntap 00\ntap 01\nframes 2\npress-action CreateFields.BayrakDegistir\n"
            + string.Concat(EasyFleet.Select(t => $"tap {t}\n")) + string.Concat(dumps.Select(d => $"frames 20\ndump {d}\n")));
        var run = app.Run("--headless", "--scene", "Minesweeper", "--level", "0", "--draws", EasyDraws, "--settings", app.PathOf("settings.json"), "--script", script);
        Assert.True(run.ExitCode == 0 && run.Error.Length == 0, run.Error);
        foreach (var path in dumps)
        {
            var dump = JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;
            // A fully shown win panel proves that the match was won; otherwise a count of no
            // bursts could just mean that nothing happened.
            Assert.Equal(1.0, dump.Objects().Single(o => o.Path() == "Canvas/WinPanel").Components().GetProperty("Panel").GetProperty("opacity").GetDouble());
            var bursts = dump.Objects().Count(o => o.Components().TryGetProperty("ParticleBurst", out _));
            // The run without reduced motion must show bursts in every dump, which proves that the
            // dump would reveal them.
            Assert.True(reduced ? bursts == 0 : bursts > 0, $"{Path.GetFileName(path)}: {bursts} particle objects");
        }
    }
}
