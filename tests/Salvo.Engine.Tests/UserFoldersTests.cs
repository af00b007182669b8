// The folders every store and cache derive from: XDG variables when absolute, else the home, which without HOME
// comes from the system's record of the account and never from the folder the game was started in.
using System.Diagnostics;

namespace Salvo.Engine.Tests;

/// <summary>A table that compares with the account's home as the system records it; skipped where no tool says it.</summary>
public sealed class NeedsAccountHomeTheoryAttribute : TheoryAttribute
{
    public NeedsAccountHomeTheoryAttribute()
    {
        if (UserFoldersTests.AccountHomeByGetent() is null) Skip = "getent and id (Linux) are needed to say the account's home";
    }
}

public sealed class UserFoldersTests
{
    public static TheoryData<string?, string?, string?, string, string> Cases => new()
    {
        // XDG_CONFIG_HOME, XDG_CACHE_HOME, HOME, config folder, cache folder
        { "/x/cfg", "/x/cache", "/home/ana", "/x/cfg/salvo", "/x/cache/salvo" },
        { null, null, "/home/ana", "/home/ana/.config/salvo", "/home/ana/.cache/salvo" },
        { "", "", "/home/ana", "/home/ana/.config/salvo", "/home/ana/.cache/salvo" },
        { "cfg", "./cache", "/home/ana", "/home/ana/.config/salvo", "/home/ana/.cache/salvo" },
    };

    [UnixTheory]
    [MemberData(nameof(Cases))]
    public void FoldersFollowTheXdgRules(string? config, string? cache, string? home, string expectedConfig, string expectedCache)
    {
        var variables = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config, ["XDG_CACHE_HOME"] = cache, ["HOME"] = home };
        Assert.Equal(expectedConfig, UserFolders.Config(variables.GetValueOrDefault));
        Assert.Equal(expectedCache, UserFolders.Cache(variables.GetValueOrDefault));
        // On macOS the home's Library holds both, and the XDG variables count for nothing.
        Assert.Equal($"{home}/Library/Application Support/Salvo", UserFolders.ConfigOn(variables.GetValueOrDefault, macOS: true));
        Assert.Equal($"{home}/Library/Caches/Salvo", UserFolders.CacheOn(variables.GetValueOrDefault, macOS: true));
    }

    [NeedsAccountHomeTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/home")]
    public void WithoutAnAbsoluteHomeTheAccountsHomeComesFromTheSystem(string? home)
    {
        var expected = AccountHomeByGetent()!;
        Func<string, string?> variables = name => name == "HOME" ? home : null;
        Assert.Equal(expected, UserFolders.Home(variables));
        Assert.Equal(Path.Combine(expected, ".config", "salvo", "settings.json"), JsonSettingsStore.DefaultPath(variables));
    }

    // The home field of the password database entry of this process's user, as the system's own tool prints it.
    internal static string? AccountHomeByGetent()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var uid = Run("id", "-u")?.Trim();
        return uid is null ? null : Run("getent", "passwd", uid)?.Trim().Split(':') is { Length: >= 6 } fields ? fields[5] : null;
    }

    private static string? Run(string program, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true })!;
            var text = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
