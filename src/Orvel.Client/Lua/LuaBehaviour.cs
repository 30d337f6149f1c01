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
    private LuaCallbacks<LifecycleEvent>? _callbacks;
    private bool _isInitialized;

    /// <summary>The module's callbacks, named as the script names them (first letter in lower case).</summary>
    private enum LifecycleEvent
    {
        Awake,
        OnEnable,
        Start,
        Update,
        LateUpdate,
        OnDisable,
        OnDestroy,
    }

    /// <summary>The script table, or null while the component is inert.</summary>
    public LuaTable? Table => _luaObject?.Table;

    protected override void OnCreated()
    {
        Initialise();
        _callbacks?.Invoke(LifecycleEvent.Awake);
    }

    protected override void OnEnabled() => _callbacks?.Invoke(LifecycleEvent.OnEnable);

    protected override void OnFirstFrame() => _callbacks?.Invoke(LifecycleEvent.Start);

    protected override void OnFrame() => _callbacks?.Invoke(LifecycleEvent.Update);

    protected override void OnAfterFrame() => _callbacks?.Invoke(LifecycleEvent.LateUpdate);

    protected override void OnDisabled() => _callbacks?.Invoke(LifecycleEvent.OnDisable);

    protected override void OnDestroyed()
    {
        try
        {
            _callbacks?.Invoke(LifecycleEvent.OnDestroy);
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
        _callbacks?.Dispose();
        _callbacks = null;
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
        _callbacks = new LuaCallbacks<LifecycleEvent>(_luaObject);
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
