using System.Runtime.InteropServices;
using Orvel.Client.Context;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// The allocator of every Lua state the host makes. An allocation may fail only while Lua code runs under a
/// protected call the host made (<see cref="ScriptsRunning"/>): Lua then raises "not enough memory" inside Lua.
/// While managed code pushes values (a host function, a host call into Lua before the call starts) allocations
/// always succeed, since a Lua error raised there would jump over managed frames.
/// </summary>
/// <remarks>
/// An environment may be given a <see cref="Limit"/>; the host's own pushes may pass it by what they push, and the
/// next allocation by a script fails. Should the system itself run out while the host pushes, a reserve block is
/// given back first, one reserve for every environment of the process. An environment is used from one thread at a
/// time; environments of different runs may be used on different threads at once.
/// </remarks>
internal sealed class LuaMemory : IDisposable
{
    private const int RESERVE_SIZE = 1 << 20;

    // Kept in a static field so the delegate behind the native allocator pointer is never collected.
    private static readonly KeraLua.LuaAlloc Allocator = Allocate;

    private static IntPtr _reserve = Marshal.AllocHGlobal(RESERVE_SIZE);

    [ThreadStatic]
    private static bool _scriptsRunning;

    private GCHandle _self;

    public LuaMemory() => _self = GCHandle.Alloc(this, GCHandleType.Weak);

    /// <summary>True while Lua code runs under a protected call of the host, so a failed allocation is raised in Lua.</summary>
    /// <remarks>Per thread: the allocator runs on the thread that runs the Lua code.</remarks>
    public static bool ScriptsRunning
    {
        get => _scriptsRunning;
        set => _scriptsRunning = value;
    }

    public static KeraLua.LuaAlloc Function => Allocator;

    /// <summary>The value Lua passes back to the allocator to name this environment's memory.</summary>
    public IntPtr UserData => GCHandle.ToIntPtr(_self);

    /// <summary>Bytes the state holds now.</summary>
    public long Used { get; private set; }

    /// <summary>Most bytes scripts may make the state hold; 0 for no limit but the system's.</summary>
    public long Limit { get; set; }

    public void Dispose()
    {
        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }

    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        // When ptr is null, osize names the kind of object, not a size.
        var old = ptr == IntPtr.Zero ? 0L : (long)osize;
        var memory = GCHandle.FromIntPtr(ud).Target as LuaMemory;
        if (nsize == UIntPtr.Zero)
        {
            if (ptr != IntPtr.Zero)
            {
                Marshal.FreeHGlobal(ptr);
                memory?.Account(-old);
            }

            return IntPtr.Zero;
        }

        var growth = (long)nsize - old;
        if (ScriptsRunning && growth > 0 && memory is { Limit: > 0 } limited && limited.Used + growth > limited.Limit)
        {
            return IntPtr.Zero;
        }

        var block = TryRealloc(ptr, (long)nsize);
        if (block == IntPtr.Zero)
        {
            if (ScriptsRunning)
            {
                return IntPtr.Zero;
            }

            block = ReallocFromReserve(ptr, (long)nsize);
        }

        memory?.Account(growth);
        return block;
    }

    private static IntPtr TryRealloc(IntPtr ptr, long size)
    {
        try
        {
            return ptr == IntPtr.Zero ? Marshal.AllocHGlobal((nint)size) : Marshal.ReAllocHGlobal(ptr, (nint)size);
        }
        catch (OutOfMemoryException)
        {
            return IntPtr.Zero;
        }
    }

    /// <remarks>Only a host push gets here: failing it would crash the process, so the reserve goes first.</remarks>
    private static IntPtr ReallocFromReserve(IntPtr ptr, long size)
    {
        var reserve = Interlocked.Exchange(ref _reserve, IntPtr.Zero);
        if (reserve != IntPtr.Zero)
        {
            Marshal.FreeHGlobal(reserve);
            ClientContext.CurrentLog.Warning("the Lua host is short of memory: its reserve is given up");
        }

        var block = TryRealloc(ptr, size);
        if (block == IntPtr.Zero)
        {
            Environment.FailFast("the Lua host ran out of memory while handing a value to a script");
        }

        return block;
    }

    private void Account(long change)
    {
        Used += change;
        if (change < 0 && Volatile.Read(ref _reserve) == IntPtr.Zero)
        {
            var reserve = TryRealloc(IntPtr.Zero, RESERVE_SIZE);
            if (reserve != IntPtr.Zero && Interlocked.CompareExchange(ref _reserve, reserve, IntPtr.Zero) != IntPtr.Zero)
            {
                Marshal.FreeHGlobal(reserve);
            }
        }
    }
}
