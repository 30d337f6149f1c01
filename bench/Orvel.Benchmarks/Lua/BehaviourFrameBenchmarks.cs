/*
 * Measures what a per-frame script callback costs by running three loops of equal count. Setup
 * fills one host with C# components and another with Lua ones, then stores as many empty Lua
 * functions in the scripted host's registry. The raw baseline calls those functions directly on
 * that same Lua state, while the other two benchmarks step a whole engine frame.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Orvel.Client.Lua;
using Orvel.Engine.Scene;

namespace Orvel.Benchmarks.Lua;

/// <summary>
/// One engine frame with 1,000 script components whose "update" is empty, against 1,000 raw protected calls of an
/// empty function through registry references, and an engine frame of 1,000 components doing nothing in C#.
/// </summary>
[MemoryDiagnoser]
public class BehaviourFrameBenchmarks
{
    private const int COUNT = 1_000;

    private LuaBenchHost _scripted = null!;
    private LuaBenchHost _plain = null!;
    private KeraLua.Lua _state = null!;
    private int[] _references = [];

    [GlobalSetup]
    public void Setup()
    {
        _plain = new LuaBenchHost();
        for (var i = 0; i < COUNT; i++)
        {
            _plain.Engine.CreateObject("plain").AddComponent<IdleComponent>();
        }

        _scripted = new LuaBenchHost(("idle", "return function() return { update = function() end } end"));
        for (var i = 0; i < COUNT; i++)
        {
            _scripted.Engine.CreateObject("scripted").AddComponent(new LuaBehaviour { LuaScriptPathname = "idle" });
        }

        // One frame on each host before measuring keeps first-frame work out of the results.
        _plain.Engine.RunFrame(1 / 30f);
        _scripted.Engine.RunFrame(1 / 30f);
        _state = _scripted.Env.State;
        _references = new int[COUNT];
        for (var i = 0; i < COUNT; i++)
        {
            // Running the chunk leaves its inner function on the stack; Ref pops it and returns
            // the integer key that RawPcalls looks up. Each pass compiles its own function.
            _state.LoadString("return function() end", "bench");
            _state.PCall(0, 1, 0);
            _references[i] = _state.Ref(LuaRegistry.Index);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scripted.Dispose();
        _plain.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawPcalls()
    {
        var state = _state;
        foreach (var reference in _references)
        {
            // Pushes the function, which PCall then pops with no results, so the stack stays level
            // across all 1,000 calls.
            state.RawGetInteger(LuaRegistry.Index, reference);
            if (state.PCall(0, 0, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException(state.ToString(-1, false));
            }
        }
    }

    [Benchmark]
    public void LuaBehaviourFrame() => _scripted.Engine.RunFrame(1 / 30f);

    [Benchmark]
    public void IdleComponentFrame() => _plain.Engine.RunFrame(1 / 30f);

    public sealed class IdleComponent : Component
    {
        protected override void OnFrame()
        {
        }
    }
}
