using System.Runtime.InteropServices;

namespace Orvel.DevServer;

/// <summary>How a running dev command learns that it should stop: Ctrl+C (the token the program passes in),
/// SIGTERM, or a stop of its own services.</summary>
/// <remarks>SIGTERM is taken over while the signal is listened to, so the command ends its services and returns
/// its exit code instead of the process being killed mid-way.</remarks>
internal sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource _stopping;
    private readonly PosixSignalRegistration _terminate;

    private StopSignal(CancellationToken stop, CancellationToken also)
    {
        _stopping = CancellationTokenSource.CreateLinkedTokenSource(stop, also);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            Stop();
        });
    }

    /// <summary>Cancelled once the command should stop.</summary>
    public CancellationToken Token => _stopping.Token;

    /// <summary>Starts listening for <paramref name="stop"/>, <paramref name="also"/> and SIGTERM.</summary>
    public static StopSignal Listen(CancellationToken stop, CancellationToken also = default) => new(stop, also);

    /// <summary>Completes, without throwing, once <paramref name="token"/> is cancelled.</summary>
    public static async Task Until(CancellationToken token)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Completes once the command should stop.</summary>
    public Task WaitAsync() => Until(Token);

    public void Dispose()
    {
        _terminate.Dispose();
        _stopping.Dispose();
    }

    private void Stop()
    {
        try
        {
            _stopping.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The signal came while the command was already leaving.
        }
    }
}
