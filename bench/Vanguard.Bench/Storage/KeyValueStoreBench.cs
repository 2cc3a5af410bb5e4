using BenchmarkDotNet.Attributes;
using Vanguard.Engine.Storage;

namespace Vanguard.Bench.Storage;

/// <summary>
/// A save of 20 keys in one frame, as the store sees it: what the main thread pays for the writes and the
/// frame end, and how long until the frame is durable on disk.
/// </summary>
/// <remarks>
/// BenchmarkDotNet's Allocated column counts every thread, so for the burst it includes the writer thread's
/// SQLite work; the main thread's own share is measured once in setup and printed as "main thread: ...".
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
public class KeyValueStoreBench
{
    private const int KEY_COUNT = 20;
    private readonly string[] _keys = Enumerable.Range(0, KEY_COUNT).Select(i => $"Key{i:00}").ToArray();
    private string _folder = "";
    private IKeyValueStore _store = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vanguard-bench-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = new SqliteKeyValueStore(Path.Combine(_folder, "prefs.db"), Console.WriteLine);

        const int bursts = 10_000;
        for (var i = 0; i < 100; i++)
        {
            WriteBurst();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < bursts; i++)
        {
            WriteBurst();
        }
        var perBurst = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)bursts;
        _store.Flush();
        Console.WriteLine($"main thread: {perBurst:0.##} bytes allocated per 20-key burst + EndFrame ({bursts} bursts)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "20 SetInt + EndFrame (main thread)")]
    public void WriteBurst()
    {
        var frame = ++_frame;
        foreach (var key in _keys)
        {
            _store.SetInt(key, frame);
        }
        _store.EndFrame();
    }

    [Benchmark(Description = "20 SetInt + EndFrame + Flush (until durable)")]
    public void WriteBurstUntilDurable()
    {
        WriteBurst();
        _store.Flush();
    }

    [Benchmark(Description = "EndFrame, nothing written")]
    public void EndFrameWithoutWrites() => _store.EndFrame();
}
