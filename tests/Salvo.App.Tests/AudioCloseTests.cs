// Ending the game never waits for good on the audio device: not while it still opens, not when its server is dead.
using Salvo.Desktop;
using Salvo.Engine;

namespace Salvo.App.Tests;

public sealed class AudioCloseTests
{
    public static TheoryData<string, bool, bool, bool> Devices => new()
    {
        // case, opening hangs, closing hangs, closed in time
        { "a device that opens and closes", false, false, true },
        { "a close in the first moments, while the device is still opening", true, false, false },
        { "a sound server that died: its close never returns", false, true, false },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public async Task ClosingGivesUpOnAStuckDeviceAndReturns(string device, bool openingHangs, bool closingHangs, bool closedInTime)
    {
        using var release = new ManualResetEventSlim(false);
        var closed = 0;
        var audio = new AudioDevice(
            () => { if (openingHangs) release.Wait(); return true; },
            () => { if (closingHangs) release.Wait(); Interlocked.Increment(ref closed); });
        audio.Open();
        if (!openingHangs) SpinWait.SpinUntil(() => { audio.Drain(new AudioQueue()); return audio.IsAudible; }, TimeSpan.FromSeconds(10));

        var closing = Task.Run(audio.Close);
        // Far longer than the close may take: a close that waits on the device never finishes in it.
        var first = await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(first == closing, $"closing waited on {device}");
        Assert.Equal(closedInTime, await closing);
        Assert.False(audio.IsAudible);
        Assert.Equal(closedInTime ? 1 : 0, Volatile.Read(ref closed));
        release.Set();
    }
}
