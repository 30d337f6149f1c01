using BenchmarkDotNet.Attributes;
using KeraLua;
using Orvel.Client.Host;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Benchmarks.Lua;

/// <summary>
/// The host calling the Lua game driver's empty "update", and an empty function of the entry table through
/// <c>Lua.Call</c>, against a raw protected call of the same function through a registry reference on the same state.
/// </summary>
[MemoryDiagnoser]
public class DriverCallBenchmarks
{
    private LuaBenchHost _host = null!;
    private LuaGame _driver = null!;
    private KeraLua.Lua _state = null!;
    private int _update;

    [GlobalSetup]
    public void Setup()
    {
        _host = new LuaBenchHost(("game_driver", "return { update = function() end }"), ("util/cs_entry", "return { noop = function() end }"));
        _driver = new LuaGame();
        _driver.Start(_host.Engine.CreateObject("host"));
        _state = _host.Env.State;
        _state.GetGlobal("require");
        _state.PushString("game_driver");
        _state.PCall(1, 1, 0);
        _state.GetField(-1, "update");
        _update = _state.Ref(LuaRegistry.Index);
        _state.Pop(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void RawPcall()
    {
        var state = _state;
        state.RawGetInteger(LuaRegistry.Index, _update);
        if (state.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(state.ToString(-1, false));
        }
    }

    [Benchmark]
    public void DriverUpdate() => _driver.Update();

    [Benchmark]
    public void LuaCall() => LuaRuntime.Call("noop");
}
