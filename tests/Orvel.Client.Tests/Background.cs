namespace Orvel.Client.Tests;

/// <summary>
/// Blocking work of a test (a peer sending into a client that is not reading yet, a flood) on a thread of its own:
/// on the shared thread pool it would hold workers that other tests running at the same time need for their socket
/// completions and timers.
/// </summary>
internal static class Background
{
    public static Task Start(Action work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
