/*
 * Fills the engine table with the core script types, one named statics table per type. AddStatics
 * does the repeated work; Tweens goes in as a global instead, and the two vector classes come
 * ready-made from the environment. The types themselves are defined in the other binding classes.
 */
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua.Api;

/// <summary>The engine facilities under <c>Engine</c>: scene objects, nodes, components, time, screen, input, the application, the log, preferences, UI and vectors.</summary>
internal static class EngineBindings
{
    public static void Register(LuaEnv env, LuaTable engine)
    {
        AddStatics(env, engine, "SceneObject", SceneBindings.SceneObjectType);
        AddStatics(env, engine, "Node", SceneBindings.NodeType);
        AddStatics(env, engine, "Component", SceneBindings.ComponentBase);
        AddStatics(env, engine, "Time", DeviceBindings.TimeType);
        AddStatics(env, engine, "Screen", DeviceBindings.ScreenType);
        AddStatics(env, engine, "Input", DeviceBindings.InputType);
        AddStatics(env, engine, "Application", DeviceBindings.ApplicationType);
        AddStatics(env, engine, "Debug", ServiceBindings.DebugType);
        AddStatics(env, engine, "PlayerPrefs", ServiceBindings.PlayerPrefsType);
        TemplateUIBindings.EnsureBuilt();
        AddStatics(env, engine, "UI", TemplateUIBindings.UIType);
        env.SetGlobalType("Tweens", TweenBindings.TweensType);
        // Vector classes are tables made by the environment, not script types, so they are stored
        // directly instead of through AddStatics.
        using (var vector2 = env.VectorClass(threeDimensional: false))
        {
            engine.RawSet("Vector2", vector2);
        }

        using (var vector3 = env.VectorClass(threeDimensional: true))
        {
            engine.RawSet("Vector3", vector3);
        }
    }

    /// <summary>
    /// The engine table keeps the statics under the given name, so the host's own handle can be
    /// disposed on return.
    /// </summary>
    private static void AddStatics(LuaEnv env, LuaTable engine, string name, ScriptType type)
    {
        using var statics = env.StaticsTable(type);
        engine.RawSet(name, statics);
    }
}
