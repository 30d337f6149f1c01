namespace Orvel.Engine;

/// <summary>
/// The modules of one engine (render world, physics, audio, video, UI, tweens and the systems built on them),
/// each registered once by the program or the test host before the first frame and found by its type.
/// </summary>
/// <remarks>
/// Registration is explicit so that the order of frame systems inside a step is the order of composition, not
/// the order in which code first happened to touch a module. Main thread only.
/// </remarks>
public sealed class EngineModules
{
    private readonly Dictionary<Type, object> _modules = [];
    private readonly List<Type> _order = [];

    /// <summary>The registered module types, in registration order.</summary>
    public IReadOnlyList<Type> Registered => _order;

    /// <summary>Registers a module under its own type.</summary>
    /// <exception cref="InvalidOperationException">A module of that type is already registered.</exception>
    public T Add<T>(T module)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(module);
        if (!_modules.TryAdd(typeof(T), module))
        {
            throw new InvalidOperationException($"the engine module {typeof(T).Name} is already registered; each module is registered once");
        }

        _order.Add(typeof(T));
        return module;
    }

    /// <summary>The module of a type.</summary>
    /// <exception cref="InvalidOperationException">No module of that type is registered.</exception>
    public T Get<T>()
        where T : class =>
        _modules.TryGetValue(typeof(T), out var module)
            ? (T)module
            : throw new InvalidOperationException(
                $"the engine module {typeof(T).Name} is not registered: compose the engine with EngineComposition.AddStandardModules (or register it) before using it");

    public bool TryGet<T>(out T module)
        where T : class
    {
        if (_modules.TryGetValue(typeof(T), out var found))
        {
            module = (T)found;
            return true;
        }

        module = null!;
        return false;
    }
}
