using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Lua.Api;

/// <summary>
/// Everything a new environment's scripts can reach: the host classes as globals and the engine facilities under
/// the global table <c>Engine</c>. Each subsystem declares its own bindings next to its code; <see cref="Modules"/>
/// is the one list that gathers them. Nothing else of the host or of .NET is reachable.
/// </summary>
internal static class ScriptApi
{
    public const string ENGINE_TABLE = "Engine";

    /// <summary>Installs one subsystem's bindings: its globals, and its members of the <c>Engine</c> table.</summary>
    public delegate void Module(LuaEnv env, LuaTable engine);

    /// <summary>Every subsystem's bindings, in the order they are installed.</summary>
    public static readonly Module[] Modules =
    [
        EngineBindings.Register,
        AssetBindings.Register,
        AudioBindings.Register,
        Host.HostBindings.Register,
        LuaBindings.Register,
        L2UBindings.Register,
        ComponentExtensionBindings.Register,
        AnimationBindings.Register,
        SkeletonBindings.Register,
        ParticleBindings.Register,
        CameraBindings.Register,
        GestureBindings.Register,
        TimelineBindings.Register,
        UI.UIBindings.Register,
        Startup.StartupBindings.Register,
        Scene.GyroscopeBindings.Register,
        Scene.SceneRenderingBindings.Register,
        Scene.BattleCameraBindings.Register,
        Story.StoryBindings.Register,
        Http.HttpBindings.Register,
        Net.NetworkBindings.Register,
        Orvel.Database.DatabaseBindings.Register,
        Story.MessageWindowBindings.Register,
        Story.Graphics.StoryGraphicsBindings.Register,
        Story.CommentBindings.Register,
        static (env, _) => env.SetGlobalType(RemoteCtrl.RemoteCtrlBindings.GLOBAL_NAME, RemoteCtrl.RemoteCtrlBindings.RemoteCtrlType),
    ];

    public static void Register(LuaEnv env)
    {
        using var engine = env.NewTable();
        foreach (var module in Modules)
        {
            module(env, engine);
        }

        env.SetGlobal(ENGINE_TABLE, engine);
        env.InstallPrint(ServiceBindings.PrintFunction);
    }
}
