// The salvo command line: every option, its parsing and its one-line complaint about a bad value.
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using Salvo.Ads;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App;

/// <summary>Builds the command and turns a parse into <see cref="AppOptions"/>.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Taken as typed: only AppRunner can check the name, once the content is loaded, and an
    /// unknown scene ends the run there with the usage exit code.
    /// </summary>
    private readonly Option<string?> scene = new("--scene") { Description = "open this scene first instead of \"GirisSayfasi\"", HelpName = "NAME" };
    /// <summary>
    /// The value types are nullable so that an option left out differs from one given as zero:
    /// --level 0 stores 0, while no --level leaves the stored level alone.
    /// </summary>
    private readonly Option<int?> level = new("--level") { Description = "write N under \"Zorluk\" in the settings store at launch", HelpName = "N" };
    private readonly Option<long?> seed = new("--seed") { Description = "seed the random source; the same seed, script and screen size give the same run", HelpName = "N" };
    /// <summary>
    /// Null, not 0, means no board was asked for, since 0 is a valid board number;
    /// AppOptions.FirstScene relies on this to choose between match and menu.
    /// </summary>
    private readonly Option<long?> board = new("--board") { Description = "play board number N at the stored level (the same N gives the same fleet everywhere)", HelpName = "N" };
    private readonly Option<int[]?> draws = new("--draws") { Description = "the first random draws return these values in order", HelpName = "a,b,c" };
    private readonly Option<CustomLevel?> custom = new("--custom")
    {
        Description = "play a board of your own: side 5 to 12, 2 or 3 taps a shot, a placement family, ships of class 2/3/4/5",
        HelpName = "side=S,taps=T,placement=own-rows|rows-or-columns|cross,ships=A/B/C/D",
    };
    /// <summary>
    /// It has no default value here because ToOptions reads the null twice: once to fall back to
    /// DefaultWindow and once to set WindowGiven. A default would make WindowGiven true on every
    /// run.
    /// </summary>
    private readonly Option<ScreenSize?> window = new("--window") { Description = "screen size in pixels (default 540x960, portrait)", HelpName = "WxH" };
    private readonly Option<string?> settings = new("--settings") { Description = "the settings store file", HelpName = "FILE" };
    private readonly Option<AdLoadMode?> ads = new("--ads") { Description = "house adverts: load after a short delay (default), at once, never finish loading, or fail", HelpName = "normal|instant|never|fail" };
    private readonly Option<bool> headless = new("--headless") { Description = "no window, no GPU, no audio device; the same frames at the fixed step" };
    private readonly Option<bool> fullscreen = new("--fullscreen") { Description = "open the window full screen (F11 toggles it)" };
    private readonly Option<MatchRecord?> replay = new("--replay") { Description = "play a match back from its replay code (the result card's Copy code)", HelpName = "CODE" };
    private readonly Option<string?> script = new("--script") { Description = "run this script, then exit", HelpName = "FILE" };

    // The parser's own version option reports the entry assembly, which under a test host is not salvo.
    private readonly Option<bool> version = new("--version") { Description = "Show version information" };

    /// <summary>
    /// The parsers attached here report a bad value with AddError and mostly return null, which
    /// looks the same as an option left out. So the error list must be checked before ToOptions, as
    /// AppRunner.Run does.
    /// </summary>
    public CommandLine()
    {
        // The range is checked on the long before the cast, so 3000000000 gets the complaint
        // instead of wrapping to a negative level.
        level.CustomParser = r => ParseWhole(r, "--level", int.MinValue, int.MaxValue) is { } n ? (int)n : null;
        seed.CustomParser = r => ParseWhole(r, "--seed", long.MinValue, long.MaxValue);
        board.CustomParser = ParseBoard;
        custom.CustomParser = ParseCustom;
        replay.CustomParser = ParseReplay;
        draws.CustomParser = ParseDraws;
        // An array option takes any number of values by default; a second --draws is a mistake, not more draws.
        draws.Arity = ArgumentArity.ExactlyOne;
        window.CustomParser = ParseWindow;
        ads.CustomParser = ParseAds;
        settings.CustomParser = r => ParseFileName(r, "--settings");
        script.CustomParser = r => ParseFileName(r, "--script");

        Root = new RootCommand("Salvo: a deduction puzzle. Find the fleet from the reports of your shots.");
        // ToList takes a copy first, because removing from Root.Options while enumerating it would
        // throw. The built-in option has to go before the loop below adds another one named
        // --version.
        foreach (var builtIn in Root.Options.OfType<VersionOption>().ToList()) Root.Options.Remove(builtIn);
        // An option missing from this list is unknown to the parser, even if it has a field and
        // ToOptions reads it.
        foreach (var option in new Option[] { scene, level, custom, seed, board, draws, window, fullscreen, settings, ads, headless, script, replay, version })
            Root.Options.Add(option);
        // This rule spans two options, so it sits on the command rather than in a parser. Its
        // error joins the parse errors, so the run stops before any content is loaded.
        Root.Validators.Add(r =>
        {
            // The script is asked for as given, not as a value: a value with its own error cannot be read here.
            if (r.GetValue(headless) && r.GetResult(script) is null) r.AddError("--headless needs --script FILE");
        });
    }

    /// <summary>The root command; the app sets its action.</summary>
    public RootCommand Root { get; }

    /// <summary>Parses the arguments; errors are in the result.</summary>
    public ParseResult Parse(string[] args) =>
        // "@file" is an ordinary value here, not a file of more arguments.
        Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

    /// <summary>The version of salvo, as --version prints it.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>True when the parse asked for the version.</summary>
    public bool WantsVersion(ParseResult result) => result.GetValue(version);

    /// <summary>The options of an error-free parse.</summary>
    public AppOptions ToOptions(ParseResult result) => new()
    {
        Scene = result.GetValue(scene),
        Level = result.GetValue(level),
        Seed = result.GetValue(seed),
        Board = result.GetValue(board),
        Custom = result.GetValue(custom),
        Draws = result.GetValue(draws),
        Window = result.GetValue(window) ?? AppOptions.DefaultWindow,
        WindowGiven = result.GetValue(window) is not null,
        Fullscreen = result.GetValue(fullscreen),
        SettingsPath = result.GetValue(settings),
        Ads = result.GetValue(ads) ?? AdLoadMode.Normal,
        Headless = result.GetValue(headless),
        ScriptPath = result.GetValue(script),
        Replay = result.GetValue(replay),
    };

    private static long? ParseWhole(ArgumentResult result, string name, long min, long max)
    {
        var text = Single(result);
        if (text is null) return null;
        // A sign is allowed but spaces, separators and exponents are not: "-5" and "+5" pass, "
        // 5", "1,000" and "1e3" fail. TryParse also returns false past the range of a long, so
        // overflow gets the same message.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            return value;
        result.AddError($"{name} needs a whole number, not \"{text}\"");
        return null;
    }

    private static long? ParseBoard(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null) return null;
        // NumberStyles.None takes digits only, so "-1" and "+1" already fail here; IsValid then
        // settles whether the number is a board.
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && BoardNumbers.IsValid(value))
            return value;
        result.AddError($"--board needs a board number, a whole number from 0 to {BoardNumbers.Bound - 1}, not \"{text}\"");
        return null;
    }

    private static CustomLevel? ParseCustom(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null) return null;
        // The definition's grammar and limits belong to CustomLevel.Parse; this method only puts
        // the option's name before its complaint.
        var (level, error) = CustomLevel.Parse(text);
        if (error is not null) result.AddError($"--custom {error}");
        return level;
    }

    private static MatchRecord? ParseReplay(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null) return null;
        // Decoding during the parse means a bad code is a usage error, reported before a window or
        // the settings are touched.
        var (record, problem) = ReplayCode.Decode(text);
        if (problem is not null) result.AddError($"--replay: {problem}");
        return record;
    }

    private static int[]? ParseDraws(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null) return null;
        // Split gives at least one part, so empty text becomes one empty part and is refused
        // below; a successful parse never yields an empty array.
        var parts = text.Split(',');
        var values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // One bad part rejects the whole list: "3,0,5" gives 3, 0, 5, but "3,,5" fails on its
            // empty part, "3, 0" on the space, and a number too large for an int fails too.
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                result.AddError($"--draws needs whole numbers separated by commas, like 3,0,5; \"{parts[i]}\" in \"{text}\" is not one");
                return null;
            }
        }
        return values;
    }

    private static ScreenSize? ParseWindow(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null) return null;
        // The first x of either case splits the text: in "540x960" it is at 3, so the width is
        // "540" and the height starts at 4. In "540x960x2" the height would be "960x2", which
        // fails.
        var x = text.IndexOfAny(['x', 'X']);
        // Testing x > 0 first covers both a missing x (-1), which would make AsSpan throw, and an
        // empty width. "540x" leaves an empty height, which TryParse refuses.
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width > 0 && height > 0)
        {
            // A well-formed size that is too large gets its own message and returns, so the format
            // complaint below is not added as well. A side past the int range fails TryParse and
            // gets the format message.
            if (width <= ScreenSize.MaxSide && height <= ScreenSize.MaxSide) return new ScreenSize(width, height);
            result.AddError($"--window {text} is larger than any display: at most {ScreenSize.MaxSide} pixels a side");
            return null;
        }
        result.AddError($"--window needs WIDTHxHEIGHT in pixels, both above 0, like 540x960, not \"{text}\"");
        return null;
    }

    private static string? ParseFileName(ArgumentResult result, string name)
    {
        var text = Single(result);
        if (text is null) return null;
        // An empty argument still counts as one token, so Single passes it on. Left alone, an
        // empty --settings would not be null and would bypass the default path. Whether the file
        // exists is not checked here.
        if (text.Length > 0) return text;
        result.AddError($"{name} needs a file name, not an empty one");
        return null;
    }

    private static AdLoadMode? ParseAds(ArgumentResult result)
    {
        var text = Single(result);
        switch (text)
        {
            // Null means the value was missing and already reported, so no second error is added.
            // The names match by exact case: "Never" falls through to the complaint.
            case null or "normal": return AdLoadMode.Normal;
            case "instant": return AdLoadMode.Instant;
            case "never": return AdLoadMode.Never;
            case "fail": return AdLoadMode.Fail;
        }
        result.AddError($"--ads needs one of normal, instant, never, fail, not \"{text}\"");
        return null;
    }

    // Arity has already complained when the value is missing.
    private static string? Single(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : null;
}
