// Measures the desktop host: launch to the first presented frame, steady-frame allocations, and screenshots to look at.
using System.Diagnostics;
using Salvo.Bench.LaunchHost;
using Salvo.Desktop;
using Salvo.Engine;

// Runs one mode of the desktop host's checks per process and exits with 0 on success, 1 when the
// host or a screenshot fails, and 2 on bad arguments. The argument loop only records the mode,
// with a later mode replacing an earlier one; the switch after it checks the value and calls the
// matching local function. Each of those builds a world with DemoScene, opens a DesktopHost on it
// and steps frames, reading atlas, font, hold and mainStarted from the variables here. Only
// --make-atlas opens no host, and its output can serve as the atlas for the rest.
const string usage = """
    usage: Salvo.Bench.LaunchHost [--atlas PNG] [--font TTF] MODE
      --launch             open the window, draw one frame, print when it was presented (default)
      --steady N           run N frames of a 100-sprite board with a label; print managed bytes allocated
      --shots DIR          write portrait and landscape screenshots of a showcase scene into DIR
      --interactive S      run the showcase with the real mouse and clock; quits after S seconds or from its button
      --make-atlas PNG     write the stand-in sprite atlas these modes draw from
      --hold S             keep the window open S seconds after the last frame (to grab the real screen)
    """;

// Taken before the arguments are read, so Launch's "since main" figure includes parsing but not
// the runtime's own start-up.
var mainStarted = Environment.TickCount64;
var atlas = "content/sprites/atlas.png";
var font = "content/fonts/DejaVuSans-Bold.ttf";
string mode = "--launch", argument = "";
var hold = 0.0;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--atlas" when i + 1 < args.Length: atlas = args[++i]; break;
        case "--font" when i + 1 < args.Length: font = args[++i]; break;
        case "--launch": mode = args[i]; break;
        // Parses the next argument before stepping over it, so a value that is no number falls to
        // the default case and ends the run with usage.
        case "--hold" when i + 1 < args.Length && double.TryParse(args[i + 1], out hold): i++; break;
        // The value is stored unchecked here; the mode switch below parses it.
        case "--steady" or "--shots" or "--make-atlas" or "--interactive" when i + 1 < args.Length: mode = args[i]; argument = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown argument: {args[i]}");
            Console.Error.Write(usage);
            return 2;
    }
}

