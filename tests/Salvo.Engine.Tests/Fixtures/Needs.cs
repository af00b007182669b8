// Tests that need something this machine may lack report themselves as skipped, with the reason, rather than pass.
namespace Salvo.Engine.Tests;

/// <summary>A table of cases about Unix folders (XDG, the home); skipped on Windows, which has its own.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "the XDG folder rules are Unix's; Windows has its own";
    }
}

/// <summary>A test that locks its folder against new files; skipped where no folder can be locked.</summary>
public sealed class NeedsLockableFolderFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> WhyNot = new(() =>
    {
        using var probe = new TempFolder();
        var reason = probe.TryLock();
        probe.Unlock();
        return reason;
    });

    public NeedsLockableFolderFactAttribute()
    {
        if (WhyNot.Value is { } reason) Skip = $"no folder can be locked here: {reason}";
    }
}
