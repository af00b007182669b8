// The one frame driver over a platform that plays back input and clock readings: what a live run takes from the
// platform, what a scripted step leaves out, and the order of a frame's host side.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Plays scripted platform frames through a FrameDriver and checks what the world looked like each
/// time a picture was presented. Drive joins a fresh world, a PlaybackPlatform and a driver. Each
/// PlatformFrame supplies a clock reading, input and perhaps a size, and Present records the
/// world's state before moving on to the next one. A live run needs a frame with Close set, or it
/// would go on replaying the last frame; scripted tests call Step themselves.
/// </summary>
public sealed class FrameDriverTests
{
    private const float Step = IFrameHost.FixedStep;

    /// <summary>
    /// The pause from 0.125 to 30 is 29.875 seconds and is cut to 0.1. The next step is measured
    /// from the real reading of 30, not from a clamped time, so it is 0.0625 again.
    /// </summary>
    [Fact]
    public void LiveStepsAreTheClocksDifferencesWithALongPauseClamped()
    {
        // Readings a sixteenth of a second apart, so every difference is exact in a float.
        var platform = new PlaybackPlatform(
            new(0), new(0.0625), new(0.125), new(30), new(30.0625, Close: true));
        var (driver, _) = Drive(platform);

        driver.RunInteractive();

        // The first frame has no earlier reading, so no time passes; the pause after the third shows as a tenth of a second.
        Assert.Equal([0, 0.0625f, 0.0625f, 0.1f, 0.0625f], platform.Presented.Select(p => p.DeltaTime));
        // The frame whose poll asks to close is still run and presented, hence five and not four.
        Assert.Equal(5, driver.World.Frame);
    }

    /// <summary>
    /// Only the first poll carries a press and a release; the second frame's poll brings nothing,
    /// so the driver has to hold the release back for it. Space counts as pressed in the first
    /// frame alone, and the pointer leaving shows as (-1, -1).
    /// </summary>
    [Fact]
    public void LiveRunTakesThePlatformsPointerAndKeysAPressAndReleaseInOnePollBeingTwoFrames()
    {
        var platform = new PlaybackPlatform(
            new(0, Input: i =>
            {
                i.PointerButton(100, 200, true);
                i.PointerButton(100, 200, false);
                i.KeyPressed(Key.Space);
            }),
            new(Step),
            new(2 * Step, Input: i => i.PointerLeft(), Close: true));
        var (driver, _) = Drive(platform);

        driver.RunInteractive();

        Assert.Equal(
            [
                new Seen(new Vector2(100, 200), Down: true, Released: false, Space: true),
                new Seen(new Vector2(100, 200), Down: false, Released: true, Space: false),
                new Seen(new Vector2(-1, -1), Down: false, Released: false, Space: false),
            ],
            platform.Presented.Select(p => p.Seen));
    }

    [Fact]
    public void AScriptedStepDropsThePlayersInputButTheHostStillAnswersTheScriptsKeys()
    {
        // The single frame is replayed for both steps, so the clock stands at 0 throughout. The
        // expected deltas of Step can therefore come only from the fixed step, not from the
        // platform.
        var platform = new PlaybackPlatform(new PlatformFrame(0, Input: i =>
        {
            i.PointerButton(100, 200, true);
            i.KeyPressed(Key.Space);
            i.RequestClose();
        }));
        var (driver, world) = Drive(platform);
        // Pressed on the world's keyboard rather than through the platform's input, which is what
        // makes it the script's key. The press lasts one frame, so the host is given true and then
        // false.
        world.Keyboard.Press(Key.F11);

        driver.Step(new PointerSample(5, 6, false));
        driver.Step(new PointerSample(5, 6, false));

        Assert.Equal(new Seen(new Vector2(5, 6), Down: false, Released: false, Space: false), platform.Presented[0].Seen);
        Assert.Equal([true, false], platform.AnsweredF11);
        Assert.Equal([Step, Step], platform.Presented.Select(p => p.DeltaTime));
    }

    /// <summary>
    /// The world starts at 540 by 960, yet the first picture already has 300 by 400, so the size
    /// must be taken up before presenting. The second frame reports null and keeps that size.
    /// </summary>
    [Fact]
    public void LiveRunFollowsTheDrawableSizeAndKeepsItWhileThereIsNone()
    {
        var platform = new PlaybackPlatform(
            new(0, Size: new ScreenSize(300, 400)), new(Step), new(2 * Step, Size: new ScreenSize(800, 600), Close: true));
        var (driver, _) = Drive(platform);

        driver.RunInteractive();

        Assert.Equal([new ScreenSize(300, 400), new ScreenSize(300, 400), new ScreenSize(800, 600)], platform.Presented.Select(p => p.Screen));
    }

