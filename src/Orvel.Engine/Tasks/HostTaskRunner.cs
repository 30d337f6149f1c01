using System.Collections;
using Orvel.Engine.Core;

namespace Orvel.Engine.Tasks;

/// <summary>Runs host tasks: the first steps at once when started, the rest once per frame.</summary>
public sealed class HostTaskRunner
{
    private readonly Clock _clock;
    private readonly Log _log;
    private readonly List<HostTask> _tasks = [];
    private bool _anyEnded;

    internal HostTaskRunner(Clock clock, Log log)
    {
        _clock = clock;
        _log = log;
    }

    public int Count => _tasks.Count(t => t.IsRunning);

    /// <summary>Starts a task and runs it up to its first wait.</summary>
    /// <remarks>An exception in the first step propagates to the caller, as it would from a plain method call.</remarks>
    public HostTask Start(IEnumerator steps, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var task = new HostTask(steps, owner);
        _tasks.Add(task);
        if (!task.Resume(_clock.GameTime, _clock.UnscaledTime))
        {
            _anyEnded = true;
        }

        return task;
    }

    public void Stop(HostTask task)
    {
        Cancel(task);
        _anyEnded = true;
    }

    /// <summary>Cancels every task of one owner; they never run again.</summary>
    public void StopAll(object owner)
    {
        foreach (var task in _tasks)
        {
            if (Equals(task.Owner, owner))
            {
                Cancel(task);
                _anyEnded = true;
            }
        }
    }

    /// <summary>Cancels every task.</summary>
    public void StopEverything()
    {
        foreach (var task in _tasks)
        {
            Cancel(task);
        }

        _anyEnded = true;
    }

    private void Cancel(HostTask task)
    {
        try
        {
            task.Cancel();
        }
        catch (InvalidOperationException e)
        {
            _log.Exception(e, $"host task of {task.Owner?.ToString() ?? "no owner"}");
        }
    }

    /// <summary>Resumes each task whose wait is over; tasks started meanwhile wait for the next frame.</summary>
    internal void ResumeAll()
    {
        var gameTime = _clock.GameTime;
        var realTime = _clock.UnscaledTime;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            try
            {
                if (!task.Resume(gameTime, realTime))
                {
                    _anyEnded = true;
                }
            }
            catch (Exception e)
            {
                _anyEnded = true;
                _log.Exception(e, $"host task of {task.Owner?.ToString() ?? "no owner"}");
            }
        }

        if (_anyEnded)
        {
            _tasks.RemoveAll(t => !t.IsRunning);
            _anyEnded = false;
        }
    }
}
