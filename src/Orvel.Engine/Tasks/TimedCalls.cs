/*
 * Keeps a list of pending calls, each with the game time it is due, and runs those whose time has
 * come when RunDue is called. Schedule adds entries, either for a component method found by name
 * or for a plain action. Cancel only marks entries and IsPending skips the marked ones, while
 * RunDue alone removes them, so an action may schedule or cancel calls while the list is being
 * walked.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;

namespace Orvel.Engine.Tasks;

/// <summary>Calls of component methods by name after a delay, once or repeating, on the game clock.</summary>
public sealed class TimedCalls
{
    /// <summary>
    /// Shared by all instances and keyed by the target's runtime type. Failed lookups are stored as
    /// null, so they aren't searched again either.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly Clock _clock;
    private readonly Log _log;
    private readonly List<TimedCall> _calls = [];

    internal TimedCalls(Clock clock, Log log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>
    /// A wrong name throws here, at scheduling, not when the call is due. A negative delay counts
    /// as 0, and a period of 0 or less means the call runs once.
    /// </summary>
    internal void Schedule(Component target, string methodName, float delaySeconds, float periodSeconds)
    {
        var method = Methods.GetOrAdd((target.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2))
            ?? throw new MissingMethodException(target.GetType().Name, methodName);
        var action = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        _calls.Add(new TimedCall(target, methodName, action, _clock.GameTime + Math.Max(0, delaySeconds), periodSeconds));
    }

    /// <summary>Runs an engine action after a delay (delayed destruction), owned by nobody.</summary>
    internal void Schedule(Action action, float delaySeconds) =>
        _calls.Add(new TimedCall(null, "", action, _clock.GameTime + Math.Max(0, delaySeconds), -1f));

    internal void Cancel(Component target, string? methodName)
    {
        foreach (var call in _calls)
        {
            if (call.Target == target && (methodName is null || call.MethodName == methodName))
            {
                call.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Component target, string? methodName)
    {
        foreach (var call in _calls)
        {
            if (!call.Cancelled && call.Target == target && (methodName is null || call.MethodName == methodName))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs every call that is due; a repeating call that fell behind runs once per period missed.</summary>
    internal void RunDue()
    {
        var now = _clock.GameTime;
        // Calls added by an action wait for the next RunDue, even with no delay; otherwise an
        // action that reschedules itself at 0 seconds would never let the loop end.
        var count = _calls.Count;
        var anyEnded = false;
        for (var i = 0; i < count; i++)
        {
            var call = _calls[i];
            while (!call.Cancelled && call.DueAt <= now)
            {
                if (call.Target is { IsDestroyed: true })
                {
                    call.Cancelled = true;
                    break;
                }

                // The entry is updated before its action runs, so an exception can't leave it due
                // again at the same time. Adding the period to the due time, not to now, avoids
                // drift: due at 1 with period 1 and now 3.5, it runs three times and is next due
                // at 4.
                if (call.Period > 0)
                {
                    call.DueAt += call.Period;
                }
                else
                {
                    call.Cancelled = true;
                }

                try
                {
                    call.Action();
                }
                catch (Exception e)
                {
                    // A failure is logged and the remaining calls still run; a repeating call
                    // stays scheduled.
                    _log.Exception(e, call.Target is null ? "timed call" : $"{call.Target} {call.MethodName}");
                }
            }

            anyEnded |= call.Cancelled;
        }

        if (anyEnded)
        {
            _calls.RemoveAll(c => c.Cancelled);
        }
    }

    /// <summary>
    /// Goes up from the runtime type one class at a time, because reflection on a derived type
    /// doesn't return a base class's private methods. The nearest parameterless void method wins;
    /// one that returns a value is passed over.
    /// </summary>
    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, []);
            if (method is not null && method.ReturnType == typeof(void))
            {
                return method;
            }
        }

        return null;
    }

    /// <summary>
    /// A class, not a value type, so that a mark set through one reference is seen by the loop in
    /// RunDue. A null target means an engine action, which Cancel can't reach by component.
    /// </summary>
    private sealed class TimedCall(Component? target, string methodName, Action action, double dueAt, float period)
    {
        public Component? Target { get; } = target;

        public string MethodName { get; } = methodName;

        public Action Action { get; } = action;

        public double DueAt { get; set; } = dueAt;

        public float Period { get; } = period;

        public bool Cancelled { get; set; }
    }
}
