// The analysis's own worker threads: one core short of the machine and below the frame's priority, so a window
// drawing while the analysis works keeps its pace.
using System.Runtime.InteropServices;

namespace Salvo.Analysis;

/// <summary>Threads of low priority that each run one share of a job, the caller waiting for all of them.</summary>
internal sealed class Crew : IDisposable
{
    private readonly Thread[] threads;
    private readonly SemaphoreSlim[] start;
    private readonly CountdownEvent done;
    private Action<int>? job;
    private Exception? fault;
    private volatile bool closing;

    public Crew(int size)
    {
        Size = Math.Max(1, size);
        threads = new Thread[Size];
        start = new SemaphoreSlim[Size];
        done = new CountdownEvent(Size);
        for (var i = 0; i < Size; i++)
        {
            start[i] = new SemaphoreSlim(0);
            threads[i] = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "analysis" };
            threads[i].Start(i);
        }
    }

    /// <summary>One core short of the machine, and at least one.</summary>
    public static int DefaultSize => Math.Max(1, Environment.ProcessorCount - 1);

    public int Size { get; }

    /// <summary>Runs the job once on every thread, with the thread's index, and returns when all are done.</summary>
    public void Run(Action<int> work)
    {
        job = work;
        fault = null;
        done.Reset(Size);
        foreach (var s in start) s.Release();
        done.Wait();
        job = null;
        if (fault is { } e) throw new AggregateException(e);
    }

    public void Dispose()
    {
        closing = true;
        foreach (var s in start) s.Release();
    }

    private void Work(object? index)
    {
        var i = (int)index!;
        LowerPriority();
        while (true)
        {
            start[i].Wait();
            if (closing) return;
            try
            {
                job!(i);
            }
            catch (Exception e)
            {
                fault = e;
            }
            finally
            {
                done.Signal();
            }
        }
    }

    // On Linux the runtime leaves a thread's priority alone: put this thread in the idle class, which any normal
    // thread waking takes the core from at once (at nice 10 it waits out part of a slice, and a window's frames beside
    // the sampling were measured twice as slow). Where the class is refused, a nice value.
    private static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var priority = 0;
            if (SetScheduler(0, IdleClass, ref priority) != 0) SetPriority(0, 0, 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private const int IdleClass = 5;

    [DllImport("libc", EntryPoint = "sched_setscheduler")]
    private static extern int SetScheduler(int thread, int policy, ref int priority);

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);
}
