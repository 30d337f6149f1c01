namespace Orvel.Engine.Core;

/// <summary>
/// The synchronisation context of the engine's main thread: callbacks posted from any thread run at one fixed
/// point of the next frame, in posting order.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    /// <summary>How often a waiting sender looks whether frames have stopped.</summary>
    private static readonly TimeSpan STOP_CHECK = TimeSpan.FromMilliseconds(50);

    private readonly object _queueLock = new();
    private readonly Log _log;
    private Queue<(SendOrPostCallback Callback, object? State)> _pending = new();
    private Queue<(SendOrPostCallback Callback, object? State)> _running = new();
    private int _mainThreadId;
    private volatile bool _stopped;

    public MainThreadContext(Log log)
    {
        _log = log;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_queueLock)
        {
            _pending.Enqueue((d, state));
        }
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until the next frame has run it.</summary>
    /// <exception cref="InvalidOperationException">The callback failed, or frames stopped before it could run.</exception>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        // Frames end for good at shut-down; a sender still waiting then would wait forever.
        while (!done.Wait(STOP_CHECK))
        {
            if (_stopped)
            {
                throw new InvalidOperationException("the engine shut down before a callback sent to its main thread could run");
            }
        }

        if (failure is not null)
        {
            throw new InvalidOperationException("a callback sent to the main thread failed", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Called at shut-down: no frame will run posts again, so senders waiting for one give up.</summary>
    internal void Stop() => _stopped = true;

    /// <summary>Makes the calling thread the main thread and installs this context on it.</summary>
    public void BindToCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    /// <summary>Runs everything posted before this call; posts made while running wait for the next frame.</summary>
    internal void RunPending()
    {
        lock (_queueLock)
        {
            (_pending, _running) = (_running, _pending);
        }

        while (_running.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _log.Exception(e, "posted callback");
            }
        }
    }
}
