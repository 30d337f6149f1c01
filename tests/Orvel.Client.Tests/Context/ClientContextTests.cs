/*
 * Checks that a client run is tied to the execution flow that started it: static entry points such
 * as Game.Instance and NetworkSystem.Instance() resolve to the flow's own run, and give null or an
 * error where there is none. Tests that need code outside a run go through Isolated or
 * StartIsolated, which start threads without the caller's execution context. Waits on threads and
 * on the barrier are bounded by NetRig.Patience, so a hang becomes a failed assertion.
 */
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Client.Net;
using Orvel.Client.Startup;
using Orvel.Client.Tests.Lua;
using Orvel.Client.Tests.Net;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Client.Tests.Context;

public sealed class ClientContextTests
{
    [Fact]
    public void Runs_on_two_threads_at_once_each_see_their_own_through_the_static_entry_points()
    {
        // Two participants, each signalling twice: once after writing its values and once after
        // reading them back.
        using var bothReady = new Barrier(2);
        // Builds a whole run on the calling thread and returns what the static entry points show
        // there. Both runs write the same names with different values, so a shared static would
        // make one of them report the other's name.
        string Run(string name)
        {
            using var host = TestHost.WithLua();
            var game = host.Engine.CreateObject("GameHost").AddComponent<Game>();
            TestHost.Run($"NAME = '{name}'");
            LoginData.host = name;
            Report.ReportURL = $"http://127.0.0.1/{name}";
            bothReady.SignalAndWait(NetRig.Patience);

            // Both runs have written everything; each still reads only its own.
            var seen = $"{TestHost.Run("return NAME")[0]} {LoginData.host} {Report.ReportURL} {Game.Instance == game} {NetworkSystem.Instance() == host.Context.Network}";
            // Keeps this run alive until the other has read too; without it the first to return
            // would dispose its host during the other's reads.
            bothReady.SignalAndWait(NetRig.Patience);
            return seen;
        }

        string? first = null;
        string? second = null;
        var threads = StartIsolated(() => first = Run("first"), () => second = Run("second"));

        Assert.All(threads, thread => Assert.True(thread.Join(NetRig.Patience), "the run finished"));
        Assert.Equal("first first http://127.0.0.1/first True True", first);
        Assert.Equal("second second http://127.0.0.1/second True True", second);
    }

    [Fact]
    public void Disposing_the_context_ends_the_run_and_leaves_nothing_for_the_flow()
    {
        var host = TestHost.WithLua();
        // Taken before the host is disposed, because the ended run must still be inspected through
        // this reference once the flow no longer has a current context.
        var context = host.Context;
        var server = new GameServerPeer(host);
        var env = LuaRuntime.GetLuaEnv()!;
        LuaRuntime.Initialize();
        var game = host.Engine.CreateObject("GameHost").AddComponent<Game>();

        host.Dispose();

        Assert.True(host.Engine.IsShutDown);
        Assert.True(game.IsDestroyed);
        Assert.True(env.IsClosed);
        // Either outcome counts as ended: no environment at all, or one that is already closed.
        Assert.True(context.Lua.GetLuaEnv() is null or { IsClosed: true });
        Assert.Equal(0, context.Lua.OpenEnvironmentCount);
        Assert.True(server.SeesClose(), "the server saw the connection close");
        Assert.Null(ClientContext.TryCurrent);
        Assert.Null(Game.Instance);
        Assert.Throws<ObjectDisposedException>(() => context.Network);
        server.Dispose();
    }

    [Fact]
    public void A_thread_started_in_a_run_sees_it_and_code_outside_every_run_gets_a_clear_error()
    {
        using var host = new TestHost();
        ClientContext? seenByThread = null;
        // A plain thread inherits the execution context of the code that starts it, which is how
        // it sees this run.
        var thread = new Thread(() => seenByThread = ClientContext.TryCurrent);
        thread.Start();
        Assert.True(thread.Join(NetRig.Patience));

        // Record.Exception turns the error into a return value, so it does not escape on the bare
        // thread, where it would be unhandled.
        var outside = Isolated(() => Record.Exception(() => NetworkSystem.Instance()));

        Assert.Same(host.Context, seenByThread);
        Assert.IsType<InvalidOperationException>(outside);
        Assert.Contains("no client context is live here", outside.Message);
        // A text lookup outside a run gives null, where the network lookup above throws.
        Assert.Null(Isolated(() => LoginI18N.GetText("Quit")));
    }

    /// <summary>Runs the body on a thread of its own as code that no run started would, and waits for it.</summary>
    private static T Isolated<T>(Func<T> body)
    {
        T result = default!;
        Assert.True(StartIsolated(() => result = body())[0].Join(NetRig.Patience));
        return result;
    }

    /// <summary>Starts each body on a thread of its own without passing on the flow's live context.</summary>
    private static Thread[] StartIsolated(params Action[] bodies)
    {
        // The context is captured when a thread starts, so Start has to be called inside this
        // block, not only the constructor.
        using (ExecutionContext.SuppressFlow())
        {
            var threads = bodies.Select(body => new Thread(() => body())).ToArray();
            foreach (var thread in threads)
            {
                thread.Start();
            }

            return threads;
        }
    }
}
