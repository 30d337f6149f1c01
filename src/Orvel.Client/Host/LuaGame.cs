using Orvel.Client.Lua;
using Orvel.Client.Lua.Binding;
using Orvel.Engine.Scene;

namespace Orvel.Client.Host;

/// <summary>
/// The Lua game driver: the table of the module "game_driver" and the callbacks the host forwards its events to.
/// A callback the driver does not have is skipped.
/// </summary>
/// <remarks>Errors raised by a callback propagate to the caller as <see cref="LuaException"/>.</remarks>
internal sealed class LuaGame
{
    public const string MODULE = "game_driver";

    private LuaObject? _driver;
    private LuaCallbacks<DriverEvent>? _callbacks;

    /// <summary>The driver's callbacks, named as the script names them (first letter in lower case).</summary>
    private enum DriverEvent
    {
        Start,
        Update,
        LateUpdate,
        AfterCamera,
        OnApplicationPause,
        OnApplicationResume,
        OnApplicationFocused,
        OnApplicationLoseFocus,
        OnApplicationQuit,
        OnDestroy,
    }

    /// <summary>Builds the driver, gives it the host's scene object as "gameObject", binds its callbacks and calls "start".</summary>
    public void Start(SceneObject host)
    {
        _driver = new LuaObject(MODULE);
        _driver.SetMember("gameObject", host);
        _callbacks = new LuaCallbacks<DriverEvent>(_driver);
        _callbacks.Invoke(DriverEvent.Start);
    }

    public void Update() => _callbacks?.Invoke(DriverEvent.Update);

    public void LateUpdate() => _callbacks?.Invoke(DriverEvent.LateUpdate);

    public void AfterCamera() => _callbacks?.Invoke(DriverEvent.AfterCamera);

    public void OnPauseChanged(bool paused) => _callbacks?.Invoke(paused ? DriverEvent.OnApplicationPause : DriverEvent.OnApplicationResume);

    public void OnFocusChanged(bool hasFocus) => _callbacks?.Invoke(hasFocus ? DriverEvent.OnApplicationFocused : DriverEvent.OnApplicationLoseFocus);

    public void OnQuit() => _callbacks?.Invoke(DriverEvent.OnApplicationQuit);

    /// <summary>Calls "onDestroy", then drops the driver's table and its callbacks, so its environment can be closed.</summary>
    public void Destroy()
    {
        try
        {
            _callbacks?.Invoke(DriverEvent.OnDestroy);
        }
        finally
        {
            _driver?.Dispose();
            _driver = null;
            _callbacks?.Dispose();
            _callbacks = null;
        }
    }
}
