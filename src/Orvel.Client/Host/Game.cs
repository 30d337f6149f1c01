using Orvel.Client.Context;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Host;

/// <summary>
/// The one long-lived component of the client: it boots the client, owns the Lua game driver, forwards frames and
/// application events to it, drains the game-server connection every frame and runs the host tasks.
/// </summary>
/// <remarks>
/// Created by the engine in the boot scene; it keeps itself alive across scene loads. Errors raised by a driver
/// callback are not caught here: they reach the engine's per-component boundary, which logs them.
/// </remarks>
public sealed partial class Game : Component
{
    /// <summary>The login scene: the file "Assets/Art/Scene/01_Login.scene.json". Scene loads happen at the start of the next frame.</summary>
    public const string LOGIN_SCENE = "Assets/Art/Scene/01_Login";

    private LuaGame? _luaGame;
    private AfterCamerasStep? _afterCameras;
    private ClientContext? _context;

    /// <summary>The live client run's host: set when it is created, cleared when it is destroyed.</summary>
    public static Game? Instance => ClientContext.TryCurrent?.Game;

    /// <summary>The built-in settings, once the asset manager has initialised; scripts may replace them.</summary>
    [NotAuthored]
    public GameSettings? settings;

    /// <summary>True once <see cref="InitializeLua"/> has built a driver.</summary>
    public bool HasLuaGame => _luaGame is not null;

    /// <summary>
    /// (Re)creates the Lua environment and the Lua game driver: the previous environment is terminated, the new
    /// one created, the previous driver destroyed, and the new driver built and started.
    /// </summary>
    /// <exception cref="Orvel.Client.Lua.Binding.LuaException">
    /// A script raised an error. One raised while the environment is created leaves the previous driver bound.
    /// </exception>
    public void InitializeLua()
    {
        if (LuaRuntime.IsInitialized)
        {
            LuaRuntime.Terminate();
        }

        LuaRuntime.Initialize();
        if (_luaGame is { } previous)
        {
            _luaGame = null;
            previous.Destroy();

            // The previous environment has run its last callback: let it go now if nothing else refers to it.
            LuaRuntime.GC();
        }

        _luaGame = new LuaGame();
        _luaGame.Start(SceneObject);
    }

    /// <summary>
    /// Returns the client to the login scene: closes an open game-server connection, cancels every host task (HTTP
    /// requests and downloads run as tasks of the host) and loads the login scene. The Lua environment and the driver stay; the startup flow replaces them.
    /// </summary>
    public void Restart()
    {
        if (Context.NetworkIfMade is { Connected: true } network)
        {
            network.Disconnect();
        }

        StopTasks();
        Engine.Assets.LoadSceneAsync(LOGIN_SCENE);
    }

    protected override void OnFrame()
    {
        try
        {
            _luaGame?.Update();
        }
        finally
        {
            // Messages are delivered after the driver's update, and still delivered when that update failed.
            Context.NetworkIfMade?.processMsg();
        }
    }

    protected override void OnAfterFrame() => _luaGame?.LateUpdate();

    /// <summary>Called by <see cref="AfterCamerasStep"/> once the cameras are placed, while the host runs frames.</summary>
    internal void RunAfterCamera()
    {
        if (IsLive)
        {
            _luaGame?.AfterCamera();
        }
    }

    protected override void OnPauseChanged(bool paused) => _luaGame?.OnPauseChanged(paused);

    protected override void OnFocusChanged(bool focused) => _luaGame?.OnFocusChanged(focused);

    protected override void OnQuit() => _luaGame?.OnQuit();

    protected override void OnDestroyed()
    {
        try
        {
            _luaGame?.Destroy();
        }
        finally
        {
            if (_afterCameras is not null)
            {
                Engine.RemoveSystem(_afterCameras);
            }

            _luaGame = null;
            Context.NetworkIfMade?.Disconnect();
            Context.Lua.Terminate();
            if (Context.Game == this)
            {
                Context.Game = null;
            }
        }
    }

    /// <summary>The client run the host was created in.</summary>
    private ClientContext Context => _context ?? throw new InvalidOperationException("the host has not been created yet");
}
