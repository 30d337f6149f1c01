/*
 * Measures the cost of one call from Lua into C# by four routes: a raw C function, an instance
 * property, a method and a static property. Setup registers the targets as globals and compiles
 * one Lua loop per route, kept as a registry reference. Each benchmark hands its reference to Run,
 * which makes a single protected call, so the entry cost is spread over the loop's iterations.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Orvel.Client.Lua.Binding;
using LuaFunction = KeraLua.LuaFunction;

namespace Orvel.Benchmarks.Lua;

/// <summary>
/// A script setting a simple registered host property, through the binding, against the same script calling a raw
/// C function registered with KeraLua that takes the number. Each run is a Lua loop of <see cref="CALLS"/> calls.
/// </summary>
[MemoryDiagnoser]
public class ScriptToHostBenchmarks
{
    private const int CALLS = 10_000;

    /// <summary>
    /// Held in a static field because Lua keeps only the native pointer; a collected delegate would
    /// leave that pointer dangling.
    /// </summary>
    private static readonly LuaFunction RawSetter = RawSet;
    private static readonly ScriptType Target = new ScriptTypeBuilder<BenchTarget>("BenchTarget")
        .Property("value", t => t.Value, (t, v) => t.Value = v)
        .Method("SetValue", 2, HostResults.None, static call =>
        {
            // Argument 1 is the object itself, as t:SetValue(i) passes t first, so the number is
            // argument 2. Returning 0 leaves the script no results.
            call.Self<BenchTarget>().Value = call.Number(2);
            return 0;
        })
        .StaticProperty("shared", static () => BenchTarget.Shared, static v => BenchTarget.Shared = v)
        .Build();

    private static double _raw;
    private LuaEnv _env = null!;
    private KeraLua.Lua _state = null!;
    private int _rawLoop;
    private int _propertyLoop;
    private int _methodLoop;
    private int _staticLoop;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _state = _env.State;
        _env.SetGlobalType("BenchTarget", Target);
        _env.SetGlobal("target", new BenchTarget());
        _state.PushCFunction(RawSetter);
        _state.SetGlobal("rawset_value");
        // The global is read into a local once per run, so the 10,000 iterations do not pay for a
        // global lookup each.
        _rawLoop = Loop("local f = rawset_value for i = 1, n do f(i) end");
        _propertyLoop = Loop("local t = target for i = 1, n do t.value = i end");
        _methodLoop = Loop("local t = target for i = 1, n do t:SetValue(i) end");
        _staticLoop = Loop("local T = BenchTarget for i = 1, n do T.shared = i end");
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = CALLS)]
    public void RawCFunction() => Run(_rawLoop);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void PropertySetter() => Run(_propertyLoop);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void MethodCall() => Run(_methodLoop);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void StaticPropertySetter() => Run(_staticLoop);

    private static int RawSet(IntPtr state)
    {
        _raw = KeraLua.Lua.FromIntPtr(state).ToNumber(1);
        return 0;
    }

    /// <summary>
    /// Compiles the body inside a function of n, runs the chunk to obtain that function, and pops
    /// it into the registry.
    /// </summary>
    private int Loop(string body)
    {
        _state.LoadString($"return function(n) {body} end", "bench");
        _state.PCall(0, 1, 0);
        return _state.Ref(LuaRegistry.Index);
    }

    private void Run(int loop)
    {
        // The function must be pushed before its argument; PCall(1, 0, 0) then removes both.
        _state.RawGetInteger(LuaRegistry.Index, loop);
        _state.PushInteger(CALLS);
        if (_state.PCall(1, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_state.ToString(-1, false));
        }
    }

    public sealed class BenchTarget
    {
        public static double Shared { get; set; }

        public double Value { get; set; }
    }
}
