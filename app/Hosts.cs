// Chooses the host: headless at the fixed step, or the desktop window.
using Salvo.Engine;

namespace Salvo.App;

/// <summary>Creates and runs the host a run asked for.</summary>
internal static class Hosts
{
    public static IFrameHost Create(AppOptions options, World world, ContentLibrary content)
    {
        if (options.Headless) return new HeadlessHost(world);
        throw new RunFailure(AppRunner.RuntimeFailure, "the window is not ready in this build: run with --headless --script FILE");
    }

    /// <summary>Runs the window's own loop until the player closes it or the game quits.</summary>
    public static void RunInteractive(IFrameHost host) =>
        throw new RunFailure(AppRunner.RuntimeFailure, "the window is not ready in this build");
}
