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
    private LuaFunction? _start;
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _onApplicationPause;
    private LuaFunction? _onApplicationResume;
    private LuaFunction? _onApplicationFocused;
    private LuaFunction? _onApplicationLoseFocus;
    private LuaFunction? _onApplicationQuit;
    private LuaFunction? _onDestroy;

    /// <summary>Builds the driver, gives it the host's scene object as "gameObject", binds its callbacks and calls "start".</summary>
    public void Start(SceneObject host)
    {
        _driver = new LuaObject(MODULE);
        _driver.SetMember("gameObject", host);
        _driver.GetMember("start", out _start);
        _driver.GetMember("update", out _update);
        _driver.GetMember("lateUpdate", out _lateUpdate);
        _driver.GetMember("onApplicationPause", out _onApplicationPause);
        _driver.GetMember("onApplicationResume", out _onApplicationResume);
        _driver.GetMember("onApplicationFocused", out _onApplicationFocused);
        _driver.GetMember("onApplicationLoseFocus", out _onApplicationLoseFocus);
        _driver.GetMember("onApplicationQuit", out _onApplicationQuit);
        _driver.GetMember("onDestroy", out _onDestroy);
        _start?.Invoke();
    }

    public void Update() => _update?.Invoke();

    public void LateUpdate() => _lateUpdate?.Invoke();

    public void OnPauseChanged(bool paused) => (paused ? _onApplicationPause : _onApplicationResume)?.Invoke();

    public void OnFocusChanged(bool hasFocus) => (hasFocus ? _onApplicationFocused : _onApplicationLoseFocus)?.Invoke();

    public void OnQuit() => _onApplicationQuit?.Invoke();

    /// <summary>Calls "onDestroy", then drops the driver's table and its callbacks, so its environment can be closed.</summary>
    public void Destroy()
    {
        try
        {
            _onDestroy?.Invoke();
        }
        finally
        {
            _driver?.Dispose();
            _driver = null;
            foreach (var callback in new[] { _start, _update, _lateUpdate, _onApplicationPause, _onApplicationResume, _onApplicationFocused, _onApplicationLoseFocus, _onApplicationQuit, _onDestroy })
            {
                callback?.Dispose();
            }

            _start = _update = _lateUpdate = _onApplicationPause = _onApplicationResume = null;
            _onApplicationFocused = _onApplicationLoseFocus = _onApplicationQuit = _onDestroy = null;
        }
    }
}
