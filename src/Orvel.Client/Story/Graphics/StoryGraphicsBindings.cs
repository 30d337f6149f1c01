/*
 * Exposes two story renderers to Lua: each gets a ScriptType based on SceneBindings.ComponentBase,
 * whose static lambdas unpack a ScriptCall and forward to the renderer. The types sit in static
 * fields, which Register reads.
 */
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Rendering;

namespace Orvel.Client.Story.Graphics;

/// <summary>
/// The story renderers as scripts see them (reached with <c>GetComponent</c> on a graphic object's first child): the
/// texture character's <c>RestartCrossFade(fadeTime[, onComplete])</c>, <c>SkipCrossFade()</c>, <c>IsCrossFading</c>
/// and <c>CaptureCamera(camera)</c>, and both characters' <c>closeAllEffect()</c>.
/// </summary>
internal static class StoryGraphicsBindings
{
    /// <summary>
    /// Position 1 is the renderer itself, so script arguments start at 2 and fixed counts include
    /// it. RestartCrossFade takes -1 because its callback is optional; when position 3 is missing,
    /// null is passed.
    /// </summary>
    public static readonly ScriptType RawImageCharacterType = new ScriptTypeBuilder<AdvGraphicObjectRawImageCharacter>("AdvGraphicObjectRawImageCharacter", SceneBindings.ComponentBase)
        .Method("RestartCrossFade", -1, static call => call.Self<AdvGraphicObjectRawImageCharacter>().RestartCrossFade(call.Float(2), call.IsMissing(3) ? null : call.Read<Action>(3)))
        .Method("SkipCrossFade", 1, static call => call.Self<AdvGraphicObjectRawImageCharacter>().SkipCrossFade())
        .Method("CaptureCamera", 2, static call => call.Self<AdvGraphicObjectRawImageCharacter>().CaptureCamera(call.Read<Camera>(2)))
        .Method("closeAllEffect", 1, static call => call.Self<AdvGraphicObjectRawImageCharacter>().closeAllEffect())
        .Property("IsCrossFading", static c => c.IsCrossFading)
        .Build();

    public static readonly ScriptType SkeletonCharacterType = new ScriptTypeBuilder<AdvGraphicObjectSkeleton>("AdvGraphicObjectSkeleton", SceneBindings.ComponentBase)
        .Method("closeAllEffect", 1, static call => call.Self<AdvGraphicObjectSkeleton>().closeAllEffect())
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        // Reading a static field makes its initialiser, and so Build, run no later than here.
        _ = RawImageCharacterType;
        _ = SkeletonCharacterType;
    }
}
