// Bad input as a new player gives it, through the built executable: one line on standard error naming
// the value or the file, an exit code that says what happened, no trace, and nothing lost.
using Salvo.Engine.Tests;

namespace Salvo.App.Tests;

/// <summary>
/// Feeds the built executable malformed arguments, scripts, settings files, a font and icons, and
/// checks the exit code, the error text and what is left on disk. Exit code 2 goes with a bad
/// command line or script, 1 with a font that cannot be used, and 0 with a settings file or icon
/// the game can do without. The settings and dump paths come from the AppHarness that the test
/// instance owns. The last two tests need a window and run under xvfb-run.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    private string SettingsFile => app.PathOf("cfg/settings.json");

    private string Dump => app.PathOf("dump.json");

    /// <summary>
    /// Checks the exit code first, with standard error in the failure message, then that there is
    /// exactly one error line, with the program's prefix and the text that names the culprit. The
    /// last two checks search the whole error text for a .NET stack frame and for the runtime's
    /// crash banner.
    /// </summary>
    private static void AssertOneLine(RunResult result, int exitCode, string named)
    {
        Assert.True(result.ExitCode == exitCode, $"exit {result.ExitCode}, not {exitCode}: {result.Error}");
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("salvo: ", line);
        Assert.Contains(named, line);
        Assert.DoesNotContain("   at ", result.Error);
        Assert.DoesNotContain("Unhandled exception", result.Error);
    }

    // "{script}" is a good script that writes a dump, so a run that went ahead would leave one.
    [Theory]
    [InlineData("frames 1", new[] { "--headless", "--script", "{script}", "--script", "{script}" }, "'--script'")]
    [InlineData("frames 1", new[] { "--headless", "--script", "{script}", "--draws", "1", "--draws", "2" }, "'--draws'")]
    [InlineData("frames 1", new[] { "--headless", "--script", "{script}", "--settings", "" }, "--settings needs a file name")]
    [InlineData("frames 1", new[] { "--headless", "--script", "" }, "--script needs a file name")]
    [InlineData("frames 1", new[] { "--script", "" }, "--script needs a file name")]
    [InlineData("frames 1", new[] { "--script", "{script}", "--window", "2147483647x2147483647" }, "--window 2147483647x2147483647 is larger than any display")]
    [InlineData("frames 1", new[] { "--script", "{script}", "--window", "32767x32767" }, "--window 32767x32767 is larger than any display")]
    [InlineData("frames 1", new[] { "--script", "{script}", "--window", "99999x99999" }, "--window 99999x99999 is larger than any display")]
    [InlineData("frames 1\nresize 32767 32767", new[] { "--script", "{script}" }, "script.txt:2: resize 32767 32767 is larger than any display")]
    [InlineData("frames 1\nresize 99999 1", new[] { "--headless", "--script", "{script}" }, "script.txt:2: resize 99999 1 is larger than any display")]
    [InlineData("frames 1", new[] { "--headless", "--script", "/dev/zero" }, "script file /dev/zero is not a regular file")]
    [InlineData("frames 1", new[] { "--headless", "--script", "{script}", "--custom", "side=13,taps=2,placement=cross,ships=1/1/1/1" }, "--custom side: 13 is outside 5 to 12")]
    [InlineData("frames 1", new[] { "--script", "{script}", "--custom", "side=5,taps=2,placement=cross,ships=3/3/3/3" }, "--custom ships: the fleet does not fit a 5x5 board")]
    [InlineData("frames 1", new[] { "--headless", "--script", "{script}", "--daily", "--date", "2027-02-29" }, "--date needs a day of the calendar as YYYY-MM-DD, like 2026-12-26, not \"2027-02-29\"")]
    [InlineData("frames 1", new[] { "--script", "{script}", "--date", "26/12/2026" }, "--date needs a day of the calendar")]
    [InlineData("frames 1", new[] { "--script", "{script}", "--date", "2026-12-26", "--date", "2026-12-27" }, "'--date'")]
    [InlineData("frames 1", new[] { "--headless", "--script", "{script}", "--daily", "--board", "5" }, "--daily plays the board of the day: it takes no --board")]
    [InlineData("frames 1", new[] { "--headless", "--script", "{script}", "--daily", "--custom", "side=6,taps=2,placement=cross,ships=1/1/1/1" }, "--daily plays a level of the menu")]
    public void BadCommandLineOrScriptIsAUsageErrorBeforeAnythingRuns(string script, string[] args, string named)
    {
        var path = app.Write("script.txt", $"{script}\ndump {Dump}\n");
        // The placeholder becomes the real path, also where it stands twice to test a repeated
        // option. The level gives the run a value to store, which gives the check for a missing
        // cfg folder its meaning.
        string[] full = [.. args.Select(a => a.Replace("{script}", path)), "--level", "2"];
        // A case that tests --settings itself must not get the option a second time, or the error
        // could be about the repeat.
        if (!full.Contains("--settings")) full = [.. full, "--settings", SettingsFile];

        var result = app.Start(full);

        AssertOneLine(result, 2, named);
        Assert.False(File.Exists(Dump), "the run went ahead");
        Assert.False(Directory.Exists(app.PathOf("cfg")), "the settings were written");
    }

    // Settings files a game cannot take: each costs one warning, the run goes on, and the bytes are kept.
    public static TheoryData<string, byte[]> UnreadableSettings => new()
    {
        { "a key that is not UTF-8", [.. "{ \"Zor"u8, 0xFF, .. "luk\": 2 }"u8] },
        { "a non-integer that is not UTF-8", [.. "{ \"Zorluk\": 2, \"name\": \"Ay"u8, 0xFE, .. "e\" }"u8] },
        { "two mebibytes", [.. "{ \"pad\": \""u8, .. new byte[2 << 20].Select(_ => (byte)'x'), .. "\" }"u8] },
    };

    /// <summary>
    /// Two runs share one settings file. The first, given --level 1, must warn once, keep the bytes
    /// in the .bad file and store the level. The second gets no level, must start without a word
    /// and must still dump Zorluk as 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableSettings))]
    public void UnreadableSettingsFileIsKeptAsideAndEveryLaterStartWorks(string what, byte[] contents)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllBytes(SettingsFile, contents);
        var script = app.Write("script.txt", $"frames 1\ndump {Dump}\n");
        string[] args = ["--headless", "--scene", "Minesweeper", "--script", script, "--settings", SettingsFile];

        var first = app.Start([.. args, "--level", "1"]);
        // The space after the path matters: without it the name of the .bad copy would satisfy
        // this check as well.
        AssertOneLine(first, 0, $"{SettingsFile} ");
        Assert.Contains(SettingsFile + ".bad", first.Error);
        Assert.True(File.ReadAllBytes(SettingsFile + ".bad").SequenceEqual(contents), $"{what}: the copy aside differs");

        var second = app.Start(args);
        Assert.True(second.ExitCode == 0 && second.Error.Length == 0, $"{what}: exit {second.ExitCode}: {second.Error}");
        Assert.Contains("\"Zorluk\": 1", File.ReadAllText(Dump));
        // Compared again after the second run, which must not replace the kept bytes with the
        // settings file that is good by then.
        Assert.True(File.ReadAllBytes(SettingsFile + ".bad").SequenceEqual(contents), $"{what}: the copy aside changed");
    }

    [Theory]
    [FifoData]
    [InlineData("/dev/zero")]
    public void SettingsFileThatIsNotARegularFileIsLeftAloneAndTheRunGoesOn(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        // Any kind but "fifo" is the path of an existing special file, reached through a symbolic
        // link. /dev/zero never ends, so a game that read it to the end would not return.
        if (kind != "fifo") File.CreateSymbolicLink(SettingsFile, kind);
        else SpecialFile.Make(kind, SettingsFile);
        var script = app.Write("script.txt", $"frames 1\ndump {Dump}\n");

        var result = app.Start(["--headless", "--scene", "Minesweeper", "--level", "3", "--script", script, "--settings", SettingsFile]);

        AssertOneLine(result, 0, $"settings file {SettingsFile} is not a regular file");
        Assert.Contains("\"Zorluk\": 3", File.ReadAllText(Dump));
        Assert.False(File.Exists(SettingsFile + ".bad"));
        // The full listing also rules out leftover temporary files, which the check for .bad alone
        // would miss.
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(SettingsFile)!).Select(Path.GetFileName));
    }

    [Fact]
    public void SettingsFileWithAByteOrderMarkIsRead()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        // The first three bytes are the UTF-8 byte order mark. It is not part of the JSON text, so
        // a parser given the raw bytes can reject it as an invalid start.
        File.WriteAllBytes(SettingsFile, [0xEF, 0xBB, 0xBF, .. "{ \"Zorluk\": 2 }"u8]);
        var script = app.Write("script.txt", $"frames 1\ndump {Dump}\n");

        var result = app.Start(["--headless", "--scene", "Minesweeper", "--script", script, "--settings", SettingsFile]);

        Assert.True(result.ExitCode == 0 && result.Error.Length == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("\"Zorluk\": 2", File.ReadAllText(Dump));
        Assert.False(File.Exists(SettingsFile + ".bad"));
    }

    /// <summary>
    /// Damages a copy of the content folder, so the font beside the executable stays whole, and
    /// points the game to that copy through SALVO_CONTENT.
    /// </summary>
    [NeedsXvfbFact]
    public void CorruptFontIsOneLineNamingItInsteadOfACrash()
    {
        var content = app.PathOf("content");
        foreach (var file in Directory.GetFiles(Path.Combine(AppHarness.AppFolder, "content"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(AppHarness.AppFolder, "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Single throws unless there is exactly one font, since both the damage and the expected
        // message concern one file.
        var font = Directory.GetFiles(Path.Combine(content, "fonts"), "*.ttf").Single();
        // Scattered damage to the outlines: the native rasteriser alone dies of it with no word.
        var bytes = File.ReadAllBytes(font);
        // The fixed seed repeats the same damage in every run. Positions start at 12 because the
        // first 12 bytes are the header of a TrueType file, which stays intact so that the file
        // still looks like a font.
        var random = new Random(1);
        for (var i = 0; i < 2000; i++) bytes[random.Next(12, bytes.Length)] = (byte)random.Next(256);
        File.WriteAllBytes(font, bytes);
        app.Variables["SALVO_CONTENT"] = content;
        var script = app.Write("script.txt", "frames 1\n");

        var result = app.Start(["--script", script, "--settings", SettingsFile], wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);

        AssertOneLine(result, 1, $"{font} is not a usable TrueType font");
    }

    /// <summary>
    /// Runs the game twice on one copy of the content, first with an icon that is plain text, then
    /// with no icon. Each run must exit with 0, warn once about the icon and still save a
    /// screenshot.
    /// </summary>
    [NeedsXvfbFact]
    public void AMissingOrBrokenWindowIconIsOneWarningAndTheGameRuns()
    {
        var content = app.PathOf("content");
        foreach (var file in Directory.GetFiles(Path.Combine(AppHarness.AppFolder, "content"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(AppHarness.AppFolder, "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        app.Variables["SALVO_CONTENT"] = content;
        var icon = Path.Combine(content, "icon.png");
        var shot = app.PathOf("shot.png");
        var script = app.Write("script.txt", $"frames 2\nscreenshot {shot}\n");
        (Action Break, string Warning)[] cases =
        [
            (() => File.WriteAllText(icon, "not a picture"), $"salvo: warning: no window icon: {icon} is not a readable PNG"),
            (() => File.Delete(icon), $"salvo: warning: no window icon: {icon} is missing"),
        ];
        foreach (var (breakIcon, warning) in cases)
        {
            breakIcon();
            // The screenshot of the case before would otherwise satisfy the last check. On the
            // first pass there is none, and File.Delete then does nothing.
            File.Delete(shot);

            var result = app.Start(["--script", script, "--settings", SettingsFile], wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);

            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Out} {result.Error}");
            // Only lines that mention the icon are compared, so other messages on standard error
            // do not fail the test.
            Assert.Equal([warning], result.ErrorLines.Where(l => l.Contains("icon", StringComparison.Ordinal)));
            Assert.DoesNotContain("IMAGE", result.Out, StringComparison.Ordinal);
            Assert.True(File.Exists(shot), "the game drew no frame");
        }
    }
}
