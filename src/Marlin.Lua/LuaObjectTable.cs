/*
 * Lends C# objects to Lua as userdata that hold a slot number into `_objects`. Push looks in a
 * weak-valued registry table for the object's present userdata and otherwise takes a slot and
 * builds a new one; TryGet goes from userdata back to object; Collect, run when Lua finalizes a
 * userdata, gives the slot back. Init has to run before the first Push, which reaches that table
 * through `_cacheRef`.
 */
using System.Runtime.InteropServices;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>
/// The C# objects Lua holds. Each is a full userdata {magic, slot}; a reference-type object is
/// always the same userdata while Lua holds it (so it compares equal and works as a table key).
/// The userdata's collection frees the slot.
/// </summary>
internal sealed unsafe class LuaObjectTable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Payload
    {
        public int Magic;
        public int Slot;
    }

    private readonly LuaEnv _env;
    private readonly int _magic = Random.Shared.Next(1, int.MaxValue);
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[256];
    /// <summary>
    /// Starts at 1 because slot 0 marks a userdata that Collect has already handled.
    /// </summary>
    private int _next = 1;
    private int _cacheRef;

    public LuaObjectTable(LuaEnv env) => _env = env;

    public int Count => _slotOf.Count;

    public void Init()
    {
        var L = _env.L;
        var top = lua_gettop(L);
        lua_createtable(L, 0, 64);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        // Weak values let Lua collect a userdata that only this cache refers to; strong ones would
        // keep it alive and its slot taken.
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
    }

    /// <summary>
    /// `_next` keeps its value, so slots that surviving userdata still name are not handed out
    /// until Collect returns them.
    /// </summary>
    public void Clear()
    {
        _slotOf.Clear();
        _free.Clear();
        Array.Clear(_objects);
    }

    public void Push(nint L, object value)
    {
        var byReference = !value.GetType().IsValueType;
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, _cacheRef);
        if (byReference && _slotOf.TryGetValue(value, out var existing))
        {
            if (lua_rawgeti(L, -1, existing) == TUserData)
            {
                lua_rotate(L, -2, 1);
                Pop(L, 1);
                return;
            }

            Pop(L, 1);
        }

        var slot = _free.Count > 0 ? _free.Pop() : _next++;
        if (slot >= _objects.Length)
        {
            Array.Resize(ref _objects, _objects.Length * 2);
        }

        _objects[slot] = value;
        if (byReference)
        {
            _slotOf[value] = slot;
        }

        var payload = (Payload*)lua_newuserdatauv(L, (nuint)sizeof(Payload), 0);
        // Filled in before the metatable is set, as from then on Lua may finalize the userdata,
        // and Collect reads both fields.
        payload->Magic = _magic;
        payload->Slot = slot;
        _env.Types.PushMetatable(L, value.GetType());
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, slot);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    /// <summary>The object behind one of our userdata; false for anything else.</summary>
    public bool TryGet(nint L, int idx, out object? value)
    {
        if (lua_type(L, idx) == TUserData && lua_rawlen(L, idx) == (ulong)sizeof(Payload))
        {
            var payload = (Payload*)lua_touserdata(L, idx);
            if (payload->Magic == _magic && (uint)payload->Slot < (uint)_objects.Length)
            {
                value = _objects[payload->Slot];
                return true;
            }
        }

        value = null;
        return false;
    }

    /// <summary>The __gc of every object userdata.</summary>
    public void Collect(nint L)
    {
        if (lua_rawlen(L, 1) != (ulong)sizeof(Payload))
        {
            return;
        }

        var payload = (Payload*)lua_touserdata(L, 1);
        if (payload->Magic != _magic || payload->Slot <= 0 || payload->Slot >= _objects.Length)
        {
            return;
        }

        var slot = payload->Slot;
        // With slot 0 a second call stops at the check above, so the slot is not put in `_free`
        // twice.
        payload->Slot = 0;
        var value = _objects[slot];
        _objects[slot] = null;
        // Lua clears the weak entry before it runs this, so the object may have been pushed again
        // meanwhile, say from slot 5 to slot 9. The mapping then names 9 and has to stay.
        if (value is not null && _slotOf.TryGetValue(value, out var current) && current == slot)
        {
            _slotOf.Remove(value);
        }

        _free.Push(slot);
    }
}
