namespace Livewall.Engine.Rendering;

/// <summary>
/// A small fixed set of threads for processor kernels, shared by the process. A dispatch splits its rows into bands;
/// the calling thread runs the first band and waits for the others, so a one-band dispatch never leaves its thread.
/// Nothing is allocated per dispatch; idle workers sleep on their own signal and burn no processor time.
/// </summary>
internal static class CpuWorkers
{
    /// <summary>Upper bound on the threads ever started.</summary>
    public const int MaxThreads = 8;

    private static readonly object Gate = new();
    private static readonly Worker[] Workers = new Worker[MaxThreads - 1];
    private static readonly ManualResetEventSlim Done = new(false, 64);
    private static int _started;
    private static CpuKernel? _kernel;
    private static CpuDispatch? _dispatch;
    private static int _bands;
    private static int _pending;
    private static Exception? _error;

    private sealed class Worker
    {
        public readonly SemaphoreSlim Go = new(0);
        public int Band;
    }

    /// <summary>Runs <paramref name="kernel"/> over the dispatch's covered rows in up to <paramref name="bands"/> bands.</summary>
    public static void Run(CpuKernel kernel, CpuDispatch d, int bands)
    {
        lock (Gate)
        {
            kernel.Prepare(d);
            bands = Math.Clamp(Math.Min(bands, d.CoverY), 1, MaxThreads);
            if (bands == 1)
            {
                kernel.Run(d, 0, d.CoverY);
                return;
            }
            while (_started < bands - 1) Start(_started++);
            _kernel = kernel;
            _dispatch = d;
            _bands = bands;
            _error = null;
            Volatile.Write(ref _pending, bands - 1);
            Done.Reset();
            for (int i = 1; i < bands; i++)
            {
                Workers[i - 1].Band = i;
                Workers[i - 1].Go.Release();
            }
            try { RunBand(0); }
            finally
            {
                Done.Wait();
                _kernel = null;
                _dispatch = null;
            }
            if (_error is { } e) throw new InvalidOperationException($"Kernel {kernel.Name} failed on a compute worker.", e);
        }
    }

    private static void RunBand(int band)
    {
        var d = _dispatch!;
        int rows = d.CoverY;
        int y0 = (int)((long)rows * band / _bands), y1 = (int)((long)rows * (band + 1) / _bands);
        if (y1 > y0) _kernel!.Run(d, y0, y1);
    }

    private static void Start(int index)
    {
        var w = Workers[index] = new Worker();
        var t = new Thread(() => Loop(w)) { IsBackground = true, Name = "compute-" + (index + 1) };
        t.Start();
    }

    private static void Loop(Worker w)
    {
        while (true)
        {
            w.Go.Wait();
            try { RunBand(w.Band); }
            catch (Exception ex) { Interlocked.CompareExchange(ref _error, ex, null); }
            if (Interlocked.Decrement(ref _pending) == 0) Done.Set();
        }
    }
}
