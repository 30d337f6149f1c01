using Orvel.Client.Context;
using Orvel.Client.Net;
using Orvel.Engine;
using Orvel.Engine.Core;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Net;

/// <summary>
/// A client run (<see cref="ClientTestHost"/>) whose main thread is the test's thread: the client's log goes to it
/// and posted events run when the test steps a frame.
/// </summary>
internal sealed class NetRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly List<Action> _closers = [];
    private readonly List<IDisposable> _peers = [];
    private readonly ClientTestHost _run = new();

    public NetRig() => MainThreadId = Environment.CurrentManagedThreadId;

    public GameEngine Engine => _run.Engine;

    public ClientContext Context => _run.Context;

    public int MainThreadId { get; }

    /// <summary>Every line logged so far, in order.</summary>
    public IReadOnlyList<LogEntry> Lines => _run.Log.Entries;

    /// <summary>A transfer the rig disconnects before its peers close, so nothing of it outlives the test.</summary>
    public NetTransfer Transfer()
    {
        var transfer = new NetTransfer(Engine);
        _closers.Add(transfer.Disconnect);
        return transfer;
    }

    /// <summary>A network system the rig disconnects before its peers close.</summary>
    public NetworkSystem Network()
    {
        var network = new NetworkSystem(Engine);
        _closers.Add(network.Disconnect);
        return network;
    }

    /// <summary>A loopback peer the rig closes after every transfer is disconnected.</summary>
    public LoopbackPeer Peer()
    {
        var peer = new LoopbackPeer();
        _peers.Add(peer);
        return peer;
    }

    /// <summary>True while <see cref="Frame"/> runs the engine's frame.</summary>
    public bool InFrame { get; private set; }

    public void Frame()
    {
        InFrame = true;
        try
        {
            _run.Host.Step(1 / 30f);
        }
        finally
        {
            InFrame = false;
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test after <see cref="Patience"/>.</summary>
    public void FramesUntil(Func<bool> done, string what) => FramesUntil(done, () => what);

    /// <summary>As <see cref="FramesUntil(Func{bool}, string)"/>, describing the wait as it stands when it times out.</summary>
    public void FramesUntil(Func<bool> done, Func<string> what)
    {
        if (!Waits.For(done, Patience, Frame))
        {
            Assert.Fail($"timed out waiting for {what()}");
        }
    }

    /// <summary>Waits, stepping frames, for a task started off the main thread.</summary>
    public T Await<T>(Task<T> task, string what)
    {
        FramesUntil(() => task.IsCompleted, what);
        return Waits.Result(task, what: what);
    }

    public void Await(Task task, string what)
    {
        FramesUntil(() => task.IsCompleted, what);
        Waits.Finish(task, what: what);
    }

    public string[] ErrorLines() => [.. Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)];

    public string[] WarningLines() => [.. Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text)];

    public void Dispose()
    {
        // Closing the client side first keeps a late "peer closed" of this test out of the next test's log.
        _closers.ForEach(close => close());
        _peers.ForEach(peer => peer.Dispose());
        _run.Dispose();

        // A test may have made another context current on its thread.
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
