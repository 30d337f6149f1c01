using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// Everything a new environment's scripts can reach: the host classes as globals and the engine facilities under
/// the global table <c>Engine</c>. Nothing else of the host or of .NET is reachable.
/// </summary>
internal static class ScriptApi
{
    public const string ENGINE_TABLE = "Engine";

    public static void Register(LuaEnv env)
    {
        env.SetGlobalType("Game", HostBindings.GameType);
        env.SetGlobalType("Lua", HostBindings.LuaType);
        env.SetGlobalType("SceneObjectPool", HostBindings.SceneObjectPoolType);
        env.SetGlobalType("ScriptBinding", HostBindings.ScriptBindingType);
        env.SetGlobalType(RemoteCtrl.RemoteCtrlBindings.GLOBAL_NAME, RemoteCtrl.RemoteCtrlBindings.RemoteCtrlType);
        env.SetGlobalType("L2U", L2UBindings.L2UType);
        env.SetGlobalType("TimelineCanvas", L2UBindings.TimelineCanvasType);
        env.SetGlobalType("ComponentExtension", UIBindings.ComponentExtensionType);
        env.SetGlobalType("SceneObjectExtension", UIBindings.SceneObjectExtensionType);
        env.SetGlobalType("ClickEventTriggerListener", UIBindings.ClickListenerType);
        env.SetGlobalType("LinkSpriteText", UIBindings.LinkSpriteTextType);
        env.SetGlobalType("Tweens", TweenBindings.TweensType);
        StartupBindings.Register(env);

        using var engine = env.NewTable();
        AddStatics(env, engine, "SceneObject", SceneBindings.SceneObjectType);
        AddStatics(env, engine, "Node", SceneBindings.NodeType);
        AddStatics(env, engine, "Component", SceneBindings.ComponentBase);
        AddStatics(env, engine, "Time", DeviceBindings.TimeType);
        AddStatics(env, engine, "Screen", DeviceBindings.ScreenType);
        AddStatics(env, engine, "Input", DeviceBindings.InputType);
        AddStatics(env, engine, "Application", DeviceBindings.ApplicationType);
        AddStatics(env, engine, "Debug", ServiceBindings.DebugType);
        AddStatics(env, engine, "PlayerPrefs", ServiceBindings.PlayerPrefsType);
        AddStatics(env, engine, "Assets", ServiceBindings.AssetsType);
        TemplateUIBindings.EnsureBuilt();
        AddStatics(env, engine, "UI", TemplateUIBindings.UIType);
        using (var vector2 = env.VectorClass(threeDimensional: false))
        {
            engine.RawSet("Vector2", vector2);
        }

        using (var vector3 = env.VectorClass(threeDimensional: true))
        {
            engine.RawSet("Vector3", vector3);
        }

        env.SetGlobal(ENGINE_TABLE, engine);
        env.InstallPrint(ServiceBindings.PrintFunction);
    }

    private static void AddStatics(LuaEnv env, LuaTable engine, string name, ScriptType type)
    {
        using var statics = env.StaticsTable(type);
        engine.RawSet(name, statics);
    }
}