try
{
    switch (mode)
    {
        case "--make-atlas":
            TestAtlas.Write(argument);
            return 0;
        case "--launch":
            return Launch();
        // Zero is refused along with text that is no number, since Steady divides by the frame
        // count.
        case "--steady" when int.TryParse(argument, out var frames) && frames > 0:
            return Steady(frames);
        case "--shots":
            return Shots(argument);
        case "--interactive" when double.TryParse(argument, out var seconds):
            return Interactive(seconds);
        default:
            Console.Error.WriteLine($"not a frame count: {argument}");
            return 2;
    }
}
catch (DesktopHostException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

int Launch()
{
    var world = DemoScene.NewWorld(540, 960);
    DemoScene.AddCamera(world, 5);
    DemoScene.AddBoard(world, 1);
    var bar = DemoScene.AddRect(world, "Bar", null, new(0, 0), new(1, 0), new(0.5f, 0), default, new(0, 96));
    DemoScene.AddLabel(world, "Title", bar.Object, "Salvo", 40, TextAlign.Centre);
    // Started once the world is built, so "host open" covers the DesktopHost constructor alone.
    var clock = Stopwatch.StartNew();
    using var host = new DesktopHost(world, atlas, font);
    var opened = clock.Elapsed.TotalMilliseconds;
    host.Step(default);
    // A tick is 100 ns, so times 100 gives Unix nanoseconds. Wall-clock time lets another process
    // subtract the moment it started this one.
    Console.WriteLine($"first-frame-ns {(DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100}");
    Console.WriteLine($"in-process ms: since main {Environment.TickCount64 - mainStarted}, host open {opened:F0}, first step {clock.Elapsed.TotalMilliseconds - opened:F0}");
    return 0;
}

int Steady(int frames)
{
    var world = DemoScene.NewWorld(540, 960);
    DemoScene.AddCamera(world, 5);
    DemoScene.AddBoard(world, 10);
    var bar = DemoScene.AddRect(world, "Bar", null, new(0, 0), new(1, 0), new(0.5f, 0), default, new(0, 96));
    var counter = DemoScene.AddLabel(world, "Counter", bar.Object, "Shots: 0", 34, TextAlign.Left);
    using var host = new DesktopHost(world, atlas, font);
    var pointer = new PointerSample(270, 480, false);
    // Warm-up frames, so that JIT work and first-use allocations fall outside the measurement.
    for (var i = 0; i < 120; i++) host.Step(pointer);
    var texts = new[] { "Shots: 1", "Shots: 2" };
    // Counts only views with a sprite: the 10 by 10 board has 100 tiles and 67 marked overlays, as
    // the other 33 have none.
    var sprites = 0;
    foreach (var obj in world.EnumerateObjects())
        if (obj.GetComponent<SpriteView>() is { Sprite: not null }) sprites++;

    var clock = new Stopwatch();
    // This counter only grows, whether or not a collection runs, and covers this thread alone;
    // allocations on other threads do not appear.
    var before = GC.GetAllocatedBytesForCurrentThread();
    clock.Start();
    // Frame 0 sets "Shots: 1", frame 60 "Shots: 2", and frame 120 the first again, so the text
    // really changes each time.
    for (var i = 0; i < frames; i++)
    {
        // The counter changes now and then, as a label does in play; its texts were built beforehand.
        if (i % 60 == 0) counter.Text = texts[i / 60 % 2];
        host.Step(pointer);
    }
    clock.Stop();
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

    // The same frames without drawing, to tell the engine's share from the host's.
    var beforeFrames = GC.GetAllocatedBytesForCurrentThread();
    // Steps the world directly, carrying on from the state the drawn frames left it in.
    for (var i = 0; i < frames; i++) world.RunFrame(IFrameHost.FixedStep, pointer);
    var frameOnly = GC.GetAllocatedBytesForCurrentThread() - beforeFrames;
    Console.WriteLine($"world frames alone: allocated {frameOnly} bytes over {frames} frames");
    Console.WriteLine($"frames {frames}  sprites {sprites}  allocated {allocated} bytes  ({(double)allocated / frames:F1} per frame)  mean {clock.Elapsed.TotalMilliseconds / frames:F2} ms per frame");
    return 0;
}

int Interactive(double seconds)
{
    var world = DemoScene.NewWorld(540, 960);
    DemoScene.BuildShowcase(world);
    var probe = world.CreateObject("Probe").AddComponent<QuitProbe>();
    // Compared with world time, so 0 quits at the probe's first update.
    probe.After = seconds;
    // Hangs from the top right corner, 104 down, which clears the 96-high top bar by 8.
    var quit = DemoScene.AddRect(world, "QuitButton", null, new(1, 0), new(1, 0), new(1, 0), new(-8, 104), new(120, 56));
    quit.Object.AddComponent<Panel>().Show();
    quit.Object.AddComponent<UiImage>().Color = new Color(200, 70, 60);
    // Names the probe's type and method as text, so renaming either means changing this string
    // too.
    quit.Object.AddComponent<Button>().Action = "QuitProbe.Quit";
    DemoScene.AddLabel(world, "Text", quit.Object, "Quit", 26, TextAlign.Centre);
    using var host = new DesktopHost(world, atlas, font);
    // Blocks until the world quits, by the probe's time limit or the button; the summary below
    // then reads the final state.
    host.RunInteractive();
    Console.WriteLine($"frames {world.Frame}  time {world.Time:F2} s  screen {world.Screen.Width}x{world.Screen.Height}  " +
        $"pointer {world.Pointer.Position.X:F0},{world.Pointer.Position.Y:F0}  presses {probe.Presses}  quit by button {probe.QuitByButton}");
    return 0;
}

int Shots(string folder)
{
    var world = DemoScene.NewWorld(540, 960);
    DemoScene.BuildShowcase(world);
    using var host = new DesktopHost(world, atlas, font);
    // Lets the particle burst get under way before the first picture.
    for (var i = 0; i < 24; i++) host.Step(default);
    var results = new List<string>();
    foreach (var (width, height, name) in new[] { (540, 960, "portrait.png"), (1920, 1080, "landscape.png") })
    {
        host.Resize(width, height);
        // A frame has to be drawn at the new size before the capture, or the picture would not
        // match the resize.
        host.Step(default);
        var path = Path.Combine(folder, name);
        if (!host.TryScreenshot(path, out var error))
        {
            Console.Error.WriteLine(error);
            // Stops at the first failure. Paths are printed only after both shots succeed, so an
            // earlier picture may exist without being listed.
            return 1;
        }
        results.Add(path);
    }
    Console.WriteLine(string.Join(Environment.NewLine, results));
    // The host is disposed only on return, so its window stays open through this wait; the default
    // of 0 adds no delay.
    Thread.Sleep(TimeSpan.FromSeconds(hold));
    return 0;
}
