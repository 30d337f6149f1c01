using System.Collections;
using Orvel.Engine.Tasks;

namespace Orvel.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods below; override the ones needed.
/// </summary>
/// <remarks>
/// Order: <see cref="OnCreated"/> once when the object is first active; <see cref="OnEnabled"/> each time the
/// component becomes live (enabled on an object active in its hierarchy); <see cref="OnFirstFrame"/> once, in the
/// frame after it first became live, before its first <see cref="OnFrame"/>; <see cref="OnFrame"/> and
/// <see cref="OnAfterFrame"/> every frame while live; <see cref="OnDisabled"/> when it stops being live;
/// <see cref="OnDestroyed"/> once at the end (a live component is disabled first).
/// </remarks>
public abstract partial class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Node Node => SceneObject.Node;

    public GameEngine Engine => SceneObject.Engine;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>An enabled component on an inactive object is not live; see <see cref="IsLive"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            if (_sceneObject is not null && _sceneObject.ActiveInHierarchy)
            {
                Engine.ApplyEnabled(this, value);
            }
        }
    }

    /// <summary>Enabled, on an object active in its hierarchy, and not destroyed: it gets frame calls.</summary>
    public bool IsLive
    {
        get => _isLive;
        internal set
        {
            _isLive = value;
            FrameCallable = value && _started;
        }
    }

    /// <summary>Live and past its first frame: the frame loop reads this one flag per component.</summary>
    internal bool FrameCallable;

    private bool _isLive;
    private bool _started;

    internal bool Created { get; set; }

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            FrameCallable = value && _isLive;
        }
    }

    internal bool StartQueued { get; set; }

    /// <summary>Destroys this component now; a live one is disabled first.</summary>
    public void Destroy() => Engine.DestroyComponent(this);

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a host task owned by this component; it ends when the component is destroyed.</summary>
    public HostTask StartTask(IEnumerator steps) => Engine.Tasks.Start(steps, this);

    /// <summary>Cancels every host task this component started.</summary>
    public void StopTasks() => Engine.Tasks.StopAll(this);

    /// <summary>Calls a parameterless method of this component by name after some seconds of game time.</summary>
    public void CallLater(string methodName, float delaySeconds) => Engine.TimedCalls.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>Calls a method by name after a delay and then every period, in seconds of game time.</summary>
    public void CallRepeating(string methodName, float delaySeconds, float periodSeconds)
    {
        if (periodSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(periodSeconds), periodSeconds, "a repeating call needs a period above zero");
        }

        Engine.TimedCalls.Schedule(this, methodName, delaySeconds, periodSeconds);
    }

    /// <summary>Cancels timed calls of one method, or all of this component's when the name is null.</summary>
    public void CancelCalls(string? methodName = null) => Engine.TimedCalls.Cancel(this, methodName);

    public bool IsCallPending(string? methodName = null) => Engine.TimedCalls.IsPending(this, methodName);

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnAfterFrame()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnPauseChanged(bool paused)
    {
    }

    protected virtual void OnFocusChanged(bool focused)
    {
    }

    protected virtual void OnQuit()
    {
    }

    // The engine calls the lifecycle through these, so overrides in any assembly are plain protected overrides.
    internal void RunCreated() => OnCreated();

    internal void RunEnabled() => OnEnabled();

    internal void RunFirstFrame() => OnFirstFrame();

    internal void RunFrame() => OnFrame();

    internal void RunAfterFrame() => OnAfterFrame();

    internal void RunDisabled() => OnDisabled();

    internal void RunDestroyed() => OnDestroyed();

    internal void RunPauseChanged(bool value) => OnPauseChanged(value);

    internal void RunFocusChanged(bool value) => OnFocusChanged(value);

    internal void RunQuit() => OnQuit();

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_sceneObject.Name}'");
        }

        _sceneObject = owner;
    }

    /// <summary>Sets the enabled flag without lifecycle calls, for content being built before it goes live.</summary>
    internal void SetEnabledQuietly(bool enabled) => _enabled = enabled;
}
