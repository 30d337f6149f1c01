using System.Collections;

namespace Orvel.Engine.Tasks;

/// <summary>
/// A resumable sequence of steps, written as a C# iterator. Between steps it waits for what it yielded:
/// <c>null</c> (the next frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, an
/// <see cref="IAsyncOperation"/>, a <see cref="System.Threading.Tasks.Task"/>, a nested iterator (run to its end
/// first), another <see cref="HostTask"/>, or an <see cref="IWaitCondition"/>.
/// </summary>
public sealed class HostTask : IWaitCondition
{
    private readonly Stack<IEnumerator> _steps = new();
    private object? _waitingOn;
    private double _resumeAt;
    private bool _resumeOnRealTime;

    internal HostTask(IEnumerator steps, object? owner)
    {
        _steps.Push(steps);
        Owner = owner;
    }

    /// <summary>What started the task; <see cref="HostTaskRunner.StopAll"/> cancels by owner.</summary>
    public object? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public bool WasCancelled { get; private set; }

    public bool KeepWaiting => IsRunning;

    internal void Cancel()
    {
        if (IsRunning)
        {
            IsRunning = false;
            WasCancelled = true;
            _steps.Clear();
            _waitingOn = null;
        }
    }

    /// <summary>Runs steps until the task waits again or ends.</summary>
    /// <returns>False once the task has ended.</returns>
    internal bool Resume(double gameTime, double realTime)
    {
        if (!IsRunning)
        {
            return false;
        }

        if (IsStillWaiting(gameTime, realTime))
        {
            return true;
        }

        _waitingOn = null;
        while (IsRunning && _steps.Count > 0)
        {
            var current = _steps.Peek();
            bool advanced;
            try
            {
                advanced = current.MoveNext();
            }
            catch
            {
                IsRunning = false;
                _steps.Clear();
                throw;
            }

            if (!IsRunning)
            {
                // The step cancelled its own task.
                return false;
            }

            if (!advanced)
            {
                _steps.Pop();
                continue;
            }

            var yielded = current.Current;
            if (yielded is IEnumerator nested)
            {
                _steps.Push(nested);
                continue;
            }

            BeginWait(yielded, gameTime, realTime);
            return true;
        }

        IsRunning = false;
        return false;
    }

    private void BeginWait(object? yielded, double gameTime, double realTime)
    {
        switch (yielded)
        {
            case WaitSeconds wait:
                _resumeAt = gameTime + wait.Seconds;
                _resumeOnRealTime = false;
                _waitingOn = wait;
                break;
            case WaitRealSeconds wait:
                _resumeAt = realTime + wait.Seconds;
                _resumeOnRealTime = true;
                _waitingOn = wait;
                break;
            default:
                // null (next frame), operations, tasks and conditions.
                _waitingOn = yielded ?? NextFrame;
                break;
        }
    }

    private bool IsStillWaiting(double gameTime, double realTime) => _waitingOn switch
    {
        null => false,
        NextFrameMarker => false,
        WaitSeconds or WaitRealSeconds => (_resumeOnRealTime ? realTime : gameTime) < _resumeAt,
        IAsyncOperation operation => !operation.IsDone,
        Task task => !task.IsCompleted,
        IWaitCondition condition => condition.KeepWaiting,
        _ => false,
    };

    private static readonly NextFrameMarker NextFrame = new();

    private sealed class NextFrameMarker;
}
