namespace Orvel.Client.Lua.Binding;

/// <summary>Declares the script-facing members of one host type; see <see cref="ScriptType"/>.</summary>
/// <typeparam name="T">The host type; <see cref="object"/> for a table of static members only.</typeparam>
internal sealed class ScriptTypeBuilder<T>
    where T : class
{
    private readonly ScriptType _type;

    /// <param name="name">The name scripts see (global table name, error messages).</param>
    /// <param name="baseType">Whose instance members objects of this type also have.</param>
    public ScriptTypeBuilder(string name, ScriptType? baseType = null) =>
        _type = new ScriptType(name, typeof(T) == typeof(object) ? null : typeof(T), baseType);

    /// <param name="parameters">Arguments including the object itself (-1: any number).</param>
    public ScriptTypeBuilder<T> Method(string name, int parameters, HostResults results, HostFunction function)
    {
        _type.Methods[name] = HostFunctions.Register($"{_type.Name}:{name}", parameters, results, function);
        return this;
    }

    /// <summary>A method that gives nothing back.</summary>
    /// <param name="parameters">Arguments including the object itself (-1: any number).</param>
    public ScriptTypeBuilder<T> Method(string name, int parameters, Action<ScriptCall> action) =>
        Method(name, parameters, HostResults.None, NoResults(action));

    public ScriptTypeBuilder<T> Property<TValue>(string name, Func<T, TValue> get, Action<T, TValue>? set = null)
    {
        _type.Getters[name] = HostFunctions.Register($"{_type.Name}.{name}", 1, HostResults.One, call => call.Push(get(call.Self<T>())));
        if (set is not null)
        {
            _type.Setters[name] = HostFunctions.Register($"{_type.Name}.{name}", 2, HostResults.None, NoResults(call => set(call.Self<T>(), call.Read<TValue>(2))));
        }

        return this;
    }

    public ScriptTypeBuilder<T> Static(string name, int parameters, HostResults results, HostFunction function)
    {
        _type.StaticMethods[name] = HostFunctions.Register($"{_type.Name}.{name}", parameters, results, function);
        return this;
    }

    /// <summary>A static function that gives nothing back.</summary>
    public ScriptTypeBuilder<T> Static(string name, int parameters, Action<ScriptCall> action) =>
        Static(name, parameters, HostResults.None, NoResults(action));

    public ScriptTypeBuilder<T> StaticProperty<TValue>(string name, Func<TValue> get, Action<TValue>? set = null)
    {
        _type.StaticGetters[name] = HostFunctions.Register($"{_type.Name}.{name}", 0, HostResults.One, call => call.Push(get()));
        if (set is not null)
        {
            _type.StaticSetters[name] = HostFunctions.Register($"{_type.Name}.{name}", 1, HostResults.None, NoResults(call => set(call.Read<TValue>(1))));
        }

        return this;
    }

    /// <summary>
    /// Lets scripts read and write keys that name no member, as fields of the object (a row's columns): the getter
    /// gets the key, the setter the key and the value. Members keep their names.
    /// </summary>
    /// <param name="readValue">Reads the value written (the call and its position) where the natural host value will not do.</param>
    public ScriptTypeBuilder<T> Indexer(Func<T, string, object?> get, Action<T, string, object?> set, Func<ScriptCall, int, object?>? readValue = null)
    {
        _type.Indexer = HostFunctions.Register($"{_type.Name}[]", 2, HostResults.One, call => call.Push(get(call.Self<T>(), call.String(2))));
        _type.NewIndexer = HostFunctions.Register($"{_type.Name}[]", 3, HostResults.None, NoResults(call =>
            set(call.Self<T>(), call.String(2), readValue is null ? call.Read<object?>(3) : readValue(call, 3))));
        return this;
    }

    /// <summary>
    /// Makes the static functions of <paramref name="statics"/> (which take the object first) also methods of this
    /// type, so <c>o:F(x)</c> works as <c>Statics.F(o, x)</c>. The type's own members keep their names.
    /// </summary>
    public ScriptTypeBuilder<T> ExtensionMethods(ScriptType statics)
    {
        foreach (var (name, id) in statics.StaticMethods)
        {
            _type.Methods.TryAdd(name, id);
        }

        return this;
    }

    public ScriptType Build() => _type;

    private static HostFunction NoResults(Action<ScriptCall> action) => call =>
    {
        action(call);
        return 0;
    };
}
