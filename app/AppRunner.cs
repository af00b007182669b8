// Runs the salvo executable: content, settings, the game's world, host, then the script or the window's loop.
using System.CommandLine;
using Salvo.Ads;
using Salvo.Desktop;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App;

/// <summary>What a run takes from its process: output streams, environment variables and the install folder.</summary>
public sealed record AppEnvironment(TextWriter Out, TextWriter Error, Func<string, string?> Variable, string BaseDirectory)
{
    /// <summary>Developer option: a content folder to use instead of the installed one.</summary>
    public const string ContentVariable = "SALVO_CONTENT";

    /// <summary>The real process's streams, variables and folder.</summary>
    public static AppEnvironment FromProcess() =>
        new(Console.Out, Console.Error, Environment.GetEnvironmentVariable, AppContext.BaseDirectory);

    /// <summary>The content folder: $SALVO_CONTENT, else the installed one (<see cref="InstalledContent"/>).</summary>
    public string ContentRoot =>
        Variable(ContentVariable) is { Length: > 0 } overridden ? overridden : InstalledContent(BaseDirectory, OperatingSystem.IsMacOS());

    /// <summary>"content" beside the executable; in a macOS bundle (the executable in Contents/MacOS), Contents/Resources/content.</summary>
    public static string InstalledContent(string baseDirectory, bool macOS)
    {
        var executableFolder = new DirectoryInfo(Path.TrimEndingDirectorySeparator(baseDirectory));
        // A bundle keeps only code beside its executable; what the code reads lives in Resources.
        if (macOS && executableFolder is { Name: "MacOS", Parent: { Name: "Contents" } contents })
            return Path.Combine(contents.FullName, "Resources", "content");
        return Path.Combine(baseDirectory, "content");
    }
}

/// <summary>Runs the salvo executable: parse, wire, run, and map every failure to one message and an exit code.</summary>
public static class AppRunner
{
    public const int Ok = 0;
    public const int RuntimeFailure = 1;
    public const int UsageError = 2;

