/*
 * Describes to Lua how scripts use the host and the object pools, as script types built once in
 * static fields and bound to global names in each environment passed to Register. Each lambda
 * forwards to the C# object, so state stays there and not in Lua.
 */
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Scene;

namespace Orvel.Client.Host;

/// <summary>The host classes scripts reach: <c>Game</c> (with its <c>GameSettings</c>) and <c>SceneObjectPool</c>.</summary>
internal static class HostBindings
{
    /// <summary>
    /// Instance is null once the host is destroyed, and InitializeLua terminates the current Lua
    /// environment before building the next.
    /// </summary>
    public static readonly ScriptType GameType = new ScriptTypeBuilder<Game>("Game", SceneBindings.ComponentBase)
        .Property("settings", g => g.settings, (g, settings) => g.settings = settings)
        .Method("InitializeLua", 1, static call => call.Self<Game>().InitializeLua())
        .Method("Restart", 1, static call => call.Self<Game>().Restart())
        .StaticProperty("Instance", static () => Game.Instance)
        .Build();

    /// <summary>
    /// Writes go straight to the fields; the clamp to 0..2047 MiB happens only when the settings
    /// file is parsed.
    /// </summary>
    public static readonly ScriptType GameSettingsType = new ScriptTypeBuilder<GameSettings>("GameSettings")
        .Property("entranceURL", s => s.entranceURL, (s, v) => s.entranceURL = v)
        .Property("reportURL", s => s.reportURL, (s, v) => s.reportURL = v)
        .Property("gameVersion", s => s.gameVersion, (s, v) => s.gameVersion = v)
        .Property("wifiLimitSize", s => s.wifiLimitSize, (s, v) => s.wifiLimitSize = v)
        .Property("carrierLimitSize", s => s.carrierLimitSize, (s, v) => s.carrierLimitSize = v)
        .Build();

    /// <summary>
    /// Instance methods count the object itself as argument 1, so Despawn reads its scene object at
    /// 2, while the static GetPool reads the name at 1. Omitting CreatePool's third argument
    /// preloads nothing.
    /// </summary>
    public static readonly ScriptType SceneObjectPoolType = new ScriptTypeBuilder<SceneObjectPool>("SceneObjectPool")
        .Property("templatePath", p => p.TemplatePath)
        .Property("spawnedCount", p => p.Spawned.Count)
        .Property("freeCount", p => p.Free.Count)
        .Method("Spawn", 1, HostResults.One, static call => call.Push(call.Self<SceneObjectPool>().Spawn()))
        .Method("Despawn", 2, static call => call.Self<SceneObjectPool>().Despawn(call.Object<SceneObject>(2)))
        .Method("SetVisiable", 3, static call => call.Self<SceneObjectPool>().SetVisiable(call.Object<SceneObject>(2), call.Bool(3)))
        .Method("Dispose", 1, static call => call.Self<SceneObjectPool>().Dispose())
        .Static("GetPool", 1, HostResults.One, static call => call.Push(SceneObjectPool.GetPool(call.String(1))))
        .Static("CreatePool", 3, HostResults.One, static call =>
            call.Push(SceneObjectPool.CreatePool(call.String(1), call.String(2), call.IsMissing(3) ? 0 : call.Int(3))))
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        // GameSettings gets no global name; scripts reach it through Game's settings property.
        _ = GameSettingsType;
        env.SetGlobalType("Game", GameType);
        env.SetGlobalType("SceneObjectPool", SceneObjectPoolType);
    }
}
