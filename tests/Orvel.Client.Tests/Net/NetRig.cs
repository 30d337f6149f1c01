using System.Collections.Concurrent;
using System.Diagnostics;
using Orvel.Client.Host;
using Orvel.Engine;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Net;

/// <summary>
/// A headless engine whose main thread is the test's thread: the client's log goes to it and posted events run when
/// the test steps a frame.
/// </summary>
internal sealed class NetRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvel-net-" + Guid.NewGuid().ToString("N"));

    public NetRig()
    {
        Directory.CreateDirectory(_folder);
        Engine = new GameEngine(new EngineOptions { Paths = new AppPaths(_folder, _folder) });
        Engine.MainThread.BindToCurrentThread();
        ClientRuntime.Engine = Engine;
        Engine.Log.MessageLogged += Lines.Enqueue;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public GameEngine Engine { get; }

    public int MainThreadId { get; }

    public ConcurrentQueue<LogEntry> Lines { get; } = new();

    public void Frame() => Engine.RunFrame(1 / 30f);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test after <see cref="Patience"/>.</summary>
    public void FramesUntil(Func<bool> done, string what) => FramesUntil(done, () => what);

    /// <summary>As <see cref="FramesUntil(Func{bool}, string)"/>, describing the wait as it stands when it times out.</summary>
    public void FramesUntil(Func<bool> done, Func<string> what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Frame();
            if (done())
            {
                return;
            }

            if (clock.Elapsed > Patience)
            {
                Assert.Fail($"timed out waiting for {what()}");
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Waits, stepping frames, for a task started off the main thread.</summary>
    public T Await<T>(Task<T> task, string what)
    {
        FramesUntil(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, string what)
    {
        FramesUntil(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    public string[] ErrorLines() => [.. Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)];

    public void Dispose()
    {
        Engine.Shutdown();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