    /// <summary>Runs with command-line arguments; returns the process exit code.</summary>
    public static int Run(string[] args, AppEnvironment env)
    {
        var commandLine = new CommandLine();
        var parsed = commandLine.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            env.Error.WriteLine($"salvo: {parsed.Errors[0].Message} (see salvo --help)");
            return UsageError;
        }
        if (commandLine.WantsVersion(parsed))
        {
            env.Out.WriteLine(CommandLine.Version);
            return Ok;
        }
        commandLine.Root.SetAction(result => Run(commandLine.ToOptions(result), env));
        // --help answers through the parser; everything else reaches the action above.
        return parsed.Invoke(new InvocationConfiguration { Output = env.Out, Error = env.Error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>Runs with checked options.</summary>
    public static int Run(AppOptions options, AppEnvironment env)
    {
        try
        {
            return RunChecked(options, env);
        }
        catch (RunFailure failure)
        {
            foreach (var line in failure.Lines) WriteLines(env.Error, line);
            return failure.ExitCode;
        }
        catch (ScriptedDrawException e)
        {
            env.Error.WriteLine($"salvo: {e.Message}");
            return RuntimeFailure;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Bad input never gets here; what does is a bug, and its trace is what the fix needs.
            env.Error.WriteLine($"salvo: unexpected failure: {e.GetType().Name}: {e.Message}");
            WriteLines(env.Error, e.ToString());
            return RuntimeFailure;
        }
    }

    private static int RunChecked(AppOptions options, AppEnvironment env)
    {
        // The script is read first: a typo in it costs nothing, not even a window.
        Script? script = null;
        if (options.ScriptPath is not null)
        {
            try { script = Script.Load(options.ScriptPath, Automation()); }
            catch (ScriptException e) { throw new RunFailure(UsageError, e.Message); }
        }

        if (Levels.Problem() is { } problem) throw new RunFailure(RuntimeFailure, problem);

        // A window's native libraries are checked on other cores while the content loads.
        var libraries = options.Headless ? null : NativeLibraries.StartChecking(env.BaseDirectory, env.Variable);
        var content = GameContent.Load(env.ContentRoot);
        var adSettings = GameContent.LoadAds(content);
        var first = options.FirstScene;
        if (!content.HasScene(first))
            throw new RunFailure(UsageError, $"no scene named \"{first}\"; the content has {string.Join(", ", content.SceneNames.Select(n => $"\"{n}\""))}");

        var settingsPath = options.SettingsPath ?? JsonSettingsStore.DefaultPath(env.Variable);
        // Without a home there is no place of the player's own: play goes on, kept for this run only, rather than
        // writing into whatever folder the game was started from.
        if (settingsPath is null)
            env.Error.WriteLine(OperatingSystem.IsWindows()
                ? "salvo: no application data folder (APPDATA is not set and the system has none for this account): settings and statistics are kept for this run only; give --settings FILE"
                : "salvo: no home folder (HOME is not set and the system has none for this account): settings and statistics are kept for this run only; set HOME or give --settings FILE");
        ISettingsStore settings = settingsPath is null ? new MemorySettingsStore() : new JsonSettingsStore(settingsPath, env.Error);
        if (options.Level is { } level) settings.SetInt(GameNames.LevelKey, level);
        var clipboard = new Clipboard();
        var world = GameWorld.Create(new GameWorldSetup
        {
            Content = content,
            Settings = settings,
            Seed = options.Seed ?? TimeSeed(),
            Draws = options.Draws,
            Screen = options.Window,
            Adverts = adSettings,
            AdLoad = options.Ads,
            Stats = settingsPath is null ? StatsStore.InMemory() : new StatsStore(StatsStore.BesideSettings(settingsPath), env.Error),
            Matches = settingsPath is null ? MatchStore.InMemory() : new MatchStore(MatchStore.BesideSettings(settingsPath), env.Error),
            Prefs = settingsPath is null ? PrefsStore.InMemory() : new PrefsStore(PrefsStore.BesideSettings(settingsPath), env.Error),
            History = settingsPath is null ? HistoryStore.InMemory() : new HistoryStore(HistoryStore.BesideSettings(settingsPath), env.Error),
            Clipboard = clipboard,
            Board = options.Board,
            Services = Services(options),
        });
        DesktopHost.AddAutomation(world.Automation);

        // Only a player's own window is remembered: scripted runs keep the size they ask for, and leave the file alone.
        var remembered = script is null && settingsPath is not null ? new WindowStore(WindowStore.PathBeside(settingsPath), env.Error) : null;
        using var host = Hosts.Create(options, world, content, clipboard, remembered, libraries);
        // A replay asked for opens the match scene on it.
        if (options.Replay is { } replay) world.GetService<HistoryStore>().ReplayNext = (replay, 0, true);
        world.LoadSceneNow(first);

        if (script is null)
        {
            Hosts.RunInteractive(host, remembered);
            // A match left open when the game quits is kept in the history as unfinished.
            world.GetService<HistoryStore>().LeavePlaying();
            return Ok;
        }
        try
        {
            new ScriptRunner(host).Run(script);
            world.GetService<HistoryStore>().LeavePlaying();
        }
        catch (ScriptException e)
        {
            // A fault of the game's own is a bug: its trace is what the fix needs.
            if (e.IsGameFault) throw new RunFailure(RuntimeFailure, e.Message, e.InnerException!.ToString());
            throw new RunFailure(RuntimeFailure, e.Message);
        }
        return Ok;
    }

    // A trace is many lines; each says whose it is.
    private static Dictionary<Type, object>? Services(AppOptions options)
    {
        var services = new Dictionary<Type, object>();
        // In a window the analysis takes the other cores; headless it works a fixed quantum per frame.
        if (!options.Headless) services[typeof(BackgroundAnalysis)] = new BackgroundAnalysis();
        services[typeof(CustomPlay)] = new CustomPlay { Chosen = options.Custom };
        return services;
    }

    private static void WriteLines(TextWriter error, string text)
    {
        foreach (var line in text.Split('\n')) error.WriteLine($"salvo: {line.TrimEnd('\r')}");
    }

    // The game's script commands and the window's: a headless run knows the window's too, and says it needs one.
    private static AutomationExtensions Automation()
    {
        var automation = GameWorld.Automation();
        DesktopHost.AddAutomation(automation);
        return automation;
    }

    private static long TimeSeed() => DateTime.UtcNow.Ticks ^ Environment.TickCount64;
}

/// <summary>A failure reported as its lines on standard error and an exit code.</summary>
internal sealed class RunFailure : Exception
{
    public RunFailure(int exitCode, params string[] lines) : base(lines[0])
    {
        ExitCode = exitCode;
        Lines = lines;
    }

    public int ExitCode { get; }
    public IReadOnlyList<string> Lines { get; }
}
