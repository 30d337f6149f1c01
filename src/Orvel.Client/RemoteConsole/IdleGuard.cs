using System.Globalization;

namespace RemoteCtrl;

/// <summary>Ends a transfer whose server has sent nothing for a while: the request is cancelled and the response
/// closed, so a read blocked on it returns with an error.</summary>
internal sealed class IdleGuard : IDisposable
{
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _idle;
    private CancellationTokenRegistration _closing;

    public IdleGuard(TimeSpan timeout)
    {
        _timeout = timeout;
        _idle = new CancellationTokenSource(timeout);
    }

    /// <summary>Cancelled once the server has been silent for the time-out.</summary>
    public CancellationToken Token => _idle.Token;

    /// <summary>Closes <paramref name="response"/> when the time-out passes, so a blocked read of its body ends.</summary>
    public void Watch(HttpResponseMessage response) => _closing = _idle.Token.Register(response.Dispose);

    /// <summary>Bytes arrived: the time-out starts again.</summary>
    public void Moved() => _idle.CancelAfter(_timeout);

    /// <summary>Runs a step of the transfer; a failure caused by the time-out becomes a <see cref="TimeoutException"/>
    /// that says so.</summary>
    public void Run(Action step) => Run(() =>
    {
        step();
        return 0;
    });

    /// <inheritdoc cref="Run(Action)"/>
    public T Run<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (_idle.IsCancellationRequested && e is OperationCanceledException or IOException or ObjectDisposedException or HttpRequestException)
        {
            throw new TimeoutException(Describe(e), e);
        }
    }

    /// <summary>The failure's message, or the time-out's when that caused it.</summary>
    public string Describe(Exception e) => _idle.IsCancellationRequested
        ? string.Create(CultureInfo.InvariantCulture, $"the server sent nothing for {_timeout.TotalSeconds:0.###} s")
        : e.ToString();

    public void Dispose()
    {
        _closing.Dispose();
        _idle.Dispose();
    }
}
