using Orvel.Client.Lua.Binding;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua;

/// <summary>
/// A scene component whose behaviour lives in a Lua module: creation, enable, first frame, every frame, after
/// every frame, disable and destroy are forwarded to the module table's "awake", "onEnable", "start", "update",
/// "lateUpdate", "onDisable" and "onDestroy". A missing function is skipped.
/// </summary>
/// <remarks>
/// The table gets the member "gameObject" (this component's scene object) and, when bindings are set in the
/// scene, "Bindings" (name to scene object). Lua errors reach the engine's per-component boundary.
/// </remarks>
public sealed class LuaBehaviour : Component
{
    /// <summary>The module, named as <c>require</c> takes it.</summary>
    public string LuaScriptPathname = "";

    public LuaBinding[] LuaBindings = [];

    private LuaObject? _luaObject;
    private LuaFunction? _awake;
    private LuaFunction? _onEnable;
    private LuaFunction? _start;
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _onDisable;
    private LuaFunction? _onDestroy;
    private bool _isInitialized;

    /// <summary>The script table, or null while the component is inert.</summary>
    public LuaTable? Table => _luaObject?.Table;

    protected override void OnCreated()
    {
        Initialise();
        _awake?.Invoke();
    }

    protected override void OnEnabled() => _onEnable?.Invoke();

    protected override void OnFirstFrame() => _start?.Invoke();

    protected override void OnFrame() => _update?.Invoke();

    protected override void OnAfterFrame() => _lateUpdate?.Invoke();

    protected override void OnDisabled() => _onDisable?.Invoke();

    protected override void OnDestroyed()
    {
        try
        {
            _onDestroy?.Invoke();
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Drops the table and the callbacks, so nothing here keeps the environment open.</summary>
    private void Release()
    {
        _luaObject?.Dispose();
        _luaObject = null;
        foreach (var callback in new[] { _awake, _onEnable, _start, _update, _lateUpdate, _onDisable, _onDestroy })
        {
            callback?.Dispose();
        }

        _awake = _onEnable = _start = _update = _lateUpdate = _onDisable = _onDestroy = null;
        _isInitialized = false;
    }

    private void Initialise()
    {
        if (string.IsNullOrEmpty(LuaScriptPathname))
        {
            return;
        }

        if (_isInitialized)
        {
            Release();
        }

        _luaObject = new LuaObject(LuaScriptPathname);
        _luaObject.SetMember("gameObject", SceneObject);
        _luaObject.GetMember("awake", out _awake);
        _luaObject.GetMember("onEnable", out _onEnable);
        _luaObject.GetMember("start", out _start);
        _luaObject.GetMember("update", out _update);
        _luaObject.GetMember("lateUpdate", out _lateUpdate);
        _luaObject.GetMember("onDisable", out _onDisable);
        _luaObject.GetMember("onDestroy", out _onDestroy);
        if (LuaBindings.Length > 0)
        {
            using var bindings = Lua.NewTable();
            foreach (var binding in LuaBindings)
            {
                if (binding.Name is not null)
                {
                    bindings.RawSet(binding.Name, binding.Value);
                }
            }

            _luaObject.SetMember("Bindings", bindings);
        }

        _isInitialized = true;
    }
}
