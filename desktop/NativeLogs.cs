// The native libraries' own lines go out as the game's: raylib's log and SDL's, each line starting "salvo:".
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static SDL.SDL3;

namespace Salvo.Desktop;

internal static unsafe class NativeLogs
{
    private static int routed;

    /// <summary>Hands both libraries a log writer of ours; raylib says warnings and worse, SDL what it logs by default.</summary>
    public static void Route()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Interlocked.Exchange(ref routed, 1) == 1) return;
        Raylib.SetTraceLogCallback(&RaylibLine);
        SDL_SetLogOutputFunction(&SdlLine, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void RaylibLine(int level, sbyte* format, sbyte* arguments)
    {
        try
        {
            var text = Logging.GetLogMessage((nint)format, (nint)arguments);
            Write("raylib " + ((TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "warning",
                TraceLogLevel.Error or TraceLogLevel.Fatal => "error",
                _ => "note",
            }), text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A log line that cannot be formatted is not worth a crash inside the native library.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SdlLine(nint data, int category, SDL.SDL_LogPriority priority, byte* message)
    {
        try
        {
            Write("SDL " + priority switch
            {
                SDL.SDL_LogPriority.SDL_LOG_PRIORITY_WARN => "warning",
                SDL.SDL_LogPriority.SDL_LOG_PRIORITY_ERROR or SDL.SDL_LogPriority.SDL_LOG_PRIORITY_CRITICAL => "error",
                _ => "note",
            }, Marshal.PtrToStringUTF8((nint)message) ?? "");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    private static void Write(string source, string text)
    {
        foreach (var line in text.TrimEnd('\n', '\r').Split('\n'))
            Console.Error.WriteLine($"salvo: {source}: {line.TrimEnd('\r')}");
    }
}
