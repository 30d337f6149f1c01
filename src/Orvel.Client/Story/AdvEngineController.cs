using System.Collections;
using Orvel.Engine.Content;
using Orvel.Engine.Novel;
using Orvel.Engine.Scene;

namespace Orvel.Client.Story;

/// <summary>
/// The scripts' handle on a story engine: starts scenarios at labels, tells the scripts' <c>storySystem</c> when a
/// story starts and stops, changes the message speed for a while, and tells whether a scenario it started still runs.
/// </summary>
/// <remarks>Main thread only. Its jump sequences are host tasks of the component: disabling or destroying it ends them.</remarks>
public sealed partial class AdvEngineController : Component
{
    public const string EMPTY_LABEL_ERROR = "剧本标签是空的。";
    public const string UNKNOWN_LABEL_ERROR = "{0}是一个尚未加载或不存在的脚本。";

    [Authored] private AdvEngine? _advEngine;
    private float _defaultSpeed = -1;

    /// <summary>The engine this controller drives, as the scene set it.</summary>
    public AdvEngine? AdvEngine => _advEngine;

    /// <summary>Points the controller at an engine, as a scene's <c>advEngine</c> field does (for controllers made in code).</summary>
    internal void Bind(AdvEngine engine) => _advEngine = engine;

    /// <summary>True from the start of a jump sequence until the engine reports the scenario ended or paused.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The message speed from before the first <see cref="ChangeMessageSpeed"/>; negative until then.</summary>
    public float DefaultSpeed => _defaultSpeed;

    /// <summary>Calls the scripts' <c>storySystem:onStartStory()</c> when the Lua environment exists.</summary>
    public void StartStory()
    {
        if (StorySystem() is { } storySystem)
        {
            storySystem.onStartStory();
        }
    }

    /// <summary>
    /// Stops the background video at once, clears the engine, then calls <c>storySystem:onStopStory(isSkip)</c> when
    /// the Lua environment exists. A running jump sequence ends by itself once the engine reports the end.
    /// </summary>
    public void StopStory(bool isSkip)
    {
        var engine = RequireEngine();
        engine.GraphicManager.VideoManager.StopBgVideo(0);
        engine.Clear();
        if (StorySystem() is { } storySystem)
        {
            storySystem.onStopStory(isSkip);
        }
    }

    /// <summary>Sets the message speed, saving the engine's own speed the first time.</summary>
    public void ChangeMessageSpeed(float speed)
    {
        var config = RequireEngine().Config;
        if (_defaultSpeed < 0)
        {
            _defaultSpeed = config.MessageSpeed;
        }

        config.MessageSpeed = speed;
    }

    /// <summary>Puts back the speed saved by the first change; before any change it does nothing.</summary>
    public void ResetMessageSpeed()
    {
        if (_defaultSpeed >= 0)
        {
            RequireEngine().Config.MessageSpeed = _defaultSpeed;
        }
    }

    protected override void OnDisabled() => StopTasks();

    private AdvEngine RequireEngine() =>
        _advEngine is { IsDestroyed: false } engine
            ? engine
            : throw new InvalidOperationException($"{this} has no story engine: set its advEngine field to the scene's AdvEngine");

    private static LuaStorySystem? StorySystem() => Lua.Lua.GetLuaEnv() is { IsClosed: false } env ? new LuaStorySystem(env) : null;

    /// <summary>The jump sequence: one step per frame until the engine reports the end or a pause.</summary>
    private IEnumerator JumpSequence(string label, Action? onComplete)
    {
        IsPlaying = true;
        AdvEngine engine;
        try
        {
            StartStory();
            engine = RequireEngine();
            engine.JumpScenario(label);
        }
        catch
        {
            // The failure goes to whoever started the jump; the controller must not go on saying it plays.
            IsPlaying = false;
            throw;
        }

        while (!engine.IsEndOrPauseScenario)
        {
            yield return null;
        }

        IsPlaying = false;
        onComplete?.Invoke();
    }
}
