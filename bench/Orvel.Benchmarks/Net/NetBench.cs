using System.Diagnostics;
using Orvel.Client.Context;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Benchmarks.Net;

/// <summary>The engine a network benchmark's main thread runs with, and the pacing of its frames.</summary>
internal sealed class NetBench : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-bench-").FullName;

    public NetBench()
    {
        Engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder) });
        EngineComposition.AddStandardModules(Engine);
        Engine.MainThread.BindToCurrentThread();
        Context = ClientComposition.Compose(Engine);
    }

    public GameEngine Engine { get; }

    public ClientContext Context { get; }

    /// <summary>Steps frames until <paramref name="done"/> holds, for set-up waits.</summary>
    public void FramesUntil(Func<bool> done, string what) => FramesUntil(Engine, done, what);

    /// <summary>Steps <paramref name="engine"/>'s frames until <paramref name="done"/> holds, for set-up waits.</summary>
    public static void FramesUntil(GameEngine engine, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException($"no {what}");
            }

            engine.RunFrame(1 / 30f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Sleeps, then spins, until <paramref name="seconds"/> after the clock started.</summary>
    public static void WaitUntil(Stopwatch clock, double seconds)
    {
        while (true)
        {
            var left = seconds - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                return;
            }

            if (left > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            }
            else
            {
                Thread.SpinWait(64);
            }
        }
    }

    public void Dispose()
    {
        Context.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
