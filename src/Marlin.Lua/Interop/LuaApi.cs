/*
 * Binds the native Lua functions by P/Invoke and adds helpers for what C callers get from macros
 * (pop, plain pcall, upvalue index) or what needs UTF-8 conversion. The native declarations take
 * the Lua state as L and exchange values over its stack, where positive indexes count from the
 * bottom and negative ones from the top. Push helpers lend managed memory to Lua only for the
 * length of the call, because Lua copies the bytes. ToBytes goes the other way and returns a view
 * into Lua's own memory, so its caller must keep the string alive.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Marlin.Lua.Interop;

/// <summary>
/// The subset of the Lua 5.4 C API the binding uses on its hot paths, called against the
/// native library that KeraLua ships. Every function here either cannot raise a Lua error or
/// raises only on memory exhaustion; nothing that may run a metamethod is called unprotected.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    // Functions marked SuppressGCTransition neither allocate in the VM (so never run a
    // collection and its finalizers, which call back into C#) nor run Lua code.

    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// Integer key in the registry table under which Lua keeps the globals table.
    /// </summary>
    public const int RidxGlobals = 2;
    public const int MultiReturn = -1;
    /// <summary>
    /// Both reference markers are negative, so luaL_unref ignores them; RefNil is what luaL_ref
    /// returns for a nil value, without storing anything.
    /// </summary>
    public const int NoRef = -2;
    public const int RefNil = -1;

    /// <summary>
    /// Tags returned by lua_type, fixed by the native library. TNone means the index holds no
    /// argument at all: with two arguments passed, slot 3 gives TNone, not TNil.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcStep = 5;

    /// <summary>
    /// Upvalues are addressed below the registry index, counting from 1, so upvalue 1 is -1001001.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib)] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rotate(nint L, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_checkstack(nint L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_topointer(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, nint p);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [LibraryImport(Lib)] public static partial int lua_rawget(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial nint lua_newuserdatauv(nint L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// A negative top is relative: popping 2 calls settop with -3, which makes the third value from
    /// the top the new top.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(nint L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Expects the function, then its arguments, on the stack, and consumes them. Status 0 leaves
    /// the results; any other status leaves one error object instead. A msgh of 0 means no message
    /// handler.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PCall(nint L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, 0, 0);

    public static void PushString(nint L, string value)
    {
        // The worst case is (length + 1) * 3 bytes, so up to 169 characters (510 bytes) use the
        // stack buffer and 170 (513) take the array below. Sizing by the worst case avoids
        // counting the bytes first.
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var len = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            // The explicit length keeps embedded zero characters and makes a terminator
            // unnecessary.
            lua_pushlstring(L, buffer, (nuint)len);
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(value);
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> value)
    {
        // An empty span pins to a null pointer, which Lua accepts because the length is 0.
        fixed (byte* p = value)
        {
            lua_pushlstring(L, p, (nuint)value.Length);
        }
    }

    /// <summary>Reads a string or number as text without converting the stack slot; null otherwise.</summary>
    public static string? ToStringValue(nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type == TString)
        {
            nuint len;
            var p = lua_tolstring(L, idx, &len);
            // Bytes that are not valid UTF-8 become replacement characters here; ToBytes keeps
            // them exact.
            return Encoding.UTF8.GetString(p, (int)len);
        }

        if (type == TNumber)
        {
            // Copy first: lua_tolstring would turn the slot itself into a string.
            lua_pushvalue(L, idx);
            nuint len;
            var p = lua_tolstring(L, -1, &len);
            var text = Encoding.UTF8.GetString(p, (int)len);
            // Popped only after decoding, since p belongs to the copied slot's string and may be
            // collected once that leaves the stack.
            Pop(L, 1);
            return text;
        }

        return null;
    }

    /// <summary>
    /// The span is valid only while the string stays reachable in Lua, so use it before popping the
    /// slot. A number in the slot is converted to a string in place, which would confuse lua_next
    /// if the slot is its current key. Other types give an empty span.
    /// </summary>
    public static ReadOnlySpan<byte> ToBytes(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static int LoadBuffer(nint L, ReadOnlySpan<byte> code, string chunkName, string mode)
    {
        // Name and mode are C strings and need the added terminator; the code is passed with its
        // length and needs none. On status 0 the compiled chunk is left on the stack, otherwise an
        // error message is.
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        var modeBytes = Encoding.ASCII.GetBytes(mode + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* m = modeBytes)
        {
            return luaL_loadbufferx(L, c, (nuint)code.Length, n, m);
        }
    }

    /// <summary>
    /// Works from the tag alone, so it needs no Lua state; both userdata kinds share one name, as
    /// in Lua.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };
}
