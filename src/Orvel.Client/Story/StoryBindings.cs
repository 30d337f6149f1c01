/*
 * Lets Lua drive story playback through the controller and inspect the engine behind it. Register
 * publishes the controller type as a global and makes sure the engine type is built too; scripts
 * reach an engine through the controller's AdvEngine property. Calls are forwarded straight to the
 * host object, except JumpScenario, which Jump resolves to a host overload by argument count.
 */
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Novel;

namespace Orvel.Client.Story;

/// <summary>
/// The story controller as scripts see it: <c>controller:JumpScenario(label[, onComplete])</c>,
/// <c>controller:JumpScenario(label, onComplete, onFailed)</c>, <c>controller:JumpScenario(label, onStart,
/// onComplete, onFailed)</c>, <c>StartStory()</c>, <c>StopStory(isSkip)</c>, <c>ChangeMessageSpeed(speed)</c>,
/// <c>ResetMessageSpeed()</c>, <c>IsPlaying</c>, <c>AdvEngine</c> and <c>MessageWindow</c>; and the engine's
/// read-only state (<c>CurrentLabel</c>, <c>IsEndOrPauseScenario</c>, <c>SelectionCount</c>) with the reading
/// modes and the message speed.
/// </summary>
internal static class StoryBindings
{
    /// <summary>
    /// The two mode flags write through to the engine's Config, while MessageSpeed has only a
    /// getter here.
    /// </summary>
    public static readonly ScriptType AdvEngineType = new ScriptTypeBuilder<AdvEngine>("AdvEngine", SceneBindings.ComponentBase)
        .Property("CurrentLabel", static e => e.ScenarioPlayer.CurrentLabel)
        .Property("IsEndOrPauseScenario", static e => e.IsEndOrPauseScenario)
        .Property("SelectionCount", static e => e.SelectionManager.Count)
        .Property("IsAutoMode", static e => e.Config.IsAutoMode, static (e, v) => e.Config.IsAutoMode = v)
        .Property("IsSkipMode", static e => e.Config.IsSkipMode, static (e, v) => e.Config.IsSkipMode = v)
        .Property("MessageSpeed", static e => e.Config.MessageSpeed)
        .Property("CommentManager", static e => e.CommentManager)
        .Build();

    /// <summary>
    /// JumpScenario is declared with -1 because Jump accepts several argument counts. MessageWindow
    /// yields null while the controller has no engine.
    /// </summary>
    public static readonly ScriptType AdvEngineControllerType = new ScriptTypeBuilder<AdvEngineController>("AdvEngineController", SceneBindings.ComponentBase)
        .Method("JumpScenario", -1, static call => Jump(call))
        .Method("StartStory", 1, static call => call.Self<AdvEngineController>().StartStory())
        .Method("StopStory", 2, static call => call.Self<AdvEngineController>().StopStory(call.Bool(2)))
        .Method("ChangeMessageSpeed", 2, static call => call.Self<AdvEngineController>().ChangeMessageSpeed(call.Float(2)))
        .Method("ResetMessageSpeed", 1, static call => call.Self<AdvEngineController>().ResetMessageSpeed())
        .Property("IsPlaying", static c => c.IsPlaying)
        .Property("AdvEngine", static c => c.AdvEngine)
        .Property("MessageWindow", static c => c.AdvEngine?.FindMessageWindow())
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        env.SetGlobalType("AdvEngineController", AdvEngineControllerType);
        _ = AdvEngineType;
    }

    /// <summary>The overload by how many arguments follow the label (trailing nils count as given).</summary>
    private static void Jump(ScriptCall call)
    {
        var controller = call.Self<AdvEngineController>();
        // Count includes the controller, so a label alone gives 2. The count decides what a
        // callback means: JumpScenario("a", f, nil) counts 4 and f sits in the onComplete place,
        // but one more nil makes it 5 and f becomes onStart.
        switch (call.Count)
        {
            case <= 2:
                controller.JumpScenario(call.String(2));
                break;
            case 3:
                controller.JumpScenario(call.String(2), Callback(call, 3));
                break;
            // From here on the label is read as optional, unlike in the shorter forms.
            case 4:
                controller.JumpScenario(call.OptionalString(2), Callback(call, 3), Callback(call, 4));
                break;
            // Arguments after position 5 are ignored.
            default:
                controller.JumpScenario(call.OptionalString(2), Callback(call, 3), Callback(call, 4), Callback(call, 5));
                break;
        }
    }

    /// <summary>
    /// Turns a missing argument into null before Read is tried, so a script can skip one callback
    /// and still give a later one.
    /// </summary>
    private static Action? Callback(ScriptCall call, int position) => call.IsMissing(position) ? null : call.Read<Action>(position);
}
