/*
 * Lets scripts read and set the master volume through one static script type, whose getter and
 * setter look up the current client context on each access; Register wraps that type in a statics
 * table stored on the engine table.
 */
using Orvel.Client.Context;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Audio;

namespace Orvel.Client.Lua.Api;

/// <summary>The sound settings under <c>Engine.Audio</c>: the master volume every sound plays under.</summary>
internal static class AudioBindings
{
    public static readonly ScriptType AudioType = new ScriptTypeBuilder<object>("Audio")
        .StaticProperty("masterVolume", static () => ClientContext.Current.Engine.Audio().MasterVolume, static volume => ClientContext.Current.Engine.Audio().MasterVolume = volume)
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        using var statics = env.StaticsTable(AudioType);
        engine.RawSet("Audio", statics);
    }
}
