using System.Runtime.InteropServices;
using Orvel.Engine.Scene;

namespace Orvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>Runs one frame that advanced real time by <paramref name="deltaSeconds"/>.</summary>
    /// <remarks>
    /// The steps run in the order of <see cref="FrameStep"/>; each runs the engine's own work for it, then its
    /// systems. After drawing, changed preferences are written and destroyed components leave the lists. An
    /// exception in one call is logged and the frame goes on.
    /// </remarks>
    public void RunFrame(float deltaSeconds)
    {
        AssertMainThread();
        if (IsShutDown)
        {
            throw new InvalidOperationException("the engine has shut down");
        }

        Time.Advance(deltaSeconds);
        Device.BeginFrame();
        RunSystems(FrameStep.Input);
        Device.EndInput();
        RunSystems(FrameStep.Gestures);
        MainThread.RunPending();
        RunSystems(FrameStep.Events);
        RunFirstFrameCalls();
        RunFrameCalls();
        RunSystems(FrameStep.Components);
        Tasks.ResumeAll();
        TimedCalls.RunDue();
        RunSystems(FrameStep.Tasks);
        RunSystems(FrameStep.Animation);
        RunSystems(FrameStep.Timelines);
        RunSystems(FrameStep.Particles);
        RunAfterFrameCalls();
        RunSystems(FrameStep.AfterFrame);
        RunSystems(FrameStep.CameraBrain);
        RunSystems(FrameStep.AfterCameras);
        RunSystems(FrameStep.Layout);
        RunSystems(FrameStep.Draw);
        Preferences.SaveAtFrameEnd();
        CompactIfNeeded();
    }

    /// <summary>Tells live components the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (Application.IsPaused == paused)
        {
            return;
        }

        Application.IsPaused = paused;
        ForEachLive(paused ? static c => c.RunPauseChanged(true) : static c => c.RunPauseChanged(false), paused ? "paused" : "resumed");
    }

    /// <summary>Tells live components the application gained or lost focus.</summary>
    public void SetFocused(bool focused)
    {
        if (Application.HasFocus == focused)
        {
            return;
        }

        Application.HasFocus = focused;
        ForEachLive(focused ? static c => c.RunFocusChanged(true) : static c => c.RunFocusChanged(false), focused ? "focus gained" : "focus lost");
    }

    /// <summary>Ends the run: quit calls to live components, then every object is destroyed and preferences saved.</summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        ForEachLive(static c => c.RunQuit(), "quit");
        Scenes.DestroyAll();
        Tasks.StopEverything();
        Preferences.Save();
        if (Preferences.HasUnsavedChanges)
        {
            Log.Error("player preferences changed since they could last be saved; those changes are lost");
        }

        IsShutDown = true;
        MainThread.Stop();
    }

    private void RunFirstFrameCalls()
    {
        (_startQueue, _starting) = (_starting, _startQueue);
        foreach (var component in _starting)
        {
            component.StartQueued = false;
            if (component.IsLive && !component.Started)
            {
                component.Started = true;
                try
                {
                    component.RunFirstFrame();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{component} first frame");
                }
            }
        }

        _starting.Clear();
    }

    private void RunFrameCalls() => RunCalls(_frameCalls, afterFrame: false);

    private void RunAfterFrameCalls() => RunCalls(_afterFrameCalls, afterFrame: true);

    /// <summary>
    /// Calls every callable component of a list; a component that throws is logged and the loop goes on after it.
    /// The guarded region sits outside the tight loops so the common case is one flag test and one call.
    /// </summary>
    /// <remarks>
    /// Components added during the loop land past <c>count</c> and wait for the next frame; nothing is removed
    /// before the frame ends, so the span's first <c>count</c> entries stay valid even if the list grows.
    /// </remarks>
    private void RunCalls(List<Component> list, bool afterFrame)
    {
        var calls = CollectionsMarshal.AsSpan(list);
        var count = calls.Length;
        var i = 0;
        while (i < count)
        {
            try
            {
                if (afterFrame)
                {
                    CallAfterFrame(calls, ref i);
                }
                else
                {
                    CallFrame(calls, ref i);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{calls[i]} {(afterFrame ? "after frame" : "frame")}");
                i++;
            }
        }
    }

    private static void CallFrame(Span<Component> calls, ref int index)
    {
        for (; index < calls.Length; index++)
        {
            var component = calls[index];
            if (component.FrameCallable)
            {
                component.RunFrame();
            }
        }
    }

    private static void CallAfterFrame(Span<Component> calls, ref int index)
    {
        for (; index < calls.Length; index++)
        {
            var component = calls[index];
            if (component.FrameCallable)
            {
                component.RunAfterFrame();
            }
        }
    }

    private void RunSystems(FrameStep step)
    {
        var systems = _systems[(int)step];
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Run(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{systems[i].GetType().Name} ({step})");
            }
        }
    }

    private void ForEachLive(Action<Component> call, string step)
    {
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            if (_all[i].IsLive)
            {
                Guard(_all[i], call, step);
            }
        }
    }

    private void Guard(Component component, Action<Component> call, string step)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{component} {step}");
        }
    }

    private void CompactIfNeeded()
    {
        if (!_anyDestroyed)
        {
            return;
        }

        _all.RemoveAll(static c => c.IsDestroyed);
        _frameCalls.RemoveAll(static c => c.IsDestroyed);
        _afterFrameCalls.RemoveAll(static c => c.IsDestroyed);
        _anyDestroyed = false;
    }

    /// <remarks>Checked in every build: a frame run from another thread would race every component and the UI.</remarks>
    private void AssertMainThread()
    {
        if (!MainThread.IsMainThread)
        {
            throw new InvalidOperationException("the frame loop must run on the engine's main thread");
        }
    }
}
