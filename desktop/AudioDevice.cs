// Turns the world's play requests into sound, or into nothing on a machine without an audio device.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

internal sealed unsafe class AudioDevice : IDisposable
{
    public const string SilentNote = "salvo: no audio device: playing silently";

    /// <summary>The longest closing waits on the audio device before the game goes without it.</summary>
    public static readonly TimeSpan CloseBudget = TimeSpan.FromMilliseconds(500);

    // Clips asked for while the device is still opening wait here; a stuck device must not grow this forever.
    private const int MostWaiting = 32;

    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly List<AudioClip> waiting = new(MostWaiting);
    private readonly Action<AudioClip> play;
    private readonly Action<AudioClip> hold;
    private readonly Func<bool> openDevice;
    private readonly Action closeDevice;
    private readonly Action<float> setMasterVolume;
    private Task<bool>? opening;
    private bool settled;

    public AudioDevice() : this(OpenDevice, Raylib.CloseAudioDevice, Raylib.SetMasterVolume) { }

    /// <summary>A device opened, closed and turned up or down by these calls, so a test can stand in one that hangs.</summary>
    internal AudioDevice(Func<bool> openDevice, Action closeDevice, Action<float>? setMasterVolume = null)
    {
        play = Play;
        hold = Hold;
        this.openDevice = openDevice;
        this.closeDevice = closeDevice;
        this.setMasterVolume = setMasterVolume ?? (_ => { });
    }

    /// <summary>True once a device is open and sounds are heard.</summary>
    public bool IsAudible { get; private set; }

    // Not a level: the first settled drain always sets the device's master volume.
    private float appliedLevel = float.NaN;

    /// <summary>Starts opening the device on another thread: probing sound servers can take longer than a frame.</summary>
    public void Open() => opening ??= Task.Run(openDevice);

    /// <summary>Plays every clip the world asked for since the last call (or keeps them until the device is open).</summary>
    public void Drain(AudioQueue queue)
    {
        Open();
        if (!settled)
        {
            if (!opening!.IsCompleted)
            {
                queue.Drain(hold);
                return;
            }
            settled = true;
            IsAudible = opening.Result;
            FollowLevel(queue);
            for (var i = 0; i < waiting.Count; i++) Play(waiting[i]);
            waiting.Clear();
        }
        FollowLevel(queue);
        queue.Drain(play);
    }

    private void FollowLevel(AudioQueue queue)
    {
        if (!IsAudible || queue.MasterLevel == appliedLevel) return;
        appliedLevel = queue.MasterLevel;
        setMasterVolume(appliedLevel);
    }

    /// <summary>
    /// Closes the device, waiting at most <see cref="CloseBudget"/>: a device still opening, or one whose sound server
    /// died or froze, can block its close for good, and the game must still end. Returns false when it gave up.
    /// </summary>
    public bool Close()
    {
        if (opening is null) return true;
        var device = opening;
        var loaded = sounds.Values.Where(s => s.FrameCount > 0).ToArray();
        sounds.Clear();
        IsAudible = false;
        settled = true;
        // A thread of its own, not the pool's: a pool busy with the analysis would spend the budget before the close began.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                if (device.GetAwaiter().GetResult())
                {
                    foreach (var sound in loaded) Raylib.UnloadSound(sound);
                    closeDevice();
                }
                closed.SetResult();
            }
            catch (Exception e)
            {
                closed.SetException(e);
            }
        })
        { IsBackground = true, Name = "audio close" }.Start();
        var closing = closed.Task;
        try
        {
            if (closing.Wait(CloseBudget)) return true;
        }
        catch (AggregateException)
        {
            // A device that failed to close is closed as far as the game is concerned.
            return true;
        }
        Console.Error.WriteLine($"salvo: the audio device did not close within {CloseBudget.TotalSeconds:0.#} s: closing without it");
        return false;
    }

    public void Dispose() => Close();

    private static bool OpenDevice()
    {
        QuietAlsa();
        // The library's own warning would be a second line for the same fault; ours says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready) Console.Error.WriteLine(SilentNote);
        return ready;
    }

    private void Hold(AudioClip clip)
    {
        if (waiting.Count < MostWaiting) waiting.Add(clip);
    }

    private void Play(AudioClip clip)
    {
        if (!IsAudible) return;
        if (!sounds.TryGetValue(clip.Name, out var sound))
        {
            // Loaded at its first play; a clip that fails to load stays silent, said once.
            sound = File.Exists(clip.Path) ? Raylib.LoadSound(clip.Path) : default;
            if (sound.FrameCount == 0) Console.Error.WriteLine($"salvo: cannot play sound {clip.Name}: {clip.Path} is missing or not a WAV file");
            sounds[clip.Name] = sound;
        }
        if (sound.FrameCount > 0) Raylib.PlaySound(sound);
    }

    // The ALSA library prints a dozen lines when there is no sound card; hand it a handler that says nothing.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }
}
