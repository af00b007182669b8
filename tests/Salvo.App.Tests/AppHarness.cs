// Runs the app in-process with captured streams, or the built executable as a child process.
using System.Diagnostics;
using Salvo.App;

namespace Salvo.App.Tests;

/// <summary>What a run printed and returned.</summary>
public sealed record RunResult(int ExitCode, string Out, string Error)
{
    public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>A temporary folder with the run's files, and ways to run the app in it.</summary>
public sealed class AppHarness : IDisposable
{
    /// <summary>The test's output folder: the app, its content and its dependencies are copied here by the build.</summary>
    public static readonly string AppFolder = AppContext.BaseDirectory;

    public AppHarness()
    {
        Folder = Path.Combine(Path.GetTempPath(), "salvo-app-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Variables["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        Variables["HOME"] = Folder;
        // A sound server's client library complains on every start when the run has no runtime folder, as under CI's root.
        var runtime = Directory.CreateDirectory(Path.Combine(Folder, "runtime"));
        if (!OperatingSystem.IsWindows()) runtime.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Variables["XDG_RUNTIME_DIR"] = runtime.FullName;
    }

    public string Folder { get; }

    /// <summary>Environment variables the run sees; nothing of the real environment leaks in-process.</summary>
    public Dictionary<string, string?> Variables { get; } = new();

    public string PathOf(string name) => Path.Combine(Folder, name);

    public string Write(string name, string text)
    {
        var path = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the app's real entry logic in this process.</summary>
    public RunResult Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var env = new AppEnvironment(output, error, name => Variables.GetValueOrDefault(name), AppFolder);
        var code = AppRunner.Run(args, env);
        return new RunResult(code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Starts the built executable, optionally through a wrapper such as xvfb-run, and waits for it;
    /// with <paramref name="direct"/>, the arguments are the whole command (a script that starts the game itself).
    /// </summary>
    public RunResult Start(string[] args, string[]? wrapper = null, IEnumerable<string>? unset = null, bool direct = false, string? workingDirectory = null)
    {
        var result = StartOnce(args, wrapper, unset, direct, workingDirectory);
        // On a busy machine xvfb-run now and then fails to remove its own temporary folder and exits 5 with a line of
        // its own, whatever the game did; that run says nothing of the game, so it is run again once.
        // So does a run whose server lost the race for the display number -a chose to another run starting beside it:
        // the game finds no display and has done nothing.
        if (wrapper is ["xvfb-run", ..] && (result.Error.Contains("xvfb-run: error: problem while cleaning up temporary directory", StringComparison.Ordinal)
                || result.Error.Contains("salvo: no display:", StringComparison.Ordinal)))
            result = StartOnce(args, wrapper, unset, direct, workingDirectory);
        return result;
    }

    private RunResult StartOnce(string[] args, string[]? wrapper, IEnumerable<string>? unset, bool direct, string? workingDirectory)
    {
        var command = new List<string>(wrapper ?? []);
        if (!direct) command.AddRange(["dotnet", Path.Combine(AppFolder, "salvo.dll")]);
        command.AddRange(args);
        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? Folder,
        };
        foreach (var arg in command.Skip(1)) info.ArgumentList.Add(arg);
        foreach (var (name, value) in Variables) info.Environment[name] = value;
        foreach (var name in unset ?? []) info.Environment.Remove(name);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"salvo {string.Join(' ', args)} did not end within two minutes");
        }
        return new RunResult(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Driver lines that start openbox and wait for it (its process in $wm), or exit 5.</summary>
    public static string StartWindowManager(string ready) => $"""
        openbox --startup "touch {ready}" >/dev/null 2>&1 &
        wm=$!
        for _ in $(seq 1 100); do [ -e {ready} ] && break; sleep 0.1; done
        if [ ! -e {ready} ]; then echo "openbox did not start"; exit 5; fi
        """;

    /// <summary>Driver lines that start the game with these arguments (its process in $game) and find its window ($wid), or exit 3.</summary>
    public static string StartGameWindow(string arguments) => $$"""
        dotnet {{Path.Combine(AppFolder, "salvo.dll")}} {{arguments}} &
        game=$!
        wid=""
        for _ in $(seq 1 200); do
            wid=$(xdotool search --name '^Salvo$' 2>/dev/null | head -1)
            [ -n "$wid" ] && break
            sleep 0.1
        done
        if [ -z "$wid" ]; then echo "no window appeared"; kill $game ${wm:-}; exit 3; fi
        """;

    /// <summary>True when a program of that name is on the PATH.</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
