// The device's master volume is the world's level: the player's volume and mute, within the mix's headroom.
using Salvo.Desktop;
using Salvo.Engine;

namespace Salvo.App.Tests;

/// <summary>
/// Drives one AudioDevice with a callback that records every volume it is given, and checks the
/// whole record after each change to the queue. The list is never cleared, so each step's expected
/// array repeats the earlier levels and adds at most one.
/// </summary>
public sealed class AudioLevelTests
{
    [Fact]
    public void The_master_volume_follows_the_volume_and_the_mute_and_is_set_only_when_it_changes()
    {
        var set = new List<float>();
        using var audio = new AudioDevice(() => true, () => { }, set.Add);
        var queue = new AudioQueue();
        SpinWait.SpinUntil(() => { audio.Drain(queue); return audio.IsAudible; }, TimeSpan.FromSeconds(10));
        var steps = new (Action Change, float[] Expected)[]
        {
            (() => { }, [AudioQueue.Headroom]),
            (() => queue.Volume = 0.4f, [AudioQueue.Headroom, 0.4f * AudioQueue.Headroom]),
            (() => queue.Muted = true, [AudioQueue.Headroom, 0.4f * AudioQueue.Headroom, 0f]),
            (() => queue.Muted = false, [AudioQueue.Headroom, 0.4f * AudioQueue.Headroom, 0f, 0.4f * AudioQueue.Headroom]),
        };
        foreach (var (change, expected) in steps)
        {
            change();
            audio.Drain(queue);
            // The second drain follows no change and must add no entry; setting the level on every
            // drain would fail here.
            audio.Drain(queue);
            Assert.Equal(expected, set);
        }
    }
}
