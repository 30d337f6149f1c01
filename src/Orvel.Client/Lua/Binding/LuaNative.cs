using System.Runtime.InteropServices;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// Direct calls into KeraLua's Lua library: the accessors on the hot script→host path, which only read the stack
/// (they never allocate, never call back into managed code and never raise, so they skip the GC transition an
/// ordinary native call makes), and the hook setters the watchdog needs.
/// </summary>
internal static class LuaNative
{
    private const string LIBRARY = "lua54";

    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr state, int index);

    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern nuint lua_rawlen(IntPtr state, int index);

    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr state, int index, out int isNumber);

    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr state, int index, out int isNumber);

    /// <summary>Sets a thread's hook from a native function pointer (KeraLua takes only delegates).</summary>
    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_sethook(IntPtr state, IntPtr hook, int mask, int count);

    [DllImport(LIBRARY, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_gethook(IntPtr state);
}
