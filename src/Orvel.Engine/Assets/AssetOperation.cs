using Orvel.Engine.Tasks;

namespace Orvel.Engine.Assets;

/// <summary>
/// An asynchronous operation of the asset manager: its status, whether it is done, and its error text.
/// A host task can yield it and resumes once it is done.
/// </summary>
/// <remarks>The work runs in the background; the status is safe to read from the main thread at any time.</remarks>
public class AssetOperation : IAsyncOperation
{
    private volatile int _status;
    private volatile string? _error;

    public AssetStatus Status => (AssetStatus)_status;

    public bool IsDone => Status is AssetStatus.Success or AssetStatus.Failed;

    /// <summary>Why the operation failed; null unless <see cref="Status"/> is Failed.</summary>
    public string? Error => Status == AssetStatus.Failed ? _error : null;

    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>An operation that has already ended.</summary>
    internal static AssetOperation Completed(string? error = null)
    {
        var operation = new AssetOperation();
        operation.End(error);
        return operation;
    }

    internal void Begin() => _status = (int)AssetStatus.Processing;

    /// <summary>Ends the operation: a success without an error text, a failure with one.</summary>
    internal void End(string? error)
    {
        _error = error;
        _status = (int)(error is null ? AssetStatus.Success : AssetStatus.Failed);
    }
}