    /// <summary>
    /// Three frames amount to two steps of time, because the first frame adds none here either. The
    /// frame that calls Quit is still counted.
    /// </summary>
    [Fact]
    public void AHeadlessLiveRunIsTheFixedStepAndEndsWhenTheGameQuits()
    {
        var world = World(w => w.CreateObject("quitter").AddComponent<QuitAtFrameThree>());
        using var host = new HeadlessHost(world);

        host.RunInteractive();

        Assert.Equal(3, world.Frame);
        Assert.Equal(2 * (double)Step, world.Time, 1e-9);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, -1)]
    public void AScreenSizeThatIsNotPositiveIsRefusedBeforeThePlatformSeesIt(int width, int height)
    {
        // With no frames, Current would index -1 and throw, so the refusal must also come before
        // any clock, input or size is read.
        var platform = new PlaybackPlatform();
        var (driver, world) = Drive(platform);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => driver.Resize(width, height));

        Assert.Contains($"a screen size must be positive, not {width}x{height}", error.Message);
        Assert.Empty(platform.Resized);
        Assert.Equal(new ScreenSize(540, 960), world.Screen);
    }

    /// <summary>
    /// The world must be attached before the first frame, since Present throws without one. The
    /// driver takes the place of TestWorld's own HeadlessHost, which is never stepped here.
    /// </summary>
    private static (FrameDriver Driver, World World) Drive(PlaybackPlatform platform)
    {
        var world = World(_ => { });
        platform.Attach(world);
        return (new FrameDriver(world, platform), world);
    }

    private static World World(Action<World> scene) => new TestWorld(new CodeScenes().Add("A", scene), "A").World;

    private sealed class QuitAtFrameThree : Controller
    {
        protected internal override void Update()
        {
            if (World.Frame == 3) World.Quit();
        }
    }

    /// <summary>
    /// Records compare by value, which lets a test check whole frames with one Assert.Equal.
    /// </summary>
    private sealed record Seen(Vector2 Position, bool Down, bool Released, bool Space);

    /// <summary>
    /// Holds values copied out of the world at presentation, because later frames change the world
    /// itself.
    /// </summary>
    private sealed record Presented(float DeltaTime, ScreenSize Screen, Seen Seen);

    /// <summary>One frame's worth of platform: the clock's reading, the input a poll hands over, the drawable size.</summary>
    private sealed record PlatformFrame(double At, Action<PlatformInput>? Input = null, ScreenSize? Size = null, bool Close = false);

    private sealed class PlaybackPlatform(params PlatformFrame[] frames) : IPlatform
    {
        private int next;
        private World? world;

        public List<Presented> Presented { get; } = new();
        public List<bool> AnsweredF11 { get; } = new();
        public List<(int, int)> Resized { get; } = new();

        /// <summary>
        /// Past the end the last frame repeats: with one frame and next at 1, the index is still 0.
        /// An empty list has no valid index.
        /// </summary>
        private PlatformFrame Current => frames[Math.Min(next, frames.Length - 1)];

        public double Seconds => Current.At;

        public ScreenSize? DrawableSize => Current.Size;

        public void Poll(PlatformInput input)
        {
            // Input goes in before the close request, so a closing frame can still deliver its
            // events, as the pointer leaving does above.
            Current.Input?.Invoke(input);
            if (Current.Close) input.RequestClose();
        }

        public void AnswerKeys(KeyboardState keys) => AnsweredF11.Add(keys.WasPressed(Key.F11));

        // Every frame counts as a changed picture, so the driver paces every frame and never sleeps.
        public bool PresentChanged()
        {
            Present();
            return true;
        }

        public void Present()
        {
            var w = world ?? throw new InvalidOperationException("no world yet");
            // Runs before next moves on, so the entry at an index belongs to the platform frame of
            // that index while frames last.
            Presented.Add(new(w.DeltaTime, w.Screen, new Seen(w.Pointer.Position, w.Pointer.IsDown, w.Pointer.ReleasedThisFrame, w.Keyboard.WasPressed(Key.Space))));
            // A scripted run never waits for the next frame, so the clock moves on here for it too.
            next++;
        }

        public void Resize(int width, int height) => Resized.Add((width, height));

        public bool TryScreenshot(string path, out string? error)
        {
            error = "no screen";
            return false;
        }

        /// <summary>
        /// Returns at once, so readings thirty seconds apart cost the test no real time.
        /// </summary>
        public void WaitForNextFrame(double frameBegan) { }

        public bool WaitForEvent(double until) => true;

        public void Wake() { }

        public void Dispose() { }

        public void Attach(World of) => world = of;
    }
}
