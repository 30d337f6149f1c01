using System.Runtime.InteropServices;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// Direct calls into KeraLua's Lua library for the accessors on the hot script→host path. Each one only reads the
/// stack: it never allocates, never calls back into managed code and never raises, so it can skip the GC
/// transition an ordinary native call makes.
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
}
