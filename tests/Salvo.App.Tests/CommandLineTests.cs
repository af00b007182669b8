// Bad command-line values and scripts: one line on stderr naming the value or the line, the right exit code.
using System.Reflection;

namespace Salvo.App.Tests;

/// <summary>
/// Checks how the game refuses unusable options, scripts and content, by exit code, error lines and
/// the files left behind. Code 2 marks a command line or script that is refused before the run;
/// code 1 marks a script command that fails when carried out, or content that cannot be used.
/// WithScript supplies the headless run for the script and level tests, with the settings in the
/// harness's folder. Two content tests copy the content folder, damage the copy and point
/// SALVO_CONTENT at it.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Puts the helper's own options after the given ones. A case must not bring its own --script,
    /// because a repeated option is a usage error.
    /// </summary>
    private string[] WithScript(string script, params string[] args)
    {
        var path = app.Write("script.txt", script);
        return [.. args, "--headless", "--script", path, "--settings", app.PathOf("settings.json")];
    }

    /// <summary>
    /// These cases give the whole command line themselves, so that a missing or repeated --script
    /// can be tested. The expected text is a fragment of the line; the short ones only require that
    /// the value is quoted back. 16385 is the first side over the limit of 16384. 2147483647 still
    /// fits an int and is refused as too large, while 99999999999 does not fit and is quoted back
    /// as malformed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "abc" }, "--window needs WIDTHxHEIGHT in pixels, both above 0, like 540x960, not \"abc\"")]
    [InlineData(new[] { "--window", "0x5" }, "\"0x5\"")]
    [InlineData(new[] { "--window", "540x" }, "\"540x\"")]
    [InlineData(new[] { "--window", "-540x960" }, "\"-540x960\"")]
    [InlineData(new[] { "--draws", "1,x" }, "--draws needs whole numbers separated by commas, like 3,0,5; \"x\" in \"1,x\" is not one")]
    [InlineData(new[] { "--draws", "1,,2" }, "\"\" in \"1,,2\"")]
    [InlineData(new[] { "--level", "abc" }, "--level needs a whole number, not \"abc\"")]
    [InlineData(new[] { "--level", "99999999999" }, "\"99999999999\"")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number, not \"1.5\"")]
    [InlineData(new[] { "--board", "-1" }, "--board needs a board number, a whole number from 0 to 9999999999, not \"-1\"")]
    [InlineData(new[] { "--board", "10000000000" }, "\"10000000000\"")]
    [InlineData(new[] { "--board", "12a" }, "\"12a\"")]
    [InlineData(new[] { "--ads", "sometimes" }, "--ads needs one of normal, instant, never, fail, not \"sometimes\"")]
    [InlineData(new[] { "--frobnicate" }, "'--frobnicate'")]
    [InlineData(new[] { "--level" }, "--level")]
    [InlineData(new[] { "stray" }, "'stray'")]
    [InlineData(new[] { "--headless" }, "--headless needs --script FILE")]
    [InlineData(new[] { "--headless", "--script", "missing.txt" }, "script file not found: missing.txt")]
    [InlineData(new[] { "--window", "16385x960" }, "--window 16385x960 is larger than any display: at most 16384 pixels a side")]
    [InlineData(new[] { "--window", "2147483647x2147483647" }, "--window 2147483647x2147483647 is larger than any display")]
    [InlineData(new[] { "--window", "99999999999x1" }, "\"99999999999x1\"")]
    [InlineData(new[] { "--draws", "1", "--draws", "2" }, "'--draws'")]
    [InlineData(new[] { "--headless", "--script", "a", "--script", "a" }, "'--script'")]
    [InlineData(new[] { "--level", "1", "--level", "2" }, "'--level'")]
    [InlineData(new[] { "--settings", "" }, "--settings needs a file name, not an empty one")]
    [InlineData(new[] { "--script", "" }, "--script needs a file name, not an empty one")]
    [InlineData(new[] { "--headless", "--script", "" }, "--script needs a file name, not an empty one")]
    [InlineData(new[] { "--headless", "--script", "/dev/zero" }, "script file /dev/zero is not a regular file")]
    [InlineData(new[] { "--headless", "--script", "/" }, "script file / is a folder")]
    public void BadValueIsNamedOnOneLineWithUsageExit(string[] args, string named)
    {
        var result = app.Run(args);
        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains(named, line);
        Assert.StartsWith("salvo: ", line);
        Assert.Empty(result.Out);
    }

    /// <summary>
    /// The middle value comes from the table itself, so it stays the first number past the end when
    /// levels are added: levels 0 to 3 give 4. The others are the first number below the range and
    /// the largest int.
    /// </summary>
    public static TheoryData<string> LevelsOutsideTheTable => new() { "-1", Salvo.Game.Levels.All.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), "2147483647" };

    [Theory]
    [MemberData(nameof(LevelsOutsideTheTable))]
    public void A_level_outside_the_table_is_refused_with_usage_exit_and_the_levels_there_are(string number)
    {
        // The same path that WithScript passes, so the last check looks where the game would have
        // written.
        var settings = app.PathOf("settings.json");
        var result = app.Run(WithScript("frames 1", "--level", number));
        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith($"salvo: --level needs a level number from {Salvo.Game.Levels.Range}, not \"{number}\" (0 Easy, 1 Medium", line);
        Assert.False(File.Exists(settings), "a refused level was written");
    }

    [Theory]
    [InlineData("frames 1\n# fire\ntapp 00", 2, "script.txt:3: unknown command \"tapp\"")]
    [InlineData("frames 2\nwait later", 2, "script.txt:2: wait needs a number, not \"later\"")]
    [InlineData("frames 2\ntap 77", 1, "script.txt:2: tap: no object \"77\"")]
    [InlineData("press-action CreateFields.Nothing", 1, "script.txt:1: press-action: no control calls CreateFields.Nothing")]
    [InlineData("frames 1\nscreenshot shot.png", 1, "script.txt:2: screenshot needs a window: run without --headless")]
    [InlineData("frames 1\nresize 540 16385", 2, "script.txt:2: resize 540 16385 is larger than any display: at most 16384 pixels a side")]
    [InlineData("resize 2147483647 2147483647", 2, "script.txt:1: resize 2147483647 2147483647 is larger than any display: at most 16384 pixels a side")]
    [InlineData("frames 1\npad South", 1, "script.txt:2: pad: needs a window: run without --headless")]
    [InlineData("pad Select", 1, "script.txt:1: pad: needs one of South, East, West, North, Start, Back, Up, Down, Left, Right, LeftShoulder, RightShoulder, not \"Select\"")]
    [InlineData("pad-stick 0 1.5", 1, "script.txt:1: pad-stick: needs each axis from -1 to 1, not \"1.5\"")]
    [InlineData("frames 1\npad", 2, "script.txt:2: pad needs BUTTON, got \"\"")]
    public void ScriptErrorNamesTheLine(string script, int exitCode, string message)
    {
        var result = app.Run(WithScript(script, "--scene", "Minesweeper"));
        Assert.Equal(exitCode, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        // EndsWith leaves room for the prefix and the script's folder before the file name, yet
        // allows nothing after the message.
        Assert.EndsWith(message, line);
        Assert.DoesNotContain("   at ", result.Error);
    }

    [Fact]
    public void BadScriptLineStopsTheRunBeforeAnythingHappens()
    {
        var dump = app.PathOf("dump.json");
        // The bad word stands last, after a dump and ten frames. Since neither the dump nor the
        // settings may exist afterwards, the whole script has to be checked before its first
        // command runs.
        var result = app.Run(WithScript($"dump {dump}\nframes 10\nfrobnicate", "--level", "2", "--scene", "Minesweeper"));
        Assert.Equal(2, result.ExitCode);
        Assert.False(File.Exists(dump));
        Assert.False(File.Exists(app.PathOf("settings.json")));
    }

    [Fact]
    public void UnknownSceneIsNamedWithTheScenesThereAre()
    {
        var result = app.Run(WithScript("frames 1", "--scene", "Nowhere"));
        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains("no scene named \"Nowhere\"", line);
        Assert.Contains("\"Minesweeper\"", line);
    }

    [Fact]
    public void ScriptedDrawOutsideItsIntervalStopsTheRunNamingTheDraw()
    {
        // Draws are counted from 1, so 0 is the first and 9999 the second. The interval is known
        // only when the game asks for the draw, so the error comes during the run, with exit code
        // 1 and the script line then running.
        var result = app.Run(WithScript("frames 5", "--scene", "Minesweeper", "--draws", "0,9999"));
        Assert.Equal(1, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains("draw 2 is 9999, outside the interval [", line);
        Assert.Contains("script.txt:1", line);
    }

    [Fact]
    public void BrokenContentListsItsErrorsAndFails()
    {
        var content = Path.Combine(app.Folder, "content");
        CopyFolder(Path.Combine(AppHarness.AppFolder, "content"), content);
        var scene = Path.Combine(content, "scenes", "Minesweeper.json");
        // Renaming a key keeps the JSON well formed, so the error has to come from a check of the
        // keys and not from the parser. Replace changes nothing if the key is absent, and then the
        // expected failure does not come.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"orthographicSize\"", "\"orthographicSise\""));
        app.Variables["SALVO_CONTENT"] = content;

        var result = app.Run(WithScript("frames 1", "--scene", "Minesweeper"));
        Assert.Equal(1, result.ExitCode);
        // More than one error line is allowed here, but one of them must name both the file and
        // the unknown key.
        Assert.Contains(result.ErrorLines, l => l.Contains("Minesweeper.json") && l.Contains("orthographicSise"));
        Assert.DoesNotContain("   at ", result.Error);
    }

    /// <summary>
    /// Neither deleted scene is the one the run asks for, so the launch has to look for the other
    /// scenes the game opens and report all that are missing, not stop at the first. The comparison
    /// fixes the order of the lines too.
    /// </summary>
    [Fact]
    public void MissingSceneFilesAreListedAtLaunchBeforeAnyWindow()
    {
        var content = Path.Combine(app.Folder, "content");
        CopyFolder(Path.Combine(AppHarness.AppFolder, "content"), content);
        File.Delete(Path.Combine(content, "scenes", "Scene1.json"));
        File.Delete(Path.Combine(content, "scenes", "GirisSayfasi.json"));
        app.Variables["SALVO_CONTENT"] = content;

        // No --headless: a launch that got as far as the window would say so instead.
        var result = app.Run("--scene", "Minesweeper", "--settings", app.PathOf("settings.json"));
        Assert.Equal(1, result.ExitCode);
        Assert.Equal(
            ["salvo: scenes/GirisSayfasi.json: missing (the game opens the scene \"GirisSayfasi\")",
             "salvo: scenes/Scene1.json: missing (the game opens the scene \"Scene1\")"],
            result.ErrorLines);
    }

    [Fact]
    public void MissingContentFolderIsOneLine()
    {
        app.Variables["SALVO_CONTENT"] = app.PathOf("no-such-content");
        var result = app.Run(WithScript("frames 1"));
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("no-such-content", Assert.Single(result.ErrorLines));
    }

    /// <summary>
    /// The options are listed by hand, so a new one has to be added here for its place in the help
    /// text to be checked.
    /// </summary>
    [Fact]
    public void HelpListsEveryOptionAndVersionPrintsTheVersion()
    {
        var help = app.Run("--help");
        Assert.Equal(0, help.ExitCode);
        foreach (var option in new[] { "--scene", "--level", "--seed", "--draws", "--window", "--settings", "--ads", "--headless", "--script", "--help", "--version" })
            Assert.Contains(option, help.Out);

        var version = app.Run("--version");
        Assert.Equal(0, version.ExitCode);
        // The one <Version> of Directory.Build.props, as the build hands it to this project too.
        var projectVersion = typeof(CommandLineTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ProjectVersion").Value;
        Assert.Equal(projectVersion, version.Out.Trim());
    }

    /// <summary>
    /// Rebuilds the tree file by file and creates each target's folder first, because File.Copy
    /// does not. Empty folders are not carried over, and a file already at the target makes
    /// File.Copy throw, so the target should be fresh.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
