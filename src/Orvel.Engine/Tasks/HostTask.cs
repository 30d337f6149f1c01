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
    private WaitKind _waitKind;
    private double _resumeAt;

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

    /// <summary>Ends the task; its iterators are disposed so their <c>finally</c> blocks release what they hold.</summary>
    internal void Cancel()
    {
        if (IsRunning)
        {
            IsRunning = false;
            WasCancelled = true;
            _waitingOn = null;
            _waitKind = WaitKind.None;
            DisposeSteps();
        }
    }

    private void DisposeSteps()
    {
        Exception? failure = null;
        while (_steps.TryPop(out var step))
        {
            try
            {
                (step as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                failure ??= e;
            }
        }

        if (failure is not null)
        {
            throw new InvalidOperationException("a cancelled host task failed while releasing its steps", failure);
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
        _waitKind = WaitKind.None;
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
                _steps.Pop();
                DisposeSteps();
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
        _waitingOn = yielded;
        switch (yielded)
        {
            case null:
                _waitKind = WaitKind.NextFrame;
                break;
            case WaitSeconds wait:
                _resumeAt = gameTime + wait.Seconds;
                _waitKind = WaitKind.GameTime;
                break;
            case WaitRealSeconds wait:
                _resumeAt = realTime + wait.Seconds;
                _waitKind = WaitKind.RealTime;
                break;
            case IAsyncOperation:
                _waitKind = WaitKind.Operation;
                break;
            case Task:
                _waitKind = WaitKind.Task;
                break;
            case IWaitCondition:
                _waitKind = WaitKind.Condition;
                break;
            default:
                // Anything else is read as "the next frame", like null.
                _waitKind = WaitKind.NextFrame;
                break;
        }
    }

    private bool IsStillWaiting(double gameTime, double realTime) => _waitKind switch
    {
        WaitKind.None or WaitKind.NextFrame => false,
        WaitKind.GameTime => gameTime < _resumeAt,
        WaitKind.RealTime => realTime < _resumeAt,
        WaitKind.Operation => !((IAsyncOperation)_waitingOn!).IsDone,
        WaitKind.Task => !((Task)_waitingOn!).IsCompleted,
        _ => ((IWaitCondition)_waitingOn!).KeepWaiting,
    };

    private enum WaitKind
    {
        None,
        NextFrame,
        GameTime,
        RealTime,
        Operation,
        Task,
        Condition,
    }
}
