using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks.Database;

/// <summary>
/// Blob rows inserted one commit each, through the wrapper and through plain statements. Each commit waits for
/// the disk, so a run inserts 500 rows rather than 10,000 to stay short.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(12)]
public class AutocommitInsertBenchmarks
{
    private const int ROWS = 500;

    private BlobStores _stores = null!;

    [GlobalSetup]
    public void Setup() => _stores = new BlobStores(ROWS);

    [GlobalCleanup]
    public void Cleanup() => _stores.Dispose();

    [IterationSetup]
    public void Clear() => _stores.Clear();

    [Benchmark(Baseline = true)]
    public void RawStatements()
    {
        for (var i = 0; i < ROWS; i++)
        {
            _stores.RawInsert(i, null);
        }
    }

    [Benchmark]
    public void WrapperInsert()
    {
        var db = _stores.Wrapper;
        foreach (var row in _stores.Rows)
        {
            db.Insert("blobs", row);
        }
    }
}
