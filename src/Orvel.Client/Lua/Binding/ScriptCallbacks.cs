using System.Collections.Concurrent;
using System.Reflection;

namespace Orvel.Client.Lua.Binding;

/// <summary>Turns a script function into a host delegate of any callback shape the typed calls of <see cref="LuaFunction"/> cover.</summary>
internal static class ScriptCallbacks
{
    private static readonly ConcurrentDictionary<Type, MethodInfo> Targets = new();

    /// <exception cref="NotSupportedException">The delegate's shape has more parameters or results than a script callback can have.</exception>
    public static Delegate Create(Type delegateType, LuaFunction function) =>
        Delegate.CreateDelegate(delegateType, function, Targets.GetOrAdd(delegateType, Find));

    private static MethodInfo Find(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new NotSupportedException($"{delegateType.Name} is not a delegate type");
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
        {
            throw new NotSupportedException($"a script function cannot become a {delegateType.Name}: it has by-reference parameters");
        }

        var types = parameters.Select(p => p.ParameterType).ToList();
        var name = nameof(LuaFunction.Invoke);
        if (invoke.ReturnType != typeof(void))
        {
            name = nameof(LuaFunction.Evaluate);
            types.Add(invoke.ReturnType);
        }

        var method = typeof(LuaFunction).GetMethods()
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == parameters.Length && m.GetGenericArguments().Length == types.Count)
            ?? throw new NotSupportedException($"a script function cannot become a {delegateType.Name}: too many parameters");
        return method.IsGenericMethodDefinition ? method.MakeGenericMethod([.. types]) : method;
    }
}
