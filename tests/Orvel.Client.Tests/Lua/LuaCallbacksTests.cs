/*
 * Checks how an enum-keyed callback set finds its functions in a Lua module's table, what it
 * calls, and which tables and enums its constructor turns down.
 */
using Orvel.Client.Lua;

namespace Orvel.Client.Tests.Lua;

public sealed class LuaCallbacksTests
{
    public enum Hook
    {
        OnStoryBegin,
        Tick,
        OnStoryEnd,
    }

    public enum Sparse
    {
        First = 1,
        Second = 2,
    }

    [Fact]
    public void Each_event_calls_the_function_named_in_lower_camel_case_and_a_missing_one_or_a_disposed_set_is_skipped()
    {
        // The module has two functions in lower camel case, none for Tick, and a decoy under
        // OnStoryEnd. 'wrong case' in the output would mean the member's own spelling was looked
        // up, and a second 'begin' that Dispose did not stop later calls.
        using var host = TestHost.WithLua(("hooks", """
            return { onStoryBegin = function() print('begin') end, onStoryEnd = function() print('end') end, OnStoryEnd = function() print('wrong case') end }
            """));
        using var table = new LuaObject("hooks");
        var callbacks = new LuaCallbacks<Hook>(table);

        callbacks.Invoke(Hook.OnStoryBegin);
        callbacks.Invoke(Hook.Tick);
        callbacks.Invoke(Hook.OnStoryEnd);
        callbacks.Dispose();
        callbacks.Invoke(Hook.OnStoryBegin);

        Assert.Equal(["begin", "end"], host.Printed);
    }

    [Fact]
    public void A_member_that_is_not_a_function_is_refused_and_an_enum_with_gaps_cannot_be_bound()
    {
        using var host = TestHost.WithLua(("bad", "return { onStoryBegin = function() end, tick = 5 }"));
        using var table = new LuaObject("bad");

        Assert.Throws<InvalidCastException>(() => new LuaCallbacks<Hook>(table));
        // Sparse starts at 1 and fails in the type initializer, before the table is looked at.
        // .NET wraps such an exception, so the real reason is the inner one.
        var refused = Assert.Throws<TypeInitializationException>(() => new LuaCallbacks<Sparse>(table));
        Assert.IsType<InvalidOperationException>(refused.InnerException);
    }
}
