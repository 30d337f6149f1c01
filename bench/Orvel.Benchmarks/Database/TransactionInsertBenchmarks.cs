/*
 * Times three ways of filling the same table from BlobStores, each with a single commit: a new
 * command per row, the wrapper's Insert, and one prepared command reused for each row.
 */
using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks.Database;

/// <summary>10,000 blob rows inserted inside one transaction, through the wrapper and through plain statements.</summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(15)]
public class TransactionInsertBenchmarks
{
    private const int ROWS = 10_000;

    private BlobStores _stores = null!;

    [GlobalSetup]
    public void Setup() => _stores = new BlobStores(ROWS);

    [GlobalCleanup]
    public void Cleanup() => _stores.Dispose();

    /// <summary>
    /// Each run inserts the same keys, so both tables are emptied first, outside the measured time.
    /// </summary>
    [IterationSetup]
    public void Clear() => _stores.Clear();

    [Benchmark(Baseline = true)]
    public void RawStatements()
    {
        using var transaction = _stores.Raw.BeginTransaction();
        for (var i = 0; i < ROWS; i++)
        {
            // Microsoft.Data.Sqlite refuses to execute a command that does not carry the
            // connection's open transaction.
            _stores.RawInsert(i, transaction);
        }

        transaction.Commit();
    }

    [Benchmark]
    public void WrapperInsert()
    {
        var db = _stores.Wrapper;
        db.BeginTransaction();
        foreach (var row in _stores.Rows)
        {
            db.Insert("blobs", row);
        }

        db.Commit();
    }

    [Benchmark]
    public void RawReusedStatement()
    {
        using var transaction = _stores.Raw.BeginTransaction();
        _stores.RawInsertReused(transaction);
        transaction.Commit();
    }
}
