// Whether the process behind a store's entry is still there: one killed and not yet collected by its parent is gone.
using System.Diagnostics;
using Xunit.Abstractions;

namespace Salvo.Engine.Tests;

public sealed class ProcessesTests(ITestOutputHelper output)
{
    [Fact]
    public void A_killed_process_its_parent_has_not_collected_is_not_running()
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("skipped: the unreaped state is read from /proc");
            return;
        }
        // The shell becomes a sleep that never waits: its killed child stays listed, as a zombie.
        var info = new ProcessStartInfo("sh", ["-c", "sleep 30 & echo $!; exec sleep 30"]) { RedirectStandardOutput = true };
        using var parent = Process.Start(info)!;
        try
        {
            var child = int.Parse(parent.StandardOutput.ReadLine()!);
            Assert.True(Processes.IsRunning(child));
            using (var kill = Process.Start("kill", ["-9", child.ToString()])) kill.WaitForExit();
            var waited = Stopwatch.StartNew();
            while (File.Exists($"/proc/{child}/stat") && !File.ReadAllText($"/proc/{child}/stat").Contains(") Z ") && waited.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(10);
            Assert.True(File.Exists($"/proc/{child}/stat"), "the child was collected after all");
            Assert.False(Processes.IsRunning(child));
            Assert.True(Processes.IsRunning(parent.Id));
        }
        finally
        {
            parent.Kill();
        }
    }
}
